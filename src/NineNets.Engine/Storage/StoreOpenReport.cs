namespace NineNets.Engine;

/// <summary>How the store ended up after <see cref="SqliteKeyValueStore.Open"/>.</summary>
public enum StoreOpenMode
{
    /// <summary>The database in the data folder is open for reading and writing.</summary>
    ReadWrite,

    /// <summary>
    /// The data folder refuses writes. What was saved before is readable (nothing, if there was no database);
    /// every write throws <see cref="StoreWriteException"/> until the folder accepts writes again, and from
    /// then on the store works normally.
    /// </summary>
    ReadOnly,

    /// <summary>
    /// The data folder cannot be used at all (it cannot be created, or a broken database in it cannot be
    /// moved aside). Values live in memory for this run only.
    /// </summary>
    Memory,
}

/// <summary>What opening the store found and did, for the log and for telling the player.</summary>
/// <param name="Mode">How the store is usable.</param>
/// <param name="DatabasePath">The full path of prefs.db in the data folder.</param>
/// <param name="MovedAsideTo">
/// Where a broken prefs.db was moved (its -wal and -shm companions, if any, carry the same name plus
/// their suffix); null when nothing was moved.
/// </param>
/// <param name="Problem">What went wrong, in plain words for the log; null when the store opened normally.</param>
public sealed record StoreOpenReport(StoreOpenMode Mode, string DatabasePath, string? MovedAsideTo, string? Problem)
{
    /// <summary>True when progress can be saved right now.</summary>
    public bool CanSave => Mode == StoreOpenMode.ReadWrite;

    /// <summary>True when an existing prefs.db could not be used and was kept under another name.</summary>
    public bool BrokenFileMovedAside => MovedAsideTo != null;

    /// <summary>The keys read from a prefs.db set aside and carried into the new store (empty when none).</summary>
    public IReadOnlyList<string> Carried { get; init; } = [];

    /// <summary>A game may be saved in the data folder, but the folder cannot be entered to read it.</summary>
    public bool SavedGameUnreadable { get; init; }
}

/// <summary>Settings of the SQLite store; the defaults are what the game uses.</summary>
public sealed class SqliteStoreOptions
{
    /// <summary>
    /// How long a read or write waits for a lock held by another connection before it fails.
    /// Writes run on the main thread, so this bounds the longest stall a locked file can cause.
    /// </summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock that stamps the name of a moved-aside broken file; the machine clock when null.</summary>
    public IWallClock? Clock { get; init; }

    /// <summary>
    /// Opens every connection read-only, so that SQLite itself refuses all writes as it would in a folder
    /// without write permission. For tests, which run as a user that ignores file permissions; clearing it
    /// plays the folder becoming writable again.
    /// </summary>
    public bool SimulateReadOnlyFolder { get; set; }
}
