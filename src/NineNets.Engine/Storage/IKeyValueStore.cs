namespace NineNets.Engine;

/// <summary>
/// The persistent key-value store of texts and integers. A set is durable when it returns; a failed
/// write throws <see cref="StoreWriteException"/> and leaves the previous value in place.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    string? GetString(string key);
    /// <summary>The value as stored (a text, an integer, bytes...), for telling a value of another kind from none.</summary>
    object? GetValue(string key) => GetString(key);
    long? GetInt(string key);
    bool Has(string key);
    void SetString(string key, string value);
    void SetInt(string key, long value);
    void Delete(string key);
    /// <summary>Writes several texts in one transaction: all of them or none.</summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);
}

public sealed class StoreWriteException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A store in memory, for tests and in-memory runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new();
    /// <summary>When set, every write fails as a full disk would (tests of the failure paths).</summary>
    public bool FailWrites { get; set; }
    public int WriteCount { get; private set; }

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v as string ?? (v is byte[]? null : v.ToString()) : null;
    public object? GetValue(string key) => _values.TryGetValue(key, out var v) ? v : null;
    /// <summary>Stores bytes as a database may hold them (tests of values that are not texts).</summary>
    public void SetBytes(string key, byte[] value) { Check(); _values[key] = value; WriteCount++; }
    public long? GetInt(string key) => _values.TryGetValue(key, out var v) && v is long l ? l : null;
    public bool Has(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value) { Check(); _values[key] = value; WriteCount++; }
    public void SetInt(string key, long value) { Check(); _values[key] = value; WriteCount++; }
    public void Delete(string key) { Check(); _values.Remove(key); }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        Check();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
        WriteCount++;
    }

    private void Check()
    {
        if (FailWrites) throw new StoreWriteException("disk full (simulated)");
    }

    public void Dispose() { }
}
