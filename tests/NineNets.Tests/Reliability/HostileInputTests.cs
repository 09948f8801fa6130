/*
 * Drives the real program through a table of named cases. Each case is a record in one of two
 * dictionaries, and the theory at the end looks it up by name, lets its Prepare callback build the
 * folder, takes a snapshot of the data folder, starts the child through GameProcess.Run and checks
 * exit code and text. Its Then callback, if it has one, afterwards compares what is on disk with
 * that snapshot. Folder is the toolbox both callbacks work with, and the marks {t} and {d} in
 * command lines and expected messages become its two paths just before the run.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Reliability;

/// <summary>
/// Hostile input given to the real program: files to import that are not saved games or not files at
/// all, scripts that are devices, export targets that cannot be written or are the game's own files,
/// stores laid out by someone else or holding bytes, locks and log files replaced by folders and links.
/// Each row prepares a data folder, runs the program once and checks its exit code, the one line it
/// says, and what it left in the data folder and beside it.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each theory row, so a case starts in a folder
    /// of its own and cannot see what another one left.
    /// </summary>
    private readonly ReliabilityTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The game the prepared stores hold.</summary>
    internal static readonly string SavedGame = MakeGame(7, "12345");
    /// <summary>The game offered for import.</summary>
    internal static readonly string OtherGame = MakeGame(3, "777");
    /// <summary>
    /// Far enough in the past that the import case can tell a "lastTime" written by the run from
    /// the one prepared here.
    /// </summary>
    internal const string OldLastTime = "2020-01-01T00:00:00";

    /// <summary>
    /// Starts from the game's own new game, so the fields not set here hold valid values and a
    /// refusal can be blamed on level or gold. Gold is passed as text, which lets a case ask for an
    /// amount such as "-5". The result is compared character for character with what the program
    /// stores, backs up and exports.
    /// </summary>
    internal static string MakeGame(int level, string gold)
    {
        var game = GameDataStore.NewGame();
        game.level = level;
        game.gold = gold;
        return GameAllDataJson.Serialize(game);
    }

    /// <summary>One hostile case: what is put in place, the command line, what the program must answer and leave.</summary>
    /// <param name="AsPlayer">Run as an unprivileged user, for whom file permissions count (the tests may run as root).</param>
    /// <param name="Runs">How many times the program is started on the prepared folder.</param>
    public sealed record Case(string Args, int Exit, string Says, Action<Folder>? Prepare = null, Action<Folder, Outcome>? Then = null, bool Play = false,
        bool AsPlayer = false, int Runs = 1);

    /// <summary>
    /// What a Then callback gets to judge. With several runs, exit code and output are those of the
    /// last one, while Before is the data folder as it was ahead of the first, keyed by full path.
    /// </summary>
    public sealed record Outcome(int Exit, string Stdout, string Stderr, Dictionary<string, byte[]> Before);

    /// <summary>The test's folder ({t}) and the data folder in it ({d}).</summary>
    public sealed class Folder(string root)
    {
        public string T { get; } = root;
        /// <summary>
        /// This is just a path; nothing is created here. The helpers that put something into the
        /// data folder create it, so a case that prepares nothing there can check that the program
        /// did not make the folder either.
        /// </summary>
        public string D { get; } = Path.Combine(root, "data");
        public string In(string name) => Path.Combine(D, name);
        public string Beside(string name) => Path.Combine(T, name);

        /// <summary>A store as the game writes it, holding <see cref="SavedGame"/> and an old "lastTime".</summary>
        public void Store(string? game = null)
        {
            Directory.CreateDirectory(D);
            // Goes through the game's own store class, so the layout is the one the program
            // expects. It is disposed on return, before the child opens the same file.
            using var store = SqliteKeyValueStore.Open(D, out _);
            store.SetStrings([new(GameDataStore.LastTimeKey, OldLastTime), new(GameDataStore.GameDataKey, game ?? SavedGame)]);
        }

        /// <summary>A prefs.db made by hand with <paramref name="createTable"/>, then the saved game and "lastTime" inserted.</summary>
        public void ForeignStore(string createTable, bool keepLog = false, string table = "prefs")
        {
            Directory.CreateDirectory(D);
            // Without pooling, Dispose really closes the database. A pooled connection would stay
            // open behind it, and the steps after Dispose that put files back need the database
            // closed.
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = In("prefs.db"), Pooling = false }.ToString());
            c.Open();
            // In WAL mode commits go to prefs.db-wal first, and with automatic checkpoints off
            // they stay there until the connection closes. That is what makes it possible to copy
            // a log that still holds the rows.
            Exec(c, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0");
            Exec(c, createTable);
            using (var insert = c.CreateCommand())
            {
                // A table name cannot be an SQL parameter, so it is put into the text. It must
                // name the table that createTable makes, and that table needs the columns key and
                // value; further columns must have a default or allow NULL.
                insert.CommandText = $"INSERT INTO {table} (key, value) VALUES ('gameData', $g), ('lastTime', $t)";
                insert.Parameters.AddWithValue("$g", SavedGame);
                insert.Parameters.AddWithValue("$t", OldLastTime);
                insert.ExecuteNonQuery();
            }
            if (keepLog)
            {
                // The files as a killed run leaves them: the rows only in the log.
                File.Copy(In("prefs.db"), Beside("db"));
                // Both copies are taken while the connection is still open. The table and its rows
                // are in the log at this point, so the copied prefs.db means little without the
                // copied log.
                File.Copy(In("prefs.db-wal"), Beside("wal"));
            }
            // Closing the last connection makes SQLite move the log into prefs.db and delete it.
            // Without keepLog this is the wanted end state: one complete file.
            c.Dispose();
            if (keepLog)
            {
                // Puts the earlier state back over the merged one, so the program finds a database
                // whose rows are still in the log beside it.
                File.Copy(Beside("db"), In("prefs.db"), true);
                File.Copy(Beside("wal"), In("prefs.db-wal"), true);
                // The shared-memory index belongs to the closed connection and SQLite rebuilds it
                // from the log. Deleting a file that is not there raises no error.
                File.Delete(In("prefs.db-shm"));
            }
        }

        /// <summary>Sets Unix permissions given in octal ("777").</summary>
        public void Mode(string path, string octal)
        {
            // The digits are read in base 8: "755" becomes 7*64 + 5*8 + 5 = 493, the bits for
            // rwxr-xr-x. On Windows the call does nothing.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
        }

        /// <summary>
        /// Changes the prepared store behind the game's back, for states that its own store class
        /// would not be asked to write, such as a value cast to a BLOB.
        /// </summary>
        public void Sql(string sql)
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = In("prefs.db"), Pooling = false }.ToString());
            c.Open();
            Exec(c, sql);
        }

        public void Write(string path, string text)
        {
            // Creates the parent first, so a case can write to "backups/..." or into a data folder
            // that does not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Link(string path, string target)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The target need not exist. Cases use a dangling link to see whether the program
            // creates a file outside its folder by writing through it.
            File.CreateSymbolicLink(path, target);
        }

        public void Fifo(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The mkfifo command makes the pipe. Its exit code is checked so that a pipe that
            // could not be made fails the preparation instead of letting the case run without it.
            using var p = Process.Start("mkfifo", [path])!;
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }

        /// <summary>
        /// Reads the value back through the game's store class once the program has ended, so the
        /// check sees what reached the disk.
        /// </summary>
        public string? Stored(string key)
        {
            using var store = SqliteKeyValueStore.Open(D, out _);
            return store.GetString(key);
        }

        private static void Exec(SqliteConnection c, string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The command line of the cases that start the game: half a second of headless play with a
    /// fixed seed. In the table below it is the first argument, while the named argument "Play:
    /// true" is the flag of the Case record.
    /// </summary>
    private const string Play = "--headless --seconds 0.5 --seed 1 --verbose --data-dir {d}";
    /// <summary>
    /// Has the expected column names, but nothing keeps key unique, so SQLite would accept two rows
    /// for the same key.
    /// </summary>
    private const string NoPrimaryKey = "CREATE TABLE prefs (key TEXT, value)";
    /// <summary>
    /// The default lets an insert that names just key and value succeed; the row then gets owner
    /// 'x'.
    /// </summary>
    private const string ExtraNotNull = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value, owner TEXT NOT NULL DEFAULT 'x')";

    /// <summary>
    /// The key is the test's name. Entries are set through the indexer, so a second entry with the
    /// same name would silently replace the first instead of failing.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // ----- save import: the in-game check, a backup, "lastTime" with the game -----
        ["import an empty object"] = new("save import {t}/in.json --data-dir {d}", 2,
            "is not a saved game (it has no level, gold, unlockNum); the saved game was left untouched",
            f => { f.Store(); f.Write(f.Beside("in.json"), "{}"); }, Unchanged),
        ["import another program's settings"] = new("save import {t}/in.json --data-dir {d}", 2,
            "is not a saved game (it has no level, gold, unlockNum)",
            f => { f.Store(); f.Write(f.Beside("in.json"), "{\"name\":\"my-other-app\",\"version\":2}"); }, Unchanged),
        ["import a save the game would repair"] = new("save import {t}/in.json --data-dir {d}", 2,
            "is not a saved game (not an amount: gold = \"-5\")",
            f => { f.Store(); f.Write(f.Beside("in.json"), MakeGame(3, "-5")); }, Unchanged),
        ["import blank text"] = new("save import {t}/in.json --data-dir {d}", 2, "cannot be imported (it holds no text)",
            f => { f.Store(); f.Write(f.Beside("in.json"), " \n"); }, Unchanged),
        ["import a saved game"] = new("save import {t}/in.json --data-dir {d}", 0, "",
            f => { f.Store(); f.Write(f.Beside("in.json"), OtherGame); }, (f, o) =>
            {
                // The backup must hold the replaced game and the store the imported one. Were the
                // two mixed up, or the backup taken after the write, one of the next comparisons
                // would fail.
                Assert.Contains("the game it replaced is kept in backups/backup-0001-", o.Stdout);
                var backups = Directory.GetFiles(f.In("backups"));
                Assert.Equal(SavedGame, File.ReadAllText(Assert.Single(backups)));
                Assert.Equal(OtherGame, f.Stored(GameDataStore.GameDataKey));
                // ParseExact also checks the format. The text carries no time zone and is compared
                // with the local clock, so the program has to write local time. The two minutes
                // back leave room for the child's limit of 60 seconds.
                var lastTime = DateTime.ParseExact(f.Stored(GameDataStore.LastTimeKey)!, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
                Assert.InRange(lastTime, System.DateTime.Now.AddMinutes(-2), System.DateTime.Now.AddMinutes(1));
            }),
        ["import into a store without a primary key"] = new("save import {t}/in.json --data-dir {d}", 0, "was carried into a new store",
            f => { f.ForeignStore(NoPrimaryKey); f.Write(f.Beside("in.json"), OtherGame); }, (f, o) =>
            {
                // The old game turning up in the backup shows that it was carried out of the
                // foreign layout before the import replaced it, and KeptAsFound checks that the
                // original file survived as well.
                Assert.Equal(OtherGame, f.Stored(GameDataStore.GameDataKey));
                Assert.Equal(SavedGame, File.ReadAllText(Assert.Single(Directory.GetFiles(f.In("backups")))));
                KeptAsFound(f, o);
            }),

        // ----- files that are not files -----
        ["import /dev/zero"] = new("save import /dev/zero --data-dir {d}", 2, "save import: cannot read '/dev/zero': it is not a regular file", f => f.Store(), Unchanged),
        ["import a link to /dev/urandom"] = new("save import {t}/random.json --data-dir {d}", 2, "it is not a regular file",
            f => { f.Store(); f.Link(f.Beside("random.json"), "/dev/urandom"); }, Unchanged),
        ["import a pipe"] = new("save import {t}/pipe.json --data-dir {d}", 2, "it is not a regular file",
            f => { f.Store(); f.Fifo(f.Beside("pipe.json")); }, Unchanged),
        ["import 1 GB"] = new("save import {t}/huge.json --data-dir {d}", 2, "is not a saved game (it is larger than 4 MiB; a saved game is a few kilobytes)",
            f =>
            {
                f.Store();
                using var huge = File.Create(f.Beside("huge.json"));
                // Sets the length without writing any content: 1L << 30 is 1,073,741,824 bytes,
                // 256 times the 4 MiB named in the message.
                huge.SetLength(1L << 30);
            }, Unchanged),
        ["import a folder"] = new("save import {t} --data-dir {d}", 2, "save import: '{t}' is a folder, not a file", f => f.Store(), Unchanged),
        ["a script that is /dev/zero"] = new("--headless --seconds 1 --script /dev/zero --data-dir {d}", 2,
            "cannot read script /dev/zero: it is not a regular file", Then: NoDataFolder),
        ["a script that is a pipe"] = new("--headless --seconds 1 --script {t}/pipe.txt --data-dir {d}", 2,
            "it is not a regular file", f => f.Fifo(f.Beside("pipe.txt")), NoDataFolder),

        // ----- save export targets -----
        ["export to /dev/full"] = new("save export /dev/full --data-dir {d}", 1, "save export: cannot write '/dev/full': No space left on device", f => f.Store()),
        ["export to /proc/version"] = new("save export /proc/version --data-dir {d}", 1, "save export: cannot write '/proc/version'", f => f.Store()),
        ["export over the store"] = new("save export {d}/prefs.db --data-dir {d}", 2, "save export: '{d}/prefs.db' is the game's own prefs.db in {d}; export to another file",
            f => f.Store(), Unchanged),
        ["export over the store's log"] = new("save export {d}/prefs.db-wal --data-dir {d}", 2, "is the game's own prefs.db-wal", f => f.Store(), Unchanged),
        ["export over the lock"] = new("save export {d}/nine-nets.lock --data-dir {d}", 2, "is the game's own nine-nets.lock", f => f.Store(), Unchanged),
        ["export over the store through a linked folder"] = new("save export {t}/alias/prefs.db --data-dir {d}", 2, "is the game's own prefs.db",
            f => { f.Store(); f.Link(f.Beside("alias"), f.D); }, Unchanged),
        ["export over a second name of the store"] = new("save export {t}/hard.db --data-dir {d}", 2, "is the game's own prefs.db",
            f =>
            {
                f.Store();
                // A hard link is a second name for the same file, with no link target to follow.
                // Comparing paths, even resolved ones, would not show that hard.db is the store.
                using var ln = Process.Start("ln", [f.In("prefs.db"), f.Beside("hard.db")])!;
                ln.WaitForExit();
            }, Unchanged),
        ["export a game stored as bytes"] = new("save export --data-dir {d}", 1, "is not stored as text, so it cannot be exported",
            f => { f.Store(); f.Sql("UPDATE prefs SET value = CAST(value AS BLOB) WHERE key = 'gameData'"); }),
        ["import over a game stored as bytes"] = new("save import {t}/in.json --data-dir {d}", 1, "is not stored as text, so it cannot be kept as a backup",
            f => { f.Store(); f.Sql("UPDATE prefs SET value = CAST(value AS BLOB) WHERE key = 'gameData'"); f.Write(f.Beside("in.json"), OtherGame); }, Unchanged),
        ["export from a store without a primary key"] = new("save export --data-dir {d}", 0, "was carried into a new store",
            f => f.ForeignStore(NoPrimaryKey), (f, o) =>
            {
                // Standard output must be exactly the game and one line end, so that it can be
                // piped into a file. The notice about the new store therefore has to go to
                // standard error.
                Assert.Equal(SavedGame + "\n", o.Stdout);
                KeptAsFound(f, o);
            }),
        ["export from a store with another column"] = new("save export --data-dir {d}", 0, "is not laid out as the game writes it",
            f => f.ForeignStore(ExtraNotNull), (f, o) => Assert.Equal(SavedGame + "\n", o.Stdout)),

        // ----- the lock -----
        ["a lock that is a folder"] = new("save export --data-dir {d}", 1, "nine-nets.lock in {d} is a folder, so the game cannot make sure it is the only copy playing there",
            f => { f.Store(); Directory.CreateDirectory(f.In("nine-nets.lock")); }, Unchanged),
        ["a lock that is a folder, playing"] = new(Play, 1, "nine-nets.lock in {d} is a folder",
            f => { f.Store(); Directory.CreateDirectory(f.In("nine-nets.lock")); }, Unchanged, Play: true),
        ["a lock that is a link"] = new("save export --data-dir {d}", 1, "nine-nets.lock in {d} is a link; the game never writes through a link in its data folder",
            f => { f.Store(); f.Write(f.Beside("victim.txt"), "the player's notes"); f.Link(f.In("nine-nets.lock"), f.Beside("victim.txt")); },
            (f, o) => { Unchanged(f, o); Assert.Equal("the player's notes", File.ReadAllText(f.Beside("victim.txt"))); }),
        ["a lock that is a pipe"] = new("save export --data-dir {d}", 1, "nine-nets.lock in {d} is not a regular file",
            f => { f.Store(); f.Fifo(f.In("nine-nets.lock")); }, Unchanged),
        ["a lock that is a dangling link"] = new("save export --data-dir {d}", 1, "is a link",
            f => { f.Store(); f.Link(f.In("nine-nets.lock"), f.Beside("made-outside")); },
            (f, o) => Assert.False(File.Exists(f.Beside("made-outside")))),

        // ----- the store -----
        ["a folder named prefs.db"] = new("save export --data-dir {d}", 1, "prefs.db is a folder, not the saved-game file; it was kept as",
            f => Directory.CreateDirectory(f.In("prefs.db")), (f, o) =>
            {
                // The export fails for lack of a game, yet the run must have moved the folder
                // aside and left a usable prefs.db file in its place.
                Assert.DoesNotContain("cannot be written", o.Stderr);
                Assert.True(File.Exists(f.In("prefs.db")));
                Assert.Single(Directory.GetDirectories(f.D, "prefs.db.broken-*"));
            }),
        ["a data folder path too long for the store"] = new("save export --data-dir {t}/" + string.Join("/", Enumerable.Repeat(new string('p', 99), 5)), 1,
            "The data folder's path is too long for the saved-game file", Then: (f, o) => Assert.DoesNotContain("cannot be written", o.Stderr)),

        // ----- starting the game -----
        ["play a store without a primary key"] = new(Play, 0, "was carried into a new store", f => f.ForeignStore(NoPrimaryKey), (f, o) =>
        {
            // The level shows that the player's game was carried over rather than a new one
            // started. The whole text is not compared, because playing may change other fields.
            KeptAsFound(f, o);
            Assert.True(GameAllDataJson.TryDeserialize(f.Stored(GameDataStore.GameDataKey)!, out var game, out _));
            Assert.Equal(7, game.level);
        }, Play: true),
        ["play a store with another NOT NULL column"] = new(Play, 0, "was carried into a new store", f => f.ForeignStore(ExtraNotNull), (f, o) =>
        {
            Assert.True(GameAllDataJson.TryDeserialize(f.Stored(GameDataStore.GameDataKey)!, out var game, out _));
            Assert.Equal(7, game.level);
        }, Play: true),
        ["play a store in another layout with its log beside it"] = new(Play, 0, "was carried into a new store",
            f => f.ForeignStore(NoPrimaryKey, keepLog: true), KeptAsFound, Play: true),
        ["play another program's database with its log beside it"] = new(Play, 0, "(it holds no prefs table); it was kept as",
            f => f.ForeignStore("CREATE TABLE settings (key TEXT, value)", keepLog: true, table: "settings"), KeptAsFound, Play: true),
        ["play a game stored as bytes"] = new(Play, 0, "The saved game is not stored as text", f =>
        {
            f.Store();
            f.Sql("UPDATE prefs SET value = CAST(value AS BLOB) WHERE key = 'gameData'");
        }, (f, o) =>
        {
            // Casting text to a BLOB keeps its bytes in the database's encoding, UTF-8 here, so
            // the copy set aside must equal the UTF-8 bytes of the saved game.
            var kept = Assert.Single(Directory.GetFiles(f.D, "unreadable-save-*.json"));
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(SavedGame), File.ReadAllBytes(kept));
        }, Play: true),
        ["play with a pipe and a link to /dev/zero among the backups"] = new(Play, 0, "", f =>
        {
            f.Store();
            // Opening a pipe without a writer waits, and /dev/zero has no end, so a run that reads
            // either backup would not finish. Their numbers still count: the highest is 0009, so
            // the new backup is expected to be 0010.
            f.Fifo(f.In("backups/backup-0009-20250101-000000.json"));
            f.Link(f.In("backups/backup-0008-20250101-000000.json"), "/dev/zero");
        }, (f, o) => Assert.Contains("Backup written: backup-0010-", o.Stderr), Play: true),
        ["play with an unfinished backup left by a full disk"] = new(Play, 0, "", f =>
        {
            f.Store();
            // The check afterwards expects no .tmp file in backups, so the run itself has to clear
            // this leftover away.
            f.Write(f.In("backups/backup-0001-20250101-000000.json.tmp"), "");
        }, (f, o) => Assert.Empty(Directory.GetFiles(f.In("backups"), "*.tmp")), Play: true),
        ["play with the event files linked out of the folder"] = new(Play, 0, "Could not write analytics.jsonl: it is a link", f =>
        {
            f.Store();
            f.Write(f.Beside("victim.txt"), "the player's notes");
            f.Link(f.In("analytics.jsonl"), f.Beside("victim.txt"));
            // The two links catch different mistakes: writing through the first would change an
            // existing file, writing through this one would create a new file outside the data
            // folder.
            f.Link(f.In("attribution.jsonl"), f.Beside("made-outside"));
        }, (f, o) =>
        {
            Assert.Equal("the player's notes", File.ReadAllText(f.Beside("victim.txt")));
            Assert.False(File.Exists(f.Beside("made-outside")));
        }, Play: true),
        ["play with a pipe named analytics.jsonl"] = new(Play, 0, "Could not write analytics.jsonl: it is not a regular file", f =>
        {
            f.Store();
            // Opening a pipe for writing waits until someone reads it, so the program has to
            // recognise it before the open or the run would hang.
            f.Fifo(f.In("analytics.jsonl"));
        }, Play: true),
        ["play with the backups folder linked out of the folder"] = new(Play, 0, "backups in {d} is a link", f =>
        {
            f.Store();
            Directory.CreateDirectory(f.Beside("elsewhere"));
            f.Link(f.In("backups"), f.Beside("elsewhere"));
        }, (f, o) => Assert.Empty(Directory.GetFileSystemEntries(f.Beside("elsewhere"))), Play: true),
        ["play with a pipe named prefs.db"] = new(Play, 0, "prefs.db is not a regular file (a device, pipe or socket)",
            f => f.Fifo(f.In("prefs.db")), (f, o) => Assert.NotNull(f.Stored(GameDataStore.GameDataKey)), Play: true),
        ["play in a folder named prefs.db"] = new(Play, 0, "prefs.db is a folder, not the saved-game file",
            f => Directory.CreateDirectory(f.In("prefs.db")), (f, o) => Assert.NotNull(f.Stored(GameDataStore.GameDataKey)), Play: true),
    };

    /// <summary>Cases where file permissions must count: run as an unprivileged user.</summary>
    private static readonly Dictionary<string, Case> PlayerCases = new()
    {
        ["a lock the player cannot open"] = new("save export --data-dir {d}", 1,
            "nine-nets.lock in {d} cannot be opened (", f =>
            {
                f.Store();
                // The store is made by root and the child runs as another user. Opening up the
                // folder and its files leaves the lock as the one obstacle. The lock gets its mode
                // after the loop, which would otherwise set it back to 666.
                f.Mode(f.D, "777");
                foreach (var file in Directory.GetFiles(f.D)) f.Mode(file, "666");
                File.WriteAllText(f.In("nine-nets.lock"), "");
                f.Mode(f.In("nine-nets.lock"), "000");
            }, Unchanged, AsPlayer: true),
        ["a data folder the player cannot enter"] = new("save export --data-dir {d}", 1, "cannot be opened (", f =>
        {
            f.Store();
            // With mode 700 the child cannot even look inside. It cannot know whether a game
            // exists, so the checks below forbid it to say that there is none.
            f.Mode(f.D, "700");
        }, (f, o) =>
        {
            Assert.DoesNotContain("there is no saved game", o.Stderr);
            Assert.DoesNotContain("nothing was saved there yet", o.Stderr);
        }, AsPlayer: true),
        ["export into a folder the player cannot write"] = new("save export {t}/closed/out.json --data-dir {d}", 1,
            "save export: cannot write '{t}/closed/out.json': Access to the path", f =>
            {
                f.Store();
                f.Mode(f.D, "777");
                foreach (var file in Directory.GetFiles(f.D)) f.Mode(file, "666");
                Directory.CreateDirectory(f.Beside("closed"));
                // Others may enter and list this folder but not create files in it. The store
                // stays fully accessible, so the failure has to come from the export target.
                f.Mode(f.Beside("closed"), "755");
            }, (f, o) => Assert.Empty(Directory.GetFileSystemEntries(f.Beside("closed"))), AsPlayer: true),
        ["a store in another layout in a folder the player cannot write"] = new("save export --data-dir {d}", 0, "so the game starts from what could be read from it (gameData, lastTime)",
            f => f.ForeignStore(NoPrimaryKey), (f, o) =>
            {
                // Prepare sets no modes, so with a usual umask such as 022 the child can read
                // root's folder but not write to it. The game must still come out, and the folder
                // must stay as it was, with no new store and nothing set aside.
                Assert.Equal(SavedGame + "\n", o.Stdout);
                Unchanged(f, o);
            }, AsPlayer: true),
        ["a read-only store holding an unreadable save, started twice"] = new(Play, 0, "The saved game cannot be read", f =>
        {
            // Text cut off in the middle of the JSON. The store file is read-only but its folder
            // is writable, so the program can put a copy beside the store without being able to
            // change the store.
            f.Store("{ \"level\": 3, \"gold\": ");
            f.Mode(f.D, "777");
            f.Mode(f.In("prefs.db"), "444");
        }, (f, o) =>
        {
            // Both runs meet the same unreadable text, and a single copy is expected, so the
            // second run must not add another.
            var kept = Assert.Single(Directory.GetFiles(f.D, "unreadable-save-*.json"));
            Assert.Equal("{ \"level\": 3, \"gold\": ", File.ReadAllText(kept));
        }, Play: true, AsPlayer: true, Runs: 2),
    };

    /// <summary>
    /// Rows carry just the name, because a Case holds delegates, which xUnit cannot serialise to
    /// list the rows one by one.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys.Concat(PlayerCases.Keys));

    /// <summary>
    /// The order matters: Prepare, then the snapshot, then the runs, then the checks. A snapshot
    /// taken earlier would count the prepared files as changes made by the program.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Hostile_input_is_refused_or_handled_in_one_line_and_loses_nothing(string name)
    {
        // Cases is searched first, so a name used in both dictionaries would hide the entry in
        // PlayerCases. A name found in neither throws.
        var c = Cases.GetValueOrDefault(name) ?? PlayerCases[name];
        // Permissions do not stop the owner of a folder who is not root: the case cannot be built.
        if (c.AsPlayer && (OperatingSystem.IsWindows() || Environment.UserName != "root")) return;
        var f = new Folder(_dir.Path);
        c.Prepare?.Invoke(f);
        var before = Snapshot(f.D);
        // Applied to the command line and to the expected text alike, since messages quote paths:
        // "{d}/prefs.db" becomes the test folder followed by "/data/prefs.db".
        string Fill(string s) => s.Replace("{t}", f.T).Replace("{d}", f.D);

        int exit = 0;
        string stdout = "", stderr = "";
        // The command line is split at single spaces with no quoting, so an argument or path in it
        // must not contain one. Passing the test folder as home keeps a run away from the real
        // user's data. Each run overwrites the result of the one before.
        for (int run = 0; run < c.Runs; run++)
            (exit, stdout, stderr) = GameProcess.Run(Fill(c.Args).Split(' '), home: f.T, timeoutMs: 60_000, unprivileged: c.AsPlayer);

        Assert.True(c.Exit == exit, $"{name}: exit {exit}, expected {c.Exit}; it wrote: {stderr} {stdout}");
        Assert.Contains(Fill(c.Says), stderr + stdout);
        Assert.DoesNotContain("Unhandled exception", stderr);
        // Three spaces and "at " begin a frame of a .NET stack trace, so this catches traces that
        // the program prints itself as well as those of a crash.
        Assert.DoesNotContain("   at ", stderr);
        // For refused commands exactly one line on standard error must start with "NineNets:" and
        // hold the message; other lines are not counted. Cases that start the game are left out,
        // even when they fail.
        if (c.Exit != 0 && !c.Play) Assert.Single(stderr.Trim().Split('\n'), l => l.StartsWith("NineNets:", StringComparison.Ordinal) && l.Contains(Fill(c.Says), StringComparison.Ordinal));
        c.Then?.Invoke(f, new Outcome(exit, stdout, stderr, before));
    }

    /// <summary>Every regular file of the data folder is as it was before the run, and none was added.</summary>
    private static void Unchanged(Folder f, Outcome o)
    {
        var after = Snapshot(f.D);
        // Comparing the sorted paths first finds added and missing files and makes the lookup in
        // the loop succeed. Folders, links and the lock are not part of this, as Snapshot leaves
        // them out.
        Assert.Equal(o.Before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in o.Before) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
    }

    /// <summary>
    /// For runs refused because of their arguments: the refusal must come before the program
    /// creates its data folder.
    /// </summary>
    private static void NoDataFolder(Folder f, Outcome o) => Assert.False(Directory.Exists(f.D));

    /// <summary>The store set aside is byte for byte the prepared prefs.db, with its log when it had one.</summary>
    private static void KeptAsFound(Folder f, Outcome o)
    {
        // The log and index set aside beside the store match the same pattern, so they are
        // filtered out before exactly one store is expected.
        var kept = Assert.Single(Directory.GetFiles(f.D, "prefs.db.broken-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(o.Before[f.In("prefs.db")], File.ReadAllBytes(kept));
        // SQLite finds a log by the database's name plus "-wal". The log must therefore carry the
        // new name of its store, or rows that are still in it would be lost to whoever opens the
        // kept file.
        if (o.Before.TryGetValue(f.In("prefs.db-wal"), out var wal)) Assert.Equal(wal, File.ReadAllBytes(kept + "-wal"));
    }

    /// <summary>
    /// Maps full paths to contents. A missing folder gives an empty map, so a case without a data
    /// folder needs no special handling.
    /// </summary>
    internal static Dictionary<string, byte[]> Snapshot(string folder)
    {
        var files = new Dictionary<string, byte[]>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            // FileInfo.Exists is false for a folder, so folders drop out here. Links are skipped
            // too, which keeps the snapshot from reading an endless target such as /dev/zero.
            var info = new FileInfo(path);
            // The lock holds the id of the last process that took it; only the lock matters.
            if (!info.Exists || info.LinkTarget != null || info.Name == DataFolderLock.FileName) continue;
            // A pipe reports no length, and reading it would wait: what has none is recorded as empty.
            files[path] = info.Length == 0 ? [] : File.ReadAllBytes(path);
        }
        return files;
    }
}
