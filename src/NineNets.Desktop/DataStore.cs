using NineNets.Engine;

namespace NineNets.Desktop;

/// <summary>
/// The player's data folder opened for one run: the folder, its lock (one running copy per folder)
/// and the persistent key-value store inside it. Disposing closes the store, then releases the lock.
/// </summary>
internal sealed class DataStore : IDisposable
{
    private DataStore(string folder, IKeyValueStore store, IDisposable? folderLock)
    {
        Folder = folder;
        Store = store;
        _lock = folderLock;
    }

    private readonly IDisposable? _lock;

    public string Folder { get; }
    public IKeyValueStore Store { get; }

    /// <summary>
    /// Opens the data folder (<paramref name="dataDir"/>, else the per-user default), creating it when
    /// missing: takes the folder's lock first (a second copy on the same folder would silently overwrite
    /// the first one's progress), then opens the SQLite store in it. A store file that could not be
    /// used is moved aside by the store and reported to the player at the next start of the game.
    /// </summary>
    public static DataStore Open(string? dataDir)
    {
        var folder = DataFolder.Resolve(dataDir);
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The store reports an unusable folder itself and falls back to memory.
        }
        if (!DataFolderLock.TryAcquire(folder, out var folderLock))
            throw new DataFolderException($"{DataFolderLock.AlreadyRunningMessage} ({folder})");
        if (folderLock?.Problem is { } lockProblem) Log.Warning("Data folder lock: " + lockProblem);

        var store = SqliteKeyValueStore.Open(folder, out var report);
        if (report.Problem is { } problem)
        {
            Log.Error("Save store: " + problem);
            if (report.BrokenFileMovedAside)
                Core.GameNotices.Post($"The saved-game file could not be read, so it was kept as {Path.GetFileName(report.MovedAsideTo)} in {folder} and a new one was started.");
            else if (!report.CanSave)
                Core.GameNotices.Post("Your progress cannot be saved right now: the data folder cannot be written. The game keeps trying.");
        }
        return new DataStore(folder, store, folderLock);
    }

    public void Dispose()
    {
        try { Store.Dispose(); }
        finally { _lock?.Dispose(); }
    }
}
