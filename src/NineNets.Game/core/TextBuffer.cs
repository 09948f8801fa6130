namespace NineNets.Core;

/// <summary>
/// Characters written one after the other into an array kept for reuse (grown when a text needs more,
/// never shrunk): the buffer of the save and statistics writers, whose one object per text is the
/// finished string.
/// </summary>
internal sealed class TextBuffer(int capacity)
{
    private char[] _chars = new char[capacity];

    /// <summary>Characters written since the last <see cref="Clear"/>.</summary>
    public int Length { get; private set; }

    public void Clear() => Length = 0;

    public void Append(char c)
    {
        if (Length == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
        _chars[Length++] = c;
    }

    public void Append(ReadOnlySpan<char> s)
    {
        s.CopyTo(Room(s.Length));
        Length += s.Length;
    }

    /// <summary>At least <paramref name="count"/> characters of room after the text, to write into and then <see cref="Advance"/> past.</summary>
    public Span<char> Room(int count)
    {
        if (Length + count > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + count));
        return _chars.AsSpan(Length);
    }

    /// <summary>Room for texts of at least <paramref name="count"/> characters, made now so that writing them allocates nothing.</summary>
    public void Reserve(int count)
    {
        if (count > _chars.Length) Array.Resize(ref _chars, count);
    }

    /// <summary>Counts <paramref name="count"/> characters written into <see cref="Room"/> as part of the text.</summary>
    public void Advance(int count) => Length += count;

    /// <summary>The text written, in the buffer (good until the next write).</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);

    public override string ToString() => new(_chars, 0, Length);
}
