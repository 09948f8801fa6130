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

    /// <summary>What opening the store found (a read-only folder, a broken file kept aside), for the log.</summary>
    public StoreOpenReport? Report { get; private init; }

    /// <summary>Why the folder could not be locked although no other copy holds it (it cannot be written); null when locked.</summary>
    public string? LockProblem { get; private init; }

    /// <summary>
    /// Opens the data folder (<paramref name="dataDir"/>, else the per-user default), creating it when missing.
    /// The folder's lock is taken first, so that a copy refused because another one holds the folder has not
    /// touched that copy's store. Throws <see cref="DataFolderException"/> when another copy holds it.
    /// </summary>
    public static DataStore Open(string? dataDir)
    {
        var folder = DataFolder.Resolve(dataDir);
        if (!DataFolderLock.TryAcquire(folder, out var folderLock))
            throw new DataFolderException(DataFolderLock.AlreadyRunningMessage);
        try
        {
            var store = SqliteKeyValueStore.Open(folder, out var report);
            return new DataStore(folder, store, folderLock) { Report = report, LockProblem = folderLock?.Problem };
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
