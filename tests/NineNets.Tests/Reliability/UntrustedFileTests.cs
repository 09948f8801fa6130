using System.Diagnostics;
using Microsoft.Data.Sqlite;
using NineNets.Core;
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Saves;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The pieces behind the hostile-input table that the real program reaches only through the player's
/// hands or a rare failure: the in-game import list over files that are not files, the capped reader
/// against a file that lies about its length, the store carrying a damaged file's readable rows, and
/// the program's last guard.
/// </summary>
public sealed class UntrustedFileTests : IDisposable
{
    private readonly ReliabilityTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static void MkFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void The_import_list_lists_pipes_devices_and_huge_files_as_unreadable_without_waiting_or_loading_them()
    {
        using var w = new ExtrasWorld(components: false);
        MkFifo(Path.Combine(w.DataFolder, "pipe.json"));
        File.CreateSymbolicLink(Path.Combine(w.DataFolder, "zero.json"), "/dev/zero");
        using (var huge = File.Create(Path.Combine(w.DataFolder, "huge.json"))) huge.SetLength(1L << 30);
        File.WriteAllText(Path.Combine(w.DataFolder, "good.json"), HostileInputTests.OtherGame);

        var clock = Stopwatch.StartNew();
        var listed = SaveTransfer.ImportFiles(w.World).ToDictionary(f => f.FileName);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"listing took {clock.Elapsed}");

        Assert.NotNull(listed["good.json"].Data);
        Assert.Contains("not a regular file", listed["pipe.json"].Problem);
        Assert.Contains("not a regular file", listed["zero.json"].Problem);
        Assert.Contains("far too large", listed["huge.json"].Problem);

        SaveTransfer.ImportFromFile(w.World, listed["pipe.json"]);
        Assert.Contains("cannot be imported", w.TipText);
    }

    [Fact]
    public void The_game_is_not_replaced_when_the_promised_backup_cannot_be_kept()
    {
        using var w = new ExtrasWorld(components: false);
        var record = ExtrasWorld.Data;
        Directory.CreateDirectory(_dir.Sub("elsewhere"));
        File.CreateSymbolicLink(w.BackupsFolder, _dir.Sub("elsewhere"));

        Assert.False(SaveTransfer.Replace(w.World, HostileInputTests.OtherGame, "a test"));
        Assert.Same(record, ExtrasWorld.Data);
        Assert.Null(w.Store.GetString(GameDataStore.GameDataKey));
        Assert.Contains("a backup of it could not be kept", w.TipText);
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Sub("elsewhere")));
    }

    /// <summary>/dev/zero never ends; a /proc file reports a length of 0 and holds more: the cap is held while reading.</summary>
    [Theory]
    [InlineData("/dev/zero", 1 << 20, "it is not a regular file (a device, pipe or socket)")]
    [InlineData("/proc/self/status", 16, "it is larger than 16 bytes")]
    [InlineData("/proc/self/status", 1 << 20, null)]
    public void The_capped_reader_takes_only_regular_files_and_never_more_than_the_cap(string path, int cap, string? problem)
    {
        bool read = PlainFile.TryReadBytes(path, cap, out var bytes, out var why);
        Assert.Equal(problem, why);
        Assert.Equal(problem == null, read);
        if (read) Assert.InRange(bytes!.Length, 1, cap);
    }

    [Fact]
    public void A_damaged_store_gives_up_the_rows_that_can_still_be_read()
    {
        var dir = _dir.Sub("data");
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, SqliteKeyValueStore.FileName);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The game's own layout, plus a trigger it never makes: set aside, and the rows carried over.
            cmd.CommandText = """
                CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value);
                INSERT INTO prefs VALUES ('gameData', 'the game'), ('lastTime', '2020-01-01T00:00:00'), ('OneGame', 1);
                CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END;
                """;
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(db);

        using var store = SqliteKeyValueStore.Open(dir, out var report);
        Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
        Assert.Contains("trigger \"refuse\"", report.Problem);
        Assert.Equal(["OneGame", "gameData", "lastTime"], report.Carried.Order(StringComparer.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(report.MovedAsideTo!));
        Assert.Equal("the game", store.GetString("gameData"));
        Assert.Equal(1, store.GetInt("OneGame"));
        store.SetString("gameData", "saved again");
        Assert.Equal("saved again", store.GetString("gameData"));
    }

    /// <summary>A data folder whose path is as long as SQLite can open holds a store; one byte longer is refused with that reason.</summary>
    [Theory]
    [InlineData(0, StoreOpenMode.ReadWrite)]
    [InlineData(1, StoreOpenMode.Memory)]
    public void The_longest_data_folder_path_the_store_can_open_is_used_and_a_longer_one_is_refused_as_too_long(int over, StoreOpenMode mode)
    {
        // The longest name opened in the folder is the store being created, with its journal.
        int length = SqliteKeyValueStore.MaxSqlitePathBytes - "/prefs.db.creating-journal".Length + over;
        var dir = _dir.Path;
        while (dir.Length < length)
        {
            int left = length - dir.Length - 1, part = Math.Min(100, left);
            if (left - part == 1) part -= 2; // never leave room for a separator alone
            dir = Path.Combine(dir, new string('p', part));
        }
        Assert.Equal(length, dir.Length);

        using var store = SqliteKeyValueStore.Open(dir, out var report);
        Assert.Equal(mode, report.Mode);
        if (mode == StoreOpenMode.Memory) Assert.Contains("path is too long", report.Problem);
        store.SetString("gameData", "saved");
        Assert.Equal("saved", store.GetString("gameData"));
    }

    [Fact]
    public void The_last_guard_logs_the_error_and_says_it_in_one_line()
    {
        var logged = new List<LogEntry>();
        Log.MessageLogged += logged.Add;
        try
        {
            var stderr = new StringWriter();
            int code = Program.Guarded(() => throw new InvalidOperationException("first line\nsecond line"), stderr);

            Assert.Equal(1, code);
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("NineNets: stopped by an unexpected error (InvalidOperationException: first line second line)", line);
            Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("first line", StringComparison.Ordinal) && e.StackTrace != null);
        }
        finally
        {
            Log.MessageLogged -= logged.Add;
        }
    }

    [Fact]
    public void A_saved_game_stored_as_bytes_is_kept_byte_for_byte_and_a_new_game_starts()
    {
        var store = new MemoryKeyValueStore();
        byte[] bytes = [0x7b, 0x00, 0xff, 0xfe, 0x22];
        store.SetBytes(GameDataStore.GameDataKey, bytes);
        var now = new DateTime(2026, 1, 2, 3, 4, 5);

        var first = GameDataStore.Restore(store, _dir.Path, now, new GameAllData());
        var second = GameDataStore.Restore(store, _dir.Path, now.AddHours(1), new GameAllData());

        Assert.True(first.IsNewGame);
        Assert.Equal(Path.Combine(_dir.Path, "unreadable-save-20260102-030405.json"), first.KeptAt);
        Assert.Equal(bytes, File.ReadAllBytes(first.KeptAt!));
        Assert.Contains("could not be read", first.Notice);
        // Found again at the next start (a store that cannot be written keeps it): the same copy.
        Assert.Equal(first.KeptAt, second.KeptAt);
        Assert.Single(Directory.GetFiles(_dir.Path, "unreadable-save-*"));
    }
}
