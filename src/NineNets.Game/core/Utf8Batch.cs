using System.Text;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// Texts for one store write as UTF-8 bytes in a buffer kept for the next write (grown when a write
/// needs more, never shrunk), so that saving them makes no string: <see cref="Add"/> each text, then
/// hand <see cref="Texts"/> to <see cref="IKeyValueStore.SetUtf8Texts"/>.
/// </summary>
internal sealed class Utf8Batch(int capacity)
{
    private byte[] _bytes = new byte[capacity];
    private int _used;
    private readonly List<Utf8Text> _texts = new();

    /// <summary>Empties the batch for the next write.</summary>
    public Utf8Batch Clear()
    {
        _used = 0;
        _texts.Clear();
        return this;
    }

    /// <summary>Adds <paramref name="text"/> under <paramref name="key"/>.</summary>
    public Utf8Batch Add(string key, ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetByteCount(text);
        if (_used + need > _bytes.Length)
        {
            // The texts added so far keep the old buffer; the rest go into a larger one.
            _bytes = new byte[Math.Max(_bytes.Length * 2, need)];
            _used = 0;
        }
        int n = Encoding.UTF8.GetBytes(text, _bytes.AsSpan(_used));
        _texts.Add(new Utf8Text(key, new ReadOnlyMemory<byte>(_bytes, _used, n)));
        _used += n;
        return this;
    }

    /// <summary>Room for a batch of at least <paramref name="bytes"/> bytes, made now so that adding them allocates nothing (between writes: a larger buffer empties the batch).</summary>
    public void Reserve(int bytes)
    {
        if (bytes <= _bytes.Length) return;
        Clear();
        _bytes = new byte[bytes];
    }

    public ReadOnlySpan<Utf8Text> Texts => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_texts);
}
