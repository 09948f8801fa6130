using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Saves;

/// <summary>One backup file as the list shows it.</summary>
/// <param name="FileName">The file's name inside the backups folder (never a path).</param>
/// <param name="Sequence">Its place in the order the backups were made (higher is newer).</param>
/// <param name="Time">The local time it was made, from its name.</param>
/// <param name="Data">The saved game it holds, or null when it does not read as one.</param>
/// <param name="Problem">Why it cannot be read, when it cannot.</param>
public sealed record BackupInfo(string FileName, int Sequence, DateTime Time, GameAllData? Data, string? Problem)
{
    [MemberNotNullWhen(true, nameof(Data))]
    public bool IsReadable => Data != null;
}

/// <summary>
/// Rolling backups of the saved game in the folder "backups" of the data folder: at most
/// <see cref="MaxBackups"/> files, the oldest dropped first. One is made at every start (a copy of the
/// save the previous run left) and one after every <see cref="IntervalSeconds"/> of play (the game as
/// it is then); a copy that would be identical to the newest backup is not made again, so restarting a
/// few times in a row does not push the older backups out. Each file holds exactly the saved game's
/// JSON text and is named "backup-&lt;number&gt;-&lt;yyyyMMdd-HHmmss&gt;.json": the number orders the
/// files even when the computer's clock has been set back, the time is what the list shows.
///
/// Nothing here touches "gameData" except a restore the player has confirmed (see <see cref="SaveTransfer"/>).
/// Backups need a data folder; an in-memory run has none and makes none.
/// </summary>
public sealed class BackupManager : Component
{
    public const string FolderName = "backups";
    public const int MaxBackups = 5;
    /// <summary>Seconds of play (unscaled) between two timed backups.</summary>
    public const float IntervalSeconds = 600f;
    /// <summary>The longest file the list reads; a saved game is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    internal const string TimeFormat = "yyyyMMdd-HHmmss";

    private BackupFolder? _folder;

    private float _playSinceBackup;

    /// <summary>Seconds of play since the last timed (or start) backup.</summary>
    public float PlaySinceBackup => _playSinceBackup;

    /// <summary>The start backup: a copy of the save the previous run left, if there is one that reads.</summary>
    protected override void OnStart()
    {
        _playSinceBackup = 0;
        string? saved = World.Store.GetString(GameDataStore.GameDataKey);
        if (string.IsNullOrEmpty(saved)) return;
        if (!SaveTransfer.Check(saved, out _, out string? reason))
        {
            // The start-up keeps its own copy of a save it cannot read; a backup of it would only push a good one out.
            Log.Warning("No start backup: the saved game does not read (" + reason + ")");
            return;
        }
        KeptFolder()?.Keep(World.Clock.Now, saved, out _, out _);
    }

    /// <summary>Counts play time and makes the timed backup of the game as it is now.</summary>
    protected override void OnUpdate()
    {
        _playSinceBackup += World.Time.UnscaledDeltaTime;
        if (_playSinceBackup < IntervalSeconds) return;
        _playSinceBackup = 0;
        BackupNow();
    }

    /// <summary>
    /// The timed backup of the game as it is now. The live game's text is written from the save's kept
    /// buffer, and the folder's names and buffers are kept between backups (see <see cref="BackupFolder"/>).
    /// </summary>
    public void BackupNow()
    {
        if (KeptFolder() is not { } folder) return;
        if (SaveTransfer.Live is { } live)
        {
            folder.Keep(World.Clock.Now, GameAllDataJson.SerializeToBuffer(live, out _), out _, out _);
            return;
        }
        string? text = SaveTransfer.CurrentSaveText(World);
        if (text != null) folder.Keep(World.Clock.Now, text, out _, out _);
    }

    private BackupFolder? KeptFolder() =>
        string.IsNullOrEmpty(World.DataDirectory) ? null : _folder ??= new BackupFolder(World.DataDirectory);

    /// <summary>The backups folder of the world's data folder, or null for a run without one.</summary>
    public static string? Folder(World world) =>
        string.IsNullOrEmpty(world.DataDirectory) ? null : Path.Combine(world.DataDirectory, FolderName);

    /// <summary>The backups, newest first; files of other names in the folder are left out (and left alone).</summary>
    public static IReadOnlyList<BackupInfo> List(World world)
    {
        var found = new List<BackupInfo>();
        foreach (var (name, seq, time) in Names(world))
        {
            string? problem;
            GameAllData? data = null;
            if (ReadText(world, name, out string? text, out problem) && !SaveTransfer.Check(text, out data, out problem))
                data = null;
            found.Add(new BackupInfo(name, seq, time, data, data == null ? problem : null));
        }
        found.Sort((a, b) => b.Sequence.CompareTo(a.Sequence));
        return found;
    }

    /// <summary>
    /// Writes a new backup holding <paramref name="text"/> and drops the oldest beyond <see cref="MaxBackups"/>.
    /// Nothing is written when there is no data folder, when the text is the same as the newest backup's,
    /// or when the folder cannot be written (logged). Returns the new file's name, or null.
    /// </summary>
    public static string? Write(World world, string text) =>
        string.IsNullOrEmpty(world.DataDirectory) ? null : Keep(world.DataDirectory, world.Clock.Now, text, out bool made, out _) is { } name && made ? name : null;

    /// <summary>
    /// Makes sure a backup in <paramref name="dataDirectory"/> holds <paramref name="text"/>: writes a new one
    /// (<paramref name="made"/> true) unless the newest already holds it. The name of the backup that holds
    /// it, or null with <paramref name="problem"/> when it cannot be written (a backups folder that is a
    /// link is refused: the game never writes through a link in its data folder).
    /// </summary>
    public static string? Keep(string dataDirectory, DateTime now, string text, out bool made, out string? problem) =>
        new BackupFolder(dataDirectory).Keep(now, text, out made, out problem);

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The unfinished backup " + Path.GetFileName(path) + " could not be removed: " + ex.Message);
        }
    }

    /// <summary>
    /// The saved game in a listed backup, read afresh: false (with the reason) when the file has gone,
    /// cannot be read or does not hold a saved game.
    /// </summary>
    public static bool TryRead(World world, BackupInfo backup, [NotNullWhen(true)] out string? text,
        [NotNullWhen(true)] out GameAllData? data, [NotNullWhen(false)] out string? reason)
    {
        data = null;
        if (!ReadText(world, backup.FileName, out text, out reason)) return false;
        if (SaveTransfer.Check(text, out data, out reason)) return true;
        text = null;
        return false;
    }

    /// <summary>Asks the player to confirm restoring <paramref name="backup"/>; an unreadable one is refused with a tip.</summary>
    public static void ConfirmRestore(World world, BackupInfo backup)
    {
        if (!TryRead(world, backup, out string? text, out var data, out string? reason))
        {
            ExtrasText.Tell(world, "This backup cannot be restored: " + reason + ". Your game was not changed.");
            return;
        }
        SaveTransfer.ConfirmReplace(world, text, "the backup of " + ExtrasText.DateTime(backup.Time), "Restore backup", "Restore");
    }

    /// <summary>The backup files in the folder by name, number and time; names that do not fit the pattern are skipped.</summary>
    private static List<(string Name, int Seq, DateTime Time)> Names(World world) =>
        Folder(world) is { } folder ? Names(folder) : new List<(string, int, DateTime)>();

    private static List<(string Name, int Seq, DateTime Time)> Names(string folder)
    {
        var list = new List<(string, int, DateTime)>();
        if (!Directory.Exists(folder)) return list;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, "backup-*.json").ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The backups folder cannot be read: " + ex.Message);
            return list;
        }
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            if (TryParseName(name, out int seq, out var time)) list.Add((name, seq, time));
        }
        return list;
    }

    /// <summary>
    /// True for a backup's file name, "backup-&lt;1 to 9 digits&gt;-&lt;yyyyMMdd-HHmmss&gt;.json" with a time
    /// that exists, with its number and time.
    /// </summary>
    internal static bool TryParseName(ReadOnlySpan<char> name, out int seq, out DateTime time)
    {
        seq = 0;
        time = default;
        if (name.Length < 12 || !name.StartsWith("backup-", StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal)) return false;
        var rest = name[7..^5];
        int dash = rest.IndexOf('-');
        if (dash < 1 || dash > 9 || rest.Length != dash + 16 || rest[dash + 9] != '-') return false;
        for (int i = 0; i < rest.Length; i++)
            if (i != dash && i != dash + 9 && !char.IsAsciiDigit(rest[i])) return false;
        return int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out seq)
               && System.DateTime.TryParseExact(rest[(dash + 1)..], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>Reads a backup by its listed name (checked again against the pattern: never a path).</summary>
    private static bool ReadText(World world, string name, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? reason)
    {
        text = null;
        if (Folder(world) is { } folder) return ReadText(folder, name, out text, out reason);
        reason = "it is not a backup";
        return false;
    }

    private static bool ReadText(string folder, string name, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? reason)
    {
        text = null;
        if (!TryParseName(name, out _, out _))
        {
            reason = "it is not a backup";
            return false;
        }
        // A pipe or a link to a device under a backup's name would otherwise stop the start or fill the memory.
        return SaveTransfer.ReadSaveFile(Path.Combine(folder, name), MaxFileBytes, out text, out reason);
    }
}
