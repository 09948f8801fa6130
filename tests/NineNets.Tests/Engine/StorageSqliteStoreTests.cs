/*
 * Tests the SQLite store within one process: values and their types, the table on disk, failed
 * writes, files that are not a store, and folders that refuse writes. Tests work through
 * SqliteKeyValueStore.Open on a temporary folder that belongs to the test instance, and many close
 * and reopen the store to see what really reached the disk. Where the store's own view is not
 * enough, a second plain connection inspects the file, adds triggers that refuse writes, or holds
 * the write lock. Files meant to look broken are written before the store is opened, and the open
 * report then tells what was done with them.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public sealed class StorageSqliteStoreTests : IDisposable
{
    private readonly StorageTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// For tests that expect an ordinary start: any fallback or reported problem fails here, before
    /// the test's own checks. Tests of broken files and unusable folders call Open directly and
    /// read the report themselves.
    /// </summary>
    private IKeyValueStore OpenStore(SqliteStoreOptions? options = null)
    {
        var store = SqliteKeyValueStore.Open(_dir.Path, out var report, options);
        Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
        Assert.Null(report.Problem);
        return store;
    }

    /// <summary>A second connection beside the store's, for tests that reach into the file.</summary>
    private SqliteConnection RawConnection()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // stay open and keep the log and its locks alive after the test thinks it is gone.
        var c = new SqliteConnection($"Data Source={_dir.Db};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>Writes the pairs in one transaction as texts (<c>SetStrings</c>) or as their UTF-8 bytes (<c>SetUtf8Texts</c>).</summary>
    private static void Write(IKeyValueStore store, bool utf8, params KeyValuePair<string, string>[] values)
    {
        if (!utf8) { store.SetStrings(values); return; }
        store.SetUtf8Texts(values.Select(v => new Utf8Text(v.Key, System.Text.Encoding.UTF8.GetBytes(v.Value))).ToArray());
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ----- values -----

    public static TheoryData<string, object, string, long?> Values => new()
    {
        // key, value stored, GetString, GetInt
        { "gameData", "{\n  \"gold\": \"250\"\n}", "{\n  \"gold\": \"250\"\n}", null },
        { "empty", "", "", null },
        { "digits as text", "42", "42", null },
        { "unicode", "金球 ✓ \u0000 end", "金球 ✓ \u0000 end", null },
        { "long text", new string('x', 100_000), new string('x', 100_000), null },
        { "OneGame", 1L, "1", 1L },
        { "negative", -7L, "-7", -7L },
        { "max", long.MaxValue, long.MaxValue.ToString(), long.MaxValue },
        { "min", long.MinValue, long.MinValue.ToString(), long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_read_back_with_their_type_in_the_same_run_and_after_reopening(string key, object value, string asText, long? asInt)
    {
        using (var store = OpenStore())
        {
            if (value is string s) store.SetString(key, s);
            else store.SetInt(key, (long)value);
            Check(store);
        }
        using (var store = OpenStore()) Check(store);

        // Runs once on the store that wrote the value and once on a newly opened one, so neither a
        // type kept just in memory nor one lost on disk would pass.
        void Check(IKeyValueStore store)
        {
            Assert.True(store.Has(key));
            Assert.Equal(asText, store.GetString(key));
            Assert.Equal(asInt, store.GetInt(key));
        }
    }

    [Fact]
    public void Missing_keys_read_as_absent_and_deleting_them_is_harmless()
    {
        using var store = OpenStore();
        Assert.False(store.Has("lastTime"));
        Assert.Null(store.GetString("lastTime"));
        Assert.Null(store.GetInt("lastTime"));
        store.Delete("lastTime");
        Assert.False(store.Has("lastTime"));
    }

    [Fact]
    public void A_value_is_replaced_by_one_of_the_other_type_and_a_delete_lasts_past_reopening()
    {
        using (var store = OpenStore())
        {
            // Each key changes type in one direction, a to an integer and b to a text. After
            // reopening, the later type has to be the one found, with no trace of the earlier
            // value.
            store.SetString("a", "text");
            store.SetInt("a", 5);
            store.SetInt("b", 9);
            store.SetString("b", "nine");
            store.SetString("gone", "x");
            store.Delete("gone");
        }
        using (var store = OpenStore())
        {
            Assert.Equal(5, store.GetInt("a"));
            Assert.Equal("nine", store.GetString("b"));
            Assert.Null(store.GetInt("b"));
            Assert.False(store.Has("gone"));
        }
    }

    [Fact]
    public void Dispose_closes_the_file_completely()
    {
        using (var store = OpenStore()) store.SetString("k", "v");

        // The last connection to close folds the log back in and removes it; a pooled connection
        // kept open behind the store would leave it.
        Assert.False(File.Exists(_dir.Db + "-wal"));
        Assert.False(File.Exists(_dir.Db + "-shm"));
        using var again = OpenStore();
        Assert.Equal("v", again.GetString("k"));
    }

    [Fact]
    public void The_table_has_the_shape_other_tools_expect()
    {
        using (var store = OpenStore())
        {
            store.SetString("gameData", "{}");
            store.SetInt("OneGame", 1);
        }
        using var c = RawConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, typeof(value) FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0) + ":" + r.GetString(1));
        // The default order compares bytes, and capital letters come before small ones, hence
        // OneGame before gameData.
        Assert.Equal(["OneGame:integer", "gameData:text"], rows);

        // WAL mode is recorded in the database file, so a new connection that never asked for it
        // still reports it.
        using var mode = c.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
    }

    // ----- failed writes -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetStrings_writes_all_or_nothing(bool utf8)
    {
        using var store = OpenStore();
        Write(store, utf8, new("lastTime", "old time"), new("gameData", "old game"));

        // The file refuses any write of "gameData", as a full disk would refuse the second page.
        using (var c = RawConnection())
            Exec(c, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'gameData' BEGIN SELECT RAISE(ABORT, 'refused'); END");

        var e = Assert.Throws<StoreWriteException>(() =>
            Write(store, utf8, new("lastTime", "new time"), new("gameData", "new game")));
        // The caller sees the store's own exception type, with the SQLite error kept inside it for
        // diagnosis.
        Assert.IsType<SqliteException>(e.InnerException);
        Assert.Equal("old time", store.GetString("lastTime"));
        Assert.Equal("old game", store.GetString("gameData"));

        // The failure left no transaction open: the next save goes through, and the earlier one is not in it.
        Write(store, utf8, new KeyValuePair<string, string>("lastTime", "later time"));
        using (var c = RawConnection()) Exec(c, "DROP TRIGGER refuse");
        // Closed by hand so that the values are read from disk. The using declaration disposes the
        // store again at the end of the test, so a second Dispose has to be harmless.
        store.Dispose();
        using var reopened = OpenStore();
        Assert.Equal("later time", reopened.GetString("lastTime"));
        Assert.Equal("old game", reopened.GetString("gameData"));
    }

    [Fact]
    public void A_refused_single_write_throws_and_keeps_the_previous_value()
    {
        using var store = OpenStore();
        store.SetString("gameData", "old");
        store.SetInt("OneGame", 1);
        using (var c = RawConnection())
        {
            // Inserts and deletes need a trigger each, as one does not fire for the other. The
            // first covers SetString and SetInt, the second Delete.
            Exec(c, "CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END");
            Exec(c, "CREATE TRIGGER refuse_delete BEFORE DELETE ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END");
        }

        Assert.Throws<StoreWriteException>(() => store.SetString("gameData", "new"));
        Assert.Throws<StoreWriteException>(() => store.SetInt("OneGame", 2));
        Assert.Throws<StoreWriteException>(() => store.Delete("gameData"));
        Assert.Equal("old", store.GetString("gameData"));
        Assert.Equal(1, store.GetInt("OneGame"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_while_another_connection_holds_the_file_fails_within_the_timeout_and_reads_go_on(bool utf8)
    {
        // A short timeout keeps the test quick, because each refused write waits it out before it
        // throws.
        using var store = OpenStore(new SqliteStoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100) });
        store.SetString("gameData", "old");

        using (var other = RawConnection())
        {
            // BEGIN IMMEDIATE takes the write lock at once. In WAL mode there can be one writer at
            // a time while readers carry on from the last committed state, which is why the read
            // below still finds "old".
            Exec(other, "BEGIN IMMEDIATE");
            Exec(other, "INSERT INTO prefs (key, value) VALUES ('x', 1)");
            var clock = Stopwatch.StartNew();
            Assert.Throws<StoreWriteException>(() => store.SetString("gameData", "new"));
            Assert.Throws<StoreWriteException>(() => Write(store, utf8, new("lastTime", "t"), new("gameData", "new")));
            // Two waits of about 100 ms are expected; the wide limit leaves room for a slow
            // machine and still catches writes that ignore the configured timeout.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"a locked write waited {clock.Elapsed}");
            Assert.Equal("old", store.GetString("gameData"));
            Exec(other, "ROLLBACK");
        }

        // The same store works again once the lock is gone, so the failed attempts must not have
        // left it in a state that needs reopening.
        Write(store, utf8, new("lastTime", "t"), new("gameData", "new"));
        Assert.Equal("new", store.GetString("gameData"));
    }

    /// <summary>
    /// Covers line feeds, quotes, control characters, characters of two, three and four UTF-8
    /// bytes, and the empty text, which must stay a text and not become null.
    /// </summary>
    public static TheoryData<string> StoredTexts => new()
    {
        "{\n  \"level\": 3,\n  \"gold\": \"250000000000000\"\n}",
        "quotes \" and \\ back\\slashes, a line\nfeed, a tab\t, \u0001 and \u2028",
        "é, 中文, 🎾 (a pair of surrogates)",
        "",
    };

    /// <summary>A text written from its UTF-8 bytes is stored exactly as the same text written as a string: same type, same bytes.</summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_text_written_as_UTF8_bytes_is_stored_byte_for_byte_as_the_same_string(string text)
    {
        using (var store = OpenStore())
        {
            store.SetStrings([new("asString", text)]);
            store.SetUtf8Texts([new Utf8Text("asBytes", System.Text.Encoding.UTF8.GetBytes(text))]);
            Assert.Equal(text, store.GetString("asBytes"));
        }
        using var c = RawConnection();
        using var cmd = c.CreateCommand();
        // The cast to a blob exposes the stored bytes, which GetString would hide by decoding
        // them. Descending order puts "asString" first, so rows[0] is the reference and rows[1]
        // the text written from bytes.
        cmd.CommandText = "SELECT key, typeof(value), hex(CAST(value AS BLOB)) FROM prefs WHERE key IN ('asString', 'asBytes') ORDER BY key DESC";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string Type, string Hex)>();
        while (r.Read()) rows.Add((r.GetString(1), r.GetString(2)));
        Assert.Equal(2, rows.Count);
        Assert.Equal("text", rows[0].Type);
        Assert.Equal(rows[0], rows[1]);
    }

    // ----- files that are not a store -----

    public static TheoryData<string, byte[], byte[]?> BrokenFiles()
    {
        var random = new Random(1234);
        var noise = new byte[10_000];
        random.NextBytes(noise);
        var headerThenNoise = "SQLite format 3\0"u8.ToArray().Concat(noise).ToArray();
        return new()
        {
            // name, prefs.db, prefs.db-wal beside it
            { "empty file", [], null },
            { "random bytes", noise, null },
            { "a text file", "{\n  \"gold\": \"250\"\n}\n"u8.ToArray(), null },
            { "a SQLite header over garbage", headerThenNoise, null },
            { "empty file with a log beside it", [], noise[..4000] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_not_a_store_is_kept_under_a_new_name_and_a_fresh_store_starts(string name, byte[] content, byte[]? wal)
    {
        File.WriteAllBytes(_dir.Db, content);
        if (wal != null) File.WriteAllBytes(_dir.Db + "-wal", wal);
        // A fixed clock makes the new name predictable: 2025-01-02 03:04:05 becomes the suffix
        // 20250102-030405.
        var clock = new ManualWallClock(new DateTime(2025, 1, 2, 3, 4, 5));

        using (var store = SqliteKeyValueStore.Open(_dir.Path, out var report, new SqliteStoreOptions { Clock = clock }))
        {
            var kept = _dir.Db + ".broken-20250102-030405";
            Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
            Assert.Equal(kept, report.MovedAsideTo);
            Assert.True(report.BrokenFileMovedAside, name);
            Assert.Contains(kept, report.Problem);
            // The kept file must be identical to the last byte, so nothing may write to it before
            // it is renamed. Its log moves along under the matching name, because SQLite pairs the
            // two by name.
            Assert.Equal(content, File.ReadAllBytes(kept));
            if (wal != null) Assert.Equal(wal, File.ReadAllBytes(kept + "-wal"));

            Assert.False(store.Has("gameData"));
            store.SetString("gameData", "fresh");
        }
        // OpenStore also asserts that no problem is reported, so the fresh store must not be taken
        // for a broken one at the next start.
        using var reopened = OpenStore();
        Assert.Equal("fresh", reopened.GetString("gameData"));
    }

    /// <summary>
    /// This file is a valid database that merely lacks the expected table, so opening it without an
    /// error is not enough to accept it as a store. The bytes are read after the connection is
    /// closed, when the file no longer changes.
    /// </summary>
    [Fact]
    public void A_database_of_another_program_is_kept_too()
    {
        using (var c = RawConnection()) Exec(c, "CREATE TABLE settings (name TEXT, value TEXT); INSERT INTO settings VALUES ('a', 'b')");
        var before = File.ReadAllBytes(_dir.Db);

        using var store = SqliteKeyValueStore.Open(_dir.Path, out var report);
        Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
        Assert.NotNull(report.MovedAsideTo);
        Assert.Equal(before, File.ReadAllBytes(report.MovedAsideTo!));
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
    }

    [Fact]
    public void A_log_left_without_its_database_is_kept_aside_and_never_replayed_into_the_new_one()
    {
        // A crashed run leaves its log; then the player deletes prefs.db to start over.
        using (var c = RawConnection())
        {
            // Switching off the automatic checkpoint keeps the pages in the log, so the copy holds
            // the whole table and its row.
            Exec(c, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0");
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value); INSERT INTO prefs VALUES ('gameData', 'old game')");
            // Copied while the connection is open, because closing the last connection folds the
            // log into the database and deletes it.
            File.Copy(_dir.Db + "-wal", _dir.Sub("crashed-wal"));
        }
        File.Delete(_dir.Db);
        File.Move(_dir.Sub("crashed-wal"), _dir.Db + "-wal");
        var log = File.ReadAllBytes(_dir.Db + "-wal");

        using (var store = SqliteKeyValueStore.Open(_dir.Path, out var report))
        {
            Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
            Assert.NotNull(report.MovedAsideTo);
            // There was no database to move, but the reported name still serves as the stem under
            // which the log is kept.
            Assert.Equal(log, File.ReadAllBytes(report.MovedAsideTo + "-wal"));
            Assert.Null(store.GetString("gameData"));
            store.SetString("gameData", "new game");
        }
        using var reopened = OpenStore();
        Assert.Equal("new game", reopened.GetString("gameData"));
    }

    /// <summary>
    /// With the clock standing still, each of the three files asks for the same name. The first
    /// gets the plain one and the next two get "-2" and "-3", and reading them back shows that none
    /// was overwritten.
    /// </summary>
    [Fact]
    public void A_second_broken_file_in_the_same_second_never_replaces_the_first()
    {
        var clock = new ManualWallClock(new DateTime(2025, 1, 2, 3, 4, 5));
        var options = new SqliteStoreOptions { Clock = clock };
        var stem = _dir.Db + ".broken-20250102-030405";
        var kept = new List<string?>();
        for (var i = 1; i <= 3; i++)
        {
            File.WriteAllText(_dir.Db, $"not a database {i}");
            // Each store is closed at once, so that the next round can write its broken text over
            // the fresh database.
            SqliteKeyValueStore.Open(_dir.Path, out var report, options).Dispose();
            kept.Add(report.MovedAsideTo);
        }

        Assert.Equal([stem, stem + "-2", stem + "-3"], kept);
        for (var i = 1; i <= 3; i++) Assert.Equal($"not a database {i}", File.ReadAllText(kept[i - 1]!));
    }

    // ----- folders that cannot be used -----

    [Fact]
    public void A_data_folder_that_is_a_file_gives_a_store_in_memory()
    {
        var notADir = _dir.Sub("occupied");
        File.WriteAllText(notADir, "a file where the folder should be");

        using var store = SqliteKeyValueStore.Open(notADir, out var report);
        Assert.Equal(StoreOpenMode.Memory, report.Mode);
        Assert.False(report.CanSave);
        Assert.NotNull(report.Problem);
        // A store in memory takes writes without throwing, so CanSave and the report are what tell
        // a caller that nothing will last.
        store.SetString("gameData", "kept for this run");
        Assert.Equal("kept for this run", store.GetString("gameData"));
        Assert.Equal("a file where the folder should be", File.ReadAllText(notADir));
    }

    /// <summary>
    /// A folder that refuses writes, played by connections that SQLite opens read-only (the tests run as a
    /// user that file permissions do not stop; the real folder is in <see cref="StorageProcessTests"/>).
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_folder_that_refuses_writes_keeps_what_was_saved_and_saving_resumes_when_it_accepts_them(bool savedBefore, bool utf8)
    {
        if (savedBefore)
        {
            using var store = OpenStore();
            store.SetStrings([new("lastTime", "t1"), new("gameData", "saved")]);
        }
        // The test keeps this object and changes it later while the store is open, so the store
        // has to look at the option again when it writes and not just when it opens.
        var options = new SqliteStoreOptions { SimulateReadOnlyFolder = true };

        using var readOnly = SqliteKeyValueStore.Open(_dir.Path, out var report, options);
        Assert.Equal(StoreOpenMode.ReadOnly, report.Mode);
        Assert.False(report.CanSave);
        Assert.Null(report.MovedAsideTo);
        Assert.NotNull(report.Problem);
        // With nothing saved before, the store still opens read-only and reads as empty, although
        // there is no database file to open.
        Assert.Equal(savedBefore ? "saved" : null, readOnly.GetString("gameData"));

        Assert.Throws<StoreWriteException>(() => Write(readOnly, utf8, new("lastTime", "t2"), new("gameData", "new")));
        Assert.Throws<StoreWriteException>(() => readOnly.SetString("gameData", "new"));
        Assert.Throws<StoreWriteException>(() => readOnly.SetInt("OneGame", 1));
        Assert.Throws<StoreWriteException>(() => readOnly.Delete("gameData"));
        Assert.Equal(savedBefore ? "saved" : null, readOnly.GetString("gameData"));
        // Nothing was left in the folder that the next start could take for a broken store.
        Assert.Equal(savedBefore, File.Exists(_dir.Db));

        // From here the folder accepts writes. The next write has to switch the open store to
        // read-write by itself, without the caller opening it again, and must go through at the
        // first attempt.
        options.SimulateReadOnlyFolder = false;
        Write(readOnly, utf8, new("lastTime", "t3"), new("gameData", "saved later"));
        Assert.False(((SqliteKeyValueStore)readOnly).IsReadOnly);
        Assert.Equal("saved later", readOnly.GetString("gameData"));
        readOnly.Dispose();

        // A fresh start finds the later pair, so the write after the switch went to the real file.
        // "t3" also shows that nothing from the refused "t2" save was kept.
        using var reopened = OpenStore();
        Assert.Equal("saved later", reopened.GetString("gameData"));
        Assert.Equal("t3", reopened.GetString("lastTime"));
    }
}
