using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace NineNets.Engine;

/// <summary>Thrown when a stored value cannot be read because the file itself fails (never for a missing key).</summary>
public sealed class StoreReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's saved values in prefs.db, a SQLite database in the data folder, table prefs (key, value),
/// the value a text or an integer. One connection serves the whole run; its statements are prepared once.
/// The database runs in WAL mode with synchronous=FULL, so every completed write has reached the disk
/// (one fsync of the log) and a process killed at any moment leaves either the old or the new value.
/// Not thread-safe: the game calls it from the main thread only.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.db";
    public const string TableName = "prefs";

    /// <summary>The files SQLite keeps beside the database; they move with it when it is set aside.</summary>
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// The longest path SQLite opens (its Unix file layer keeps paths of up to 512 bytes), measured on the
    /// longest name the store opens: the database being created, with its journal.
    /// </summary>
    public const int MaxSqlitePathBytes = 512;
    private const string LongestOpenedSuffix = ".creating-journal";
    /// <summary>Copies of the database as found, made before the first open (which may fold its log in).</summary>
    private const string AsFoundSuffix = ".as-found";
    /// <summary>A scratch copy of a database set aside, read to carry its values into the new one.</summary>
    private const string SalvageSuffix = ".salvage";
    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly SqliteStoreOptions _options;
    private SqliteConnection? _connection;
    private Statements? _sql;
    private bool _writable;
    private bool _disposed;

    private SqliteKeyValueStore(string path, SqliteStoreOptions options, SqliteConnection? connection, bool writable)
    {
        DatabasePath = path;
        _options = options;
        _connection = connection;
        _writable = writable;
        if (connection != null) _sql = new Statements(connection);
    }

    /// <summary>The full path of prefs.db.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// True while the data folder refuses writes. The next write tries the folder again and, once it is
    /// writable, the store is writable from then on.
    /// </summary>
    public bool IsReadOnly => !_writable;

    /// <summary>The value under <paramref name="key"/> as stored: a text, an integer, a real, bytes, or null.</summary>
    public object? GetValue(string key) => ReadValue(key);

    public string? GetString(string key) => ReadValue(key) switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>The integer under <paramref name="key"/>; null when absent or when the value is a text.</summary>
    public long? GetInt(string key) => ReadValue(key) is long l ? l : null;

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (_sql == null) return false;
        try
        {
            _sql.HasKey.Value = key;
            return _sql.Has.ExecuteScalar() != null;
        }
        catch (SqliteException e)
        {
            throw new StoreReadException($"Reading \"{key}\" from {DatabasePath} failed: {e.Message}", e);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var sql = WritableStatements(key);
        try
        {
            sql.SetText(key, value);
        }
        catch (SqliteException e)
        {
            throw WriteFailed(key, e);
        }
    }

    public void SetInt(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var sql = WritableStatements(key);
        try
        {
            sql.SetInt(key, value);
        }
        catch (SqliteException e)
        {
            throw WriteFailed(key, e);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var sql = WritableStatements(key);
        try
        {
            sql.DeleteKey.Value = key;
            sql.Delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw WriteFailed(key, e);
        }
    }

    /// <summary>Writes every pair in one transaction: after a failure none of them has changed.</summary>
    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var kv in values)
        {
            ArgumentNullException.ThrowIfNull(kv.Key, nameof(values));
            ArgumentNullException.ThrowIfNull(kv.Value, nameof(values));
        }
        if (values.Count == 0) return;

        var what = string.Join(", ", values.Select(kv => kv.Key));
        var sql = WritableStatements(what);
        try
        {
            sql.Begin.ExecuteNonQuery();
            foreach (var kv in values) sql.SetText(kv.Key, kv.Value);
            sql.Commit.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            RollBackIfOpen(sql);
            throw WriteFailed(what, e);
        }
    }

    /// <summary>
    /// <see cref="SetStrings"/> from UTF-8 bytes: one transaction, the same statement and the same stored
    /// values (TEXT, these bytes), run through SQLite's own calls on statements prepared once, so that a
    /// save makes no string and no objects of the driver's.
    /// </summary>
    public void SetUtf8Texts(ReadOnlySpan<Utf8Text> values)
    {
        foreach (var v in values) ArgumentNullException.ThrowIfNull(v.Key, nameof(values));
        if (values.Length == 0) return;

        var sql = TryWritableStatements(out string? failure)
            ?? throw new StoreWriteException($"Saving {What(values)} failed: {DatabasePath} cannot be written ({failure}).");
        try
        {
            sql.RunRaw(sql.RawBegin);
            foreach (var v in values)
            {
                if (v.Bytes.IsEmpty) sql.SetText(v.Key, ""); // SQLite binds an empty span as NULL
                else sql.SetTextRaw(v.Key, v.Bytes.Span);
            }
            sql.RunRaw(sql.RawCommit);
        }
        catch (SqliteException e)
        {
            RollBackIfOpen(sql);
            throw WriteFailed(What(values), e);
        }
    }

    private static string What(ReadOnlySpan<Utf8Text> values)
    {
        var keys = new string[values.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = values[i].Key;
        return string.Join(", ", keys);
    }

    /// <summary>Closes the connection; SQLite folds the log back into prefs.db as the last connection closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseConnection();
    }

    private void CloseConnection()
    {
        _sql?.Dispose();
        _sql = null;
        if (_connection == null) return;
        if (_writable)
        {
            try
            {
                Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // Closing still checkpoints what it can; a failure here loses nothing already committed.
            }
        }
        _connection.Dispose();
        _connection = null;
    }

    private object? ReadValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (_sql == null) return null;
        try
        {
            _sql.GetKey.Value = key;
            using var reader = _sql.Get.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(0)) return null;
            return reader.GetValue(0);
        }
        catch (SqliteException e)
        {
            throw new StoreReadException($"Reading \"{key}\" from {DatabasePath} failed: {e.Message}", e);
        }
    }

    /// <summary>
    /// The statements of a writable connection. A read-only store tries the folder again first, so that
    /// saving resumes by itself once the folder can be written.
    /// </summary>
    private Statements WritableStatements(string what) =>
        TryWritableStatements(out string? failure)
        ?? throw new StoreWriteException($"Saving {what} failed: {DatabasePath} cannot be written ({failure}).");

    /// <summary><see cref="WritableStatements"/>, or null with the reason when the folder cannot be written.</summary>
    private Statements? TryWritableStatements(out string? failure)
    {
        ThrowIfDisposed();
        failure = null;
        if (_writable) return _sql!;
        var outcome = TryOpenWritable(DatabasePath, _options, out var connection, out var why);
        if (outcome != Outcome.Opened)
        {
            failure = why;
            return null;
        }
        CloseConnection();
        _connection = connection;
        _sql = new Statements(connection!);
        _writable = true;
        return _sql;
    }

    private StoreWriteException WriteFailed(string what, SqliteException e) =>
        new($"Saving {what} to {DatabasePath} failed: {e.Message}", e);

    private void RollBackIfOpen(Statements sql)
    {
        if (_connection == null || raw.sqlite3_get_autocommit(_connection.Handle) != 0) return;
        try
        {
            sql.Rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite has already rolled back after some errors (disk full, I/O); nothing is left to undo.
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static SqliteConnection NewConnection(string source, SqliteOpenMode mode, TimeSpan busyTimeout)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            Cache = SqliteCacheMode.Private,
            // A pooled connection would stay open after Dispose, keeping the log and the file handle alive.
            Pooling = false,
            // The driver retries a busy statement for this many seconds on top of SQLite's own busy wait.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        return new SqliteConnection(builder.ToString());
    }

    private static void Execute(SqliteConnection c, string text)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = text;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string text)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = text;
        return cmd.ExecuteScalar();
    }

    /// <summary>The prepared statements of one connection, reused for every read and write.</summary>
    private sealed class Statements : IDisposable
    {
        public readonly SqliteCommand Get, Has, Upsert, Delete, Begin, Commit, Rollback;
        public readonly SqliteParameter GetKey, HasKey, UpsertKey, UpsertValue, DeleteKey;

        public Statements(SqliteConnection c)
        {
            Get = Make(c, $"SELECT value FROM {TableName} WHERE key = $key");
            GetKey = Get.Parameters.Add("$key", SqliteType.Text);
            Has = Make(c, $"SELECT 1 FROM {TableName} WHERE key = $key");
            HasKey = Has.Parameters.Add("$key", SqliteType.Text);
            Upsert = Make(c, $"INSERT INTO {TableName} (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            UpsertKey = Upsert.Parameters.Add("$key", SqliteType.Text);
            // No fixed type: the value is bound as a text or an integer, whichever it is.
            UpsertValue = Upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            Delete = Make(c, $"DELETE FROM {TableName} WHERE key = $key");
            DeleteKey = Delete.Parameters.Add("$key", SqliteType.Text);
            Begin = Make(c, "BEGIN IMMEDIATE");
            Commit = Make(c, "COMMIT");
            Rollback = Make(c, "ROLLBACK");
            foreach (var cmd in All) cmd.Prepare();
            _db = c.Handle!;
            RawUpsert = PrepareRaw($"INSERT INTO {TableName} (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            RawBegin = PrepareRaw("BEGIN IMMEDIATE");
            RawCommit = PrepareRaw("COMMIT");
        }

        // The same writes as SQLite's own statements, for texts given as UTF-8 bytes.
        private readonly sqlite3 _db;
        public readonly sqlite3_stmt RawUpsert, RawBegin, RawCommit;

        private sqlite3_stmt PrepareRaw(string text)
        {
            int rc = raw.sqlite3_prepare_v2(_db, text, out var stmt);
            SqliteException.ThrowExceptionForRC(rc, _db);
            return stmt;
        }

        /// <summary>Runs a statement to its end and resets it; an error is thrown as the driver throws it.</summary>
        public void RunRaw(sqlite3_stmt stmt)
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW)
            {
                raw.sqlite3_reset(stmt);
                return;
            }
            try { SqliteException.ThrowExceptionForRC(rc, _db); }
            finally { raw.sqlite3_reset(stmt); }
        }

        public void SetTextRaw(string key, ReadOnlySpan<byte> value)
        {
            int most = Encoding.UTF8.GetMaxByteCount(key.Length);
            Span<byte> keyBytes = most <= 256 ? stackalloc byte[most] : new byte[most];
            int n = Encoding.UTF8.GetBytes(key, keyBytes);
            try
            {
                SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(RawUpsert, 1, keyBytes[..n]), _db);
                SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(RawUpsert, 2, value), _db);
                RunRaw(RawUpsert);
            }
            finally
            {
                raw.sqlite3_clear_bindings(RawUpsert);
            }
        }

        private IEnumerable<SqliteCommand> All => [Get, Has, Upsert, Delete, Begin, Commit, Rollback];

        public void SetText(string key, string value)
        {
            UpsertKey.Value = key;
            UpsertValue.Value = value;
            Upsert.ExecuteNonQuery();
        }

        public void SetInt(string key, long value)
        {
            UpsertKey.Value = key;
            UpsertValue.Value = value;
            Upsert.ExecuteNonQuery();
        }

        private static SqliteCommand Make(SqliteConnection c, string text)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = text;
            return cmd;
        }

        public void Dispose()
        {
            RawUpsert.Dispose();
            RawBegin.Dispose();
            RawCommit.Dispose();
            foreach (var cmd in All) cmd.Dispose();
        }
    }
}
