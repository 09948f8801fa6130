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

    /// <summary>Opens the data folder (<paramref name="dataDir"/>, else the per-user default), creating it when missing.</summary>
    public static DataStore Open(string? dataDir)
    {
        var folder = ResolveFolder(dataDir);
        Directory.CreateDirectory(folder);
        // SEAM (storage): take the data-folder lock here before the store is opened, and open the
        // SQLite store ("prefs.db") in the folder. Until those land the store lives in memory.
        IDisposable? folderLock = null;
        IKeyValueStore store = new MemoryKeyValueStore();
        return new DataStore(folder, store, folderLock);
    }

    // SEAM (storage): replaced by the storage work's data-folder resolution.
    private static string ResolveFolder(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "NineNets");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "NineNets");
    }

    public void Dispose()
    {
        try { Store.Dispose(); }
        finally { _lock?.Dispose(); }
    }
}
