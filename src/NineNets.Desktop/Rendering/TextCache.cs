using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Keeps each text's UTF-8 bytes (in native memory, as Raylib reads them) and its measured size per
/// font, so a label that does not change is neither re-encoded nor re-measured each frame. Texts not
/// drawn for a while are dropped.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public byte* Utf8;
        public bool Chinese;
        public long LastUsed;
        public readonly List<(int Atlas, float Size, Vector2 Measure)> Measures = new(2);
        public (int Atlas, float Size, float Width, string Text)? Wrapped;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _expired = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Whether the text holds Chinese characters (the font then needs its atlas with their glyphs).</summary>
    public bool HasChinese(string text) => Get(text).Chinese;

    /// <summary>The text's zero-terminated UTF-8 bytes.</summary>
    public sbyte* Utf8(string text) => (sbyte*)Get(text).Utf8;

    public Vector2 Measure(string text, Font font, int atlasId, float size)
    {
        var e = Get(text);
        foreach (var m in e.Measures)
            if (m.Atlas == atlasId && m.Size == size) return m.Measure;
        var measure = Raylib.MeasureTextEx(font, (sbyte*)e.Utf8, size, Spacing(atlasId, size));
        if (e.Measures.Count >= 4) e.Measures.RemoveAt(0);
        e.Measures.Add((atlasId, size, measure));
        return measure;
    }

    /// <summary>
    /// The text with line breaks put in so that no line is wider than <paramref name="width"/> (breaking at
    /// spaces, or inside a word too long for a line). Worked out once per text, font, size and width.
    /// </summary>
    public string Wrap(string text, Font font, int atlasId, float size, float width)
    {
        var e = Get(text);
        if (e.Wrapped is { } w && w.Atlas == atlasId && w.Size == size && w.Width == width) return w.Text;
        float spacing = Spacing(atlasId, size);
        float Width(string s) => Raylib.MeasureTextEx(font, s, size, spacing).X;

        var result = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(candidate) <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Append(line).Append('\n'); line.Clear(); }
                // A word wider than the line (a file path): break it after its separators where it can,
                // between characters only where a piece between two separators is itself too wide.
                foreach (var piece in Pieces(word))
                {
                    if (line.Length > 0 && Width(line.ToString() + piece) <= width) { line.Append(piece); continue; }
                    if (line.Length > 0) { result.Append(line).Append('\n'); line.Clear(); }
                    if (Width(piece) <= width) { line.Append(piece); continue; }
                    foreach (var ch in piece)
                    {
                        if (line.Length > 0 && Width(line.ToString() + ch) > width) { result.Append(line).Append('\n'); line.Clear(); }
                        line.Append(ch);
                    }
                }
            }
            result.Append(line);
        }
        var wrapped = result.ToString();
        e.Wrapped = (atlasId, size, width, wrapped);
        return wrapped;
    }

    /// <summary>A word cut after each path separator, hyphen, underscore or dot: the places a long word may break.</summary>
    internal static IEnumerable<string> Pieces(string word)
    {
        int start = 0;
        for (int i = 0; i < word.Length; i++)
        {
            if (word[i] is '/' or '\\' or '-' or '_' or '.' && i + 1 < word.Length)
            {
                yield return word.Substring(start, i + 1 - start);
                start = i + 1;
            }
        }
        if (start < word.Length) yield return word.Substring(start);
    }

    /// <summary>
    /// The font drawn with one texel of room round each glyph rather than the atlas's padding: Raylib
    /// draws every glyph as a quad of its image plus the padding on each side, and the padding is empty
    /// beyond the one texel bilinear filtering reaches into. The same letters in the same places, with a
    /// half to a third of the pixels a software renderer blends for each.
    /// </summary>
    public static Font Tight(Font font)
    {
        if (font.GlyphPadding > 1) font.GlyphPadding = 1;
        return font;
    }

    /// <summary>Letter spacing: none for TrueType faces; Raylib's built-in font (atlas -1) wants a tenth of the size.</summary>
    public static float Spacing(int atlasId, float size) => atlasId < 0 ? size / 10f : 0f;

    private Entry Get(string text)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            int n = Encoding.UTF8.GetByteCount(text);
            var bytes = (byte*)NativeMemory.Alloc((nuint)n + 1);
            fixed (char* chars = text) Encoding.UTF8.GetBytes(chars, text.Length, bytes, n);
            bytes[n] = 0;
            bool chinese = false;
            foreach (char c in text) if (c >= '\u3000') { chinese = true; break; }
            e = new Entry { Utf8 = bytes, Chinese = chinese };
            _entries[text] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Called once per drawn frame: forgets texts unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (text, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) _expired.Add(text);
        foreach (var text in _expired)
        {
            NativeMemory.Free(_entries[text].Utf8);
            _entries.Remove(text);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) NativeMemory.Free(e.Utf8);
        _entries.Clear();
    }
}
