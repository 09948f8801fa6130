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

    /// <summary>
    /// <see cref="SetStrings"/> with each text given as its UTF-8 bytes (valid UTF-8): the store keeps the
    /// same texts. A store that keeps strings makes them; the database binds the bytes as they are.
    /// </summary>
    void SetUtf8Texts(ReadOnlySpan<Utf8Text> values)
    {
        var pairs = new KeyValuePair<string, string>[values.Length];
        for (int i = 0; i < values.Length; i++)
            pairs[i] = new(values[i].Key, System.Text.Encoding.UTF8.GetString(values[i].Bytes.Span));
        SetStrings(pairs);
    }
}

/// <summary>A text to store under <see cref="Key"/>, as its UTF-8 bytes (see <see cref="IKeyValueStore.SetUtf8Texts"/>).</summary>
public readonly struct Utf8Text(string key, ReadOnlyMemory<byte> bytes)
{
    public string Key { get; } = key;
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;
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
