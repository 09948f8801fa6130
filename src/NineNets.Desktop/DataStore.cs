using NineNets.Engine;

namespace NineNets.Desktop;

/// <summary>
/// The player's data folder opened for one run: the folder, its lock (one running copy per folder) and
/// the persistent key-value store inside it (prefs.db). Disposing closes the store, then releases the lock.
/// </summary>
internal sealed class DataStore : IDisposable
{
    private readonly DataFolderLock? _lock;

    private DataStore(string folder, IKeyValueStore store, StoreOpenReport report, DataFolderLock? folderLock)
    {
        Folder = folder;
        Store = store;
        Report = report;
        _lock = folderLock;
    }

    public string Folder { get; }
    public IKeyValueStore Store { get; }
    /// <summary>What opening the store found (a broken file moved aside, a read-only folder...).</summary>
    public StoreOpenReport Report { get; }

    /// <summary>
    /// What the player is told on the tip panel once the game is up: a broken save kept aside. A folder that
    /// cannot be written is told by the clock at the first save that fails, once: telling it here too would
    /// say it twice.
    /// </summary>
    public string? PlayerNotice => !Report.BrokenFileMovedAside ? null
        : Report.Carried.Contains(Core.GameDataStore.GameDataKey)
            ? $"The saved-game file was not in the form this game writes, so it was kept as {Path.GetFileName(Report.MovedAsideTo)} in {Folder}; your saved game was carried into a new file."
            : $"The saved-game file could not be read, so it was kept as {Path.GetFileName(Report.MovedAsideTo)} in {Folder} and a new game was started.";

    /// <summary>
    /// Takes the folder's lock (<paramref name="dataDir"/>, else the per-user default), then opens the store in it.
    /// Another running copy on the same folder throws <see cref="DataFolderException"/>. Problems the player
    /// should know of (a broken save kept aside, a folder that cannot be saved to) go to <paramref name="stderr"/>
    /// and the log.
    /// </summary>
    public static DataStore Open(string? dataDir, TextWriter stderr) => Lock(dataDir).Open(stderr);

    /// <summary>
    /// The first half of <see cref="Open"/>: takes the folder's lock, throwing as it does; the store is
    /// opened by <see cref="LockedFolder.Open"/> (which may run on another thread).
    /// </summary>
    public static LockedFolder Lock(string? dataDir)
    {
        var folder = DataFolder.Resolve(dataDir);
        if (!DataFolderLock.TryAcquire(folder, out var folderLock))
            throw new DataFolderException($"{DataFolderLock.AlreadyRunningMessage} ({folder})");
        if (folderLock is { Refused: true, Problem: { } refusal })
        {
            folderLock.Dispose();
            throw new DataFolderException(refusal);
        }
        return new LockedFolder(folder, folderLock);
    }

    /// <summary>A data folder whose lock this process holds, its store not yet open.</summary>
    internal sealed class LockedFolder(string folder, DataFolderLock? folderLock)
    {
        /// <summary>Opens the store in the folder; the lock then belongs to the store (released with it, or at once when opening fails).</summary>
        public DataStore Open(TextWriter stderr) => OpenLocked(folder, folderLock, stderr);
    }

    private static DataStore OpenLocked(string folder, DataFolderLock? folderLock, TextWriter stderr)
    {
        try
        {
            if (folderLock?.Problem is { } lockProblem) Log.Warning(lockProblem);
            var store = SqliteKeyValueStore.Open(folder, out var report);
            if (report.Problem != null)
            {
                Log.Warning(report.Problem);
                stderr.WriteLine("NineNets: " + report.Problem);
            }
            return new DataStore(folder, store, report, folderLock);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try { Store.Dispose(); }
        finally { _lock?.Dispose(); }
    }
}
