using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace NineNets.Engine;

/// <summary>
/// Opening the store: checking the file, creating or recovering it (an unusable file is moved aside and its
/// readable rows carried into a fresh store), and falling back to a read-only or an in-memory store.
/// </summary>
public sealed partial class SqliteKeyValueStore
{
    /// <summary>
    /// Opens the store in <paramref name="dataDir"/>, creating the folder and the database as needed.
    /// Never throws for a bad folder or file: an empty file or one that is not a store is moved aside to
    /// prefs.db.broken-yyyyMMdd-HHmmss (with -2, -3, ... when that name is taken) and a fresh store is
    /// started; a folder that refuses writes gives a read-only store; a folder that cannot be used at all
    /// gives a store in memory. The report says which, for the log and for the player.
    /// </summary>
    public static IKeyValueStore Open(string dataDir, out StoreOpenReport report, SqliteStoreOptions? options = null)
    {
        options ??= new SqliteStoreOptions();
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            report = new StoreOpenReport(StoreOpenMode.Memory, dataDir, null,
                $"The data folder \"{dataDir}\" is not a usable path ({e.Message}); progress is kept in memory only.");
            return new MemoryKeyValueStore();
        }

        var path = Path.Combine(dir, FileName);
        int pathBytes = Encoding.UTF8.GetByteCount(path + LongestOpenedSuffix);
        if (pathBytes > MaxSqlitePathBytes)
        {
            int longest = Encoding.UTF8.GetByteCount(dir) - (pathBytes - MaxSqlitePathBytes);
            report = new StoreOpenReport(StoreOpenMode.Memory, path, null,
                $"The data folder's path is too long for the saved-game file: {dir} is {Encoding.UTF8.GetByteCount(dir)} bytes long, " +
                $"and the store can be kept in a folder of at most {longest} bytes; progress is kept in memory only. Use a data folder with a shorter path.")
            {
                // A prefs.db put there by other means cannot be read either: "nothing saved" would be untrue.
                SavedGameUnreadable = File.Exists(path),
            };
            return new MemoryKeyValueStore();
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report = new StoreOpenReport(StoreOpenMode.Memory, path, null,
                $"The data folder {dir} cannot be created ({e.Message}); progress is kept in memory only.");
            return new MemoryKeyValueStore();
        }

        // Left by a start that was killed while it copied or read a database: never the only copy of anything.
        DeleteWithCompanions(path + AsFoundSuffix);
        DeleteWithCompanions(path + SalvageSuffix);

        string? broken;
        string? asFound = null;
        switch (Inspect(path, out var inspectProblem))
        {
            case FileState.FolderClosed:
                report = new StoreOpenReport(StoreOpenMode.Memory, path, null,
                    $"The data folder {dir} cannot be opened ({inspectProblem}): a game saved in it cannot be read, and nothing can be saved there; progress is kept in memory only.")
                { SavedGameUnreadable = true };
                return new MemoryKeyValueStore();
            case FileState.Empty:
                broken = $"{path} is empty";
                break;
            case FileState.NotSqlite:
                broken = $"{path} is not a database";
                break;
            case FileState.Folder:
                broken = $"{path} is a folder, not the saved-game file";
                break;
            case FileState.Special:
                broken = $"{path} is not a regular file (a device, pipe or socket)";
                break;
            case FileState.Missing when Companions.Any(suffix => File.Exists(path + suffix)):
                // A log without its database (the database deleted after a crash) would be replayed into a
                // new database as if it belonged to it.
                broken = $"{path} is missing but its journal files are still there";
                break;
            case FileState.Unreadable:
                return OpenReadOnly(path, options, $"{path} cannot be read ({inspectProblem})", null, out report);
            default:
                // Opening a database with a log beside it can fold the log into it and delete the log: a copy
                // of the files as found is what is kept, should the database turn out to be unusable.
                if (Companions.Any(suffix => File.Exists(path + suffix))) asFound = TryCopyWithCompanions(path, path + AsFoundSuffix);
                switch (TryOpenWritable(path, options, out var connection, out var failure))
                {
                    case Outcome.Opened:
                        if (asFound != null) DeleteWithCompanions(asFound);
                        report = new StoreOpenReport(StoreOpenMode.ReadWrite, path, null, null);
                        return new SqliteKeyValueStore(path, options, connection, writable: true);
                    case Outcome.Unwritable:
                        if (asFound != null) DeleteWithCompanions(asFound);
                        return OpenReadOnly(path, options, DescribeUnwritable(dir, failure), null, out report);
                    default:
                        broken = $"{path} cannot be used as a store ({failure})";
                        break;
                }
                break;
        }

        if (!TryMoveAside(path, asFound, options.Clock ?? new SystemWallClock(), out var movedTo, out var moveError))
        {
            if (asFound != null) DeleteWithCompanions(asFound);
            // In a folder that refuses writes the saved values are still played, from memory.
            var memory = new MemoryKeyValueStore();
            var read = broken.Contains("cannot be used as a store", StringComparison.Ordinal) ? ReadIntoMemory(path, memory) : [];
            report = new StoreOpenReport(StoreOpenMode.Memory, path, null,
                $"{broken} and it could not be moved aside ({moveError}); progress is kept in memory only" +
                (read.Count > 0 ? $", starting from what could be read from it ({string.Join(", ", read)})." : "."))
            { Carried = read };
            return memory;
        }

        var note = $"{broken}; it was kept as {movedTo} and a new store was started.";
        switch (TryOpenWritable(path, options, out var fresh, out var freshFailure))
        {
            case Outcome.Opened:
                var carried = CarryReadableRows(movedTo!, path + SalvageSuffix, fresh!);
                if (carried.Count > 0) note = $"{broken}; it was kept as {movedTo} and what could be read from it ({string.Join(", ", carried)}) was carried into a new store.";
                report = new StoreOpenReport(StoreOpenMode.ReadWrite, path, movedTo, note) { Carried = carried };
                return new SqliteKeyValueStore(path, options, fresh, writable: true);
            case Outcome.Unwritable:
                return OpenReadOnly(path, options, $"{note} The data folder cannot be written ({freshFailure})", movedTo, out report);
            default:
                report = new StoreOpenReport(StoreOpenMode.Memory, path, movedTo,
                    $"{note} The new store cannot be used either ({freshFailure}); progress is kept in memory only.");
                return new MemoryKeyValueStore();
        }
    }

    private enum FileState { Missing, Empty, NotSqlite, Sqlite, Unreadable, Folder, Special, FolderClosed }

    private enum Outcome { Opened, Unwritable, Broken }

    /// <summary>Looks at the file before SQLite does, so that a file that is not a database is never overwritten.</summary>
    private static FileState Inspect(string path, out string? problem)
    {
        problem = null;
        try
        {
            switch (PlainFile.KindOf(path, out _))
            {
                case PlainFile.Kind.Missing: return FileState.Missing;
                case PlainFile.Kind.Folder: return FileState.Folder;
                // Never opened: a pipe would wait for a writer.
                case PlainFile.Kind.Special: return FileState.Special;
            }
        }
        catch (UnauthorizedAccessException)
        {
            // The folder itself cannot be entered: whether a store is there cannot even be seen.
            problem = "permission denied";
            return FileState.FolderClosed;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return FileState.Unreadable;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // SQLite writes the header into the main file as soon as it switches a new database to WAL, so
            // even a store whose process died before its first checkpoint is not empty.
            if (file.Length == 0) return FileState.Empty;
            var head = new byte[SqliteHeader.Length];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return read == head.Length && head.AsSpan().SequenceEqual(SqliteHeader) ? FileState.Sqlite : FileState.NotSqlite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileState.Unreadable;
        }
    }

    /// <summary>
    /// Opens prefs.db for writing, creating it if needed, and proves that a write would be accepted.
    /// Unwritable means the folder or file refuses writes; Broken means the file is not a usable store.
    /// </summary>
    private static Outcome TryOpenWritable(string path, SqliteStoreOptions options, out SqliteConnection? connection, out string? failure)
    {
        connection = null;
        failure = null;
        if (!File.Exists(path))
        {
            var created = TryCreate(path, options, out failure);
            if (created != Outcome.Opened) return created;
        }

        // Never ReadWriteCreate here: SQLite would make an empty prefs.db that a kill could leave behind.
        var c = NewConnection(path, options.SimulateReadOnlyFolder ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite, options.BusyTimeout);
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout = {(int)options.BusyTimeout.TotalMilliseconds}");

            // Only reads until the file is known to be a store: one that is not is kept exactly as it was.
            var schema = ReadSchema(c, out failure);
            if (schema == Schema.Foreign)
            {
                c.Dispose();
                return Outcome.Broken;
            }
            var check = Scalar(c, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                c.Dispose();
                failure = $"integrity check: {check}";
                return Outcome.Broken;
            }

            Scalar(c, "PRAGMA journal_mode = WAL");
            Execute(c, "PRAGMA synchronous = FULL");
            if (schema == Schema.None) Execute(c, CreateTable);

            // A write statement takes the write lock; a read-only file or folder refuses it here.
            Execute(c, $"DELETE FROM {TableName} WHERE 0");
            connection = c;
            return Outcome.Opened;
        }
        catch (SqliteException e)
        {
            c.Dispose();
            failure = e.Message;
            return e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB ? Outcome.Broken : Outcome.Unwritable;
        }
    }

    private const string CreateTable = $"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, value)";

    /// <summary>
    /// Makes a new prefs.db: built complete under a temporary name, then renamed into place, so that a
    /// process killed while creating it leaves either no prefs.db or a whole one, never an empty file
    /// that the next start would have to treat as broken.
    /// </summary>
    private static Outcome TryCreate(string path, SqliteStoreOptions options, out string? failure)
    {
        failure = null;
        var temp = path + ".creating";
        DeleteWithCompanions(temp); // left by a creation cut short; it never held anything
        var c = NewConnection(temp, options.SimulateReadOnlyFolder ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate, options.BusyTimeout);
        try
        {
            c.Open();
            // Rollback journal for now: once the table is committed the file is complete on its own.
            Execute(c, "PRAGMA synchronous = FULL");
            Execute(c, CreateTable);
            c.Dispose();
            File.Move(temp, path);
            return Outcome.Opened;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            c.Dispose();
            failure = e.Message;
            DeleteWithCompanions(temp);
            return Outcome.Unwritable;
        }
    }

    private static void DeleteWithCompanions(string path)
    {
        foreach (var file in Companions.Select(s => path + s).Prepend(path))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder: nothing new could have been made there either.
            }
        }
    }

    private enum Schema { Ours, None, Foreign }

    /// <summary>The one index SQLite makes for the table's primary key.</summary>
    private const string KeyIndexName = "sqlite_autoindex_" + TableName + "_1";

    /// <summary>
    /// Ours only when the file holds exactly what <see cref="CreateTable"/> makes: that table, as written,
    /// with its key index, and nothing else. Any other layout (no primary key, another column, a trigger,
    /// a view...) could refuse or change the game's writes, so such a store is set aside like a broken one.
    /// </summary>
    private static Schema ReadSchema(SqliteConnection c, out string? failure)
    {
        failure = null;
        var entries = new List<(string Type, string Name, string? Sql)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, sql FROM sqlite_master";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) entries.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }
        if (entries.Count == 0) return Schema.None;
        if (!entries.Any(e => e.Type == "table" && e.Name == TableName))
        {
            failure = $"it holds no {TableName} table";
            return Schema.Foreign;
        }
        var other = entries.FirstOrDefault(e => !(e.Type == "table" && e.Name == TableName && e.Sql == CreateTable)
                                               && !(e.Type == "index" && e.Name == KeyIndexName && e.Sql == null));
        if (other != default || !entries.Any(e => e.Name == KeyIndexName))
        {
            failure = other.Type == "table" && other.Name == TableName
                ? $"its {TableName} table is not laid out as the game writes it ({other.Sql})"
                : other != default
                    ? $"it holds a {other.Type} \"{other.Name}\" that the game does not make"
                    : $"its {TableName} table has no primary key";
            return Schema.Foreign;
        }
        // Reading every row finds damage in the table's pages before the game relies on them.
        Scalar(c, $"SELECT count(value) FROM {TableName}");
        return Schema.Ours;
    }

    /// <summary>
    /// A store over a folder that refuses writes: reads what was saved if it can, and tries writing again
    /// at every write.
    /// </summary>
    private static IKeyValueStore OpenReadOnly(string path, SqliteStoreOptions options, string problem, string? movedTo, out StoreOpenReport report)
    {
        SqliteConnection? connection = null;
        string? readFailure = null;
        if (File.Exists(path))
        {
            connection = TryOpenForReading(path, options, immutable: false, out readFailure)
                // In a read-only folder SQLite cannot create the shared-memory file a WAL database needs even
                // to read; opened as immutable it reads the file as it stands (no other writer can exist there).
                ?? TryOpenForReading(path, options, immutable: true, out readFailure);
        }
        if (connection == null && readFailure != null)
        {
            // A store the game cannot use as it is, in a folder where it cannot be set aside: its values are
            // still played, from memory, and the next start in a writable folder sets it aside and carries them.
            var memory = new MemoryKeyValueStore();
            var read = ReadIntoMemory(path, memory);
            if (read.Count > 0)
            {
                report = new StoreOpenReport(StoreOpenMode.Memory, path, movedTo,
                    $"{problem}; saved progress cannot be used as it is ({readFailure}), so the game starts from what could be read from it ({string.Join(", ", read)}) and nothing can be saved.")
                { Carried = read };
                return memory;
            }
        }
        var text = connection != null ? $"{problem}; saved progress can be read but not saved."
            : readFailure != null ? $"{problem}; saved progress cannot be read either ({readFailure})."
            : $"{problem}; nothing was saved there yet and nothing can be saved.";
        report = new StoreOpenReport(StoreOpenMode.ReadOnly, path, movedTo, text);
        return new SqliteKeyValueStore(path, options, connection, writable: false);
    }

    private static SqliteConnection? TryOpenForReading(string path, SqliteStoreOptions options, bool immutable, out string? failure)
    {
        failure = null;
        var source = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path;
        var c = NewConnection(source, SqliteOpenMode.ReadOnly, options.BusyTimeout);
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout = {(int)options.BusyTimeout.TotalMilliseconds}");
            if (ReadSchema(c, out failure) == Schema.Ours) return c;
            failure ??= $"it holds no {TableName} table";
        }
        catch (SqliteException e)
        {
            failure = e.Message;
        }
        c.Dispose();
        return null;
    }

    /// <summary>
    /// Renames a broken prefs.db and the files SQLite keeps beside it to a name no earlier one has. The
    /// companions go first: a log must never stay behind beside the new database.
    /// </summary>
    /// <param name="asFound">
    /// A copy of the files made before the first open, kept in place of the files themselves (which that
    /// open may have changed); the files are then removed.
    /// </param>
    private static bool TryMoveAside(string path, string? asFound, IWallClock clock, out string? movedTo, out string? error)
    {
        movedTo = null;
        error = null;
        var stem = path + ".broken-" + clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; n <= 1000; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target) || Companions.Any(s => File.Exists(target + s))) continue;
            var source = asFound ?? path;
            foreach (var suffix in Companions.Append(""))
            {
                try
                {
                    if (Directory.Exists(source + suffix) && !PlainFile.IsLink(source + suffix)) Directory.Move(source + suffix, target + suffix);
                    else if (File.Exists(source + suffix) || PlainFile.IsLink(source + suffix)) File.Move(source + suffix, target + suffix);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = $"{source + suffix}: {e.Message}";
                    return false;
                }
            }
            if (asFound != null)
            {
                // The log first: it must never stay behind beside the new database.
                foreach (var suffix in Companions.Append(""))
                {
                    try
                    {
                        File.Delete(path + suffix);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        error = $"{path + suffix}: {e.Message}";
                        return false;
                    }
                }
            }
            movedTo = target;
            return true;
        }
        error = "no free name for it";
        return false;
    }

    /// <summary>Copies a database and the files beside it; the copy's name, or null (nothing left behind) when it cannot be made.</summary>
    private static string? TryCopyWithCompanions(string path, string copy)
    {
        try
        {
            // Only regular files are copied: opening a pipe to copy it would wait for a writer.
            var present = Companions.Prepend("").Where(suffix => PlainFile.KindOf(path + suffix, out _) != PlainFile.Kind.Missing).ToList();
            if (present.Any(suffix => PlainFile.KindOf(path + suffix, out _) != PlainFile.Kind.Regular)) return null;
            foreach (var suffix in present) File.Copy(path + suffix, copy + suffix, overwrite: true);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteWithCompanions(copy);
            return null;
        }
    }

    /// <summary>
    /// Carries the rows of a store set aside that can still be read (a text key, a value) into the new
    /// one, in one transaction, reading a scratch copy so that the kept files stay exactly as found. The
    /// keys carried, in the order read; none when nothing could be read.
    /// </summary>
    private static List<string> CarryReadableRows(string keptAt, string scratch, SqliteConnection fresh)
    {
        DeleteWithCompanions(scratch);
        if (!IsRegularFile(keptAt) || TryCopyWithCompanions(keptAt, scratch) == null) return [];
        List<(string Key, object Value)> rows;
        try
        {
            rows = ReadRows(scratch, SqliteOpenMode.ReadWrite);
        }
        finally
        {
            DeleteWithCompanions(scratch);
        }
        if (rows.Count == 0) return [];
        try
        {
            Execute(fresh, "BEGIN IMMEDIATE");
            using var insert = fresh.CreateCommand();
            insert.CommandText = $"INSERT INTO {TableName} (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
            var k = insert.Parameters.Add("$key", SqliteType.Text);
            var v = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            foreach (var (key, value) in rows)
            {
                k.Value = key;
                v.Value = value;
                insert.ExecuteNonQuery();
            }
            Execute(fresh, "COMMIT");
        }
        catch (SqliteException)
        {
            try { Execute(fresh, "ROLLBACK"); } catch (SqliteException) { }
            return [];
        }
        return rows.Select(r => r.Key).Distinct().ToList();
    }

    /// <summary>
    /// A store that cannot be set aside (its folder refuses writes) and is not laid out as the game writes
    /// it: what can be read from it, opened read-only (which never writes the file or folds its log in),
    /// played in memory for this run. The keys read.
    /// </summary>
    private static List<string> ReadIntoMemory(string path, MemoryKeyValueStore memory)
    {
        if (!IsRegularFile(path)) return [];
        var rows = ReadRows(path, SqliteOpenMode.ReadOnly);
        // Without its shared-memory file, which a folder that refuses writes cannot hold, a WAL database is
        // read as the file stands.
        if (rows.Count == 0) rows = ReadRows(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        foreach (var (key, value) in rows)
        {
            switch (value)
            {
                case string text: memory.SetString(key, text); break;
                case long number: memory.SetInt(key, number); break;
                case byte[] bytes: memory.SetBytes(key, bytes); break;
                default: memory.SetString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
            }
        }
        return rows.Select(r => r.Key).Distinct().ToList();
    }

    /// <summary>The rows of a prefs table with a text key and a value, read one by one until the end or the first damage.</summary>
    private static List<(string Key, object Value)> ReadRows(string path, SqliteOpenMode mode)
    {
        var rows = new List<(string Key, object Value)>();
        try
        {
            using var c = NewConnection(path, mode, TimeSpan.FromSeconds(1));
            c.Open();
            var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = $"PRAGMA table_info({TableName})";
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) columns.Add(reader.GetString(1));
            }
            if (columns.Contains("key") && columns.Contains("value"))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"SELECT key, value FROM {TableName}";
                using var reader = cmd.ExecuteReader();
                // Rows are taken one by one: damage further on leaves those read before.
                while (reader.Read())
                    if (!reader.IsDBNull(0) && reader.GetValue(0) is string key && !reader.IsDBNull(1))
                        rows.Add((key, reader.GetValue(1)));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException)
        {
            // What was read before the damage is kept.
        }
        return rows;
    }

    private static bool IsRegularFile(string path)
    {
        try { return PlainFile.KindOf(path, out _) == PlainFile.Kind.Regular; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why the store cannot be written: the folder, or only the file in a folder that can be written.</summary>
    private static string DescribeUnwritable(string dir, string? failure) =>
        PlainFile.CanWriteIn(dir) && File.Exists(Path.Combine(dir, FileName))
            ? $"{Path.Combine(dir, FileName)} cannot be written, although its folder can ({failure})"
            : $"The data folder cannot be written ({failure})";
}
