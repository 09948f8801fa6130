using System.Globalization;
using System.Numerics;
using NineNets.Core;

namespace NineNets.Stats;

/// <summary>
/// Writes a compact JSON text (no blanks) into a buffer kept by the thread, in the form a JSON writer
/// gives without formatting: whole numbers as they are, doubles as their shortest text with ".0" after
/// whole ones, amounts as strings of digits. The one object a text costs is the finished string.
/// Only names and texts that need no escaping are written (the records' own names and amounts).
/// </summary>
internal sealed class CompactJson
{
    [ThreadStatic] private static CompactJson? t_writer;

    private readonly TextBuffer _text = new(1024);
    // Whether the array or object now open already holds a value (one flag per open level).
    private readonly Stack<bool> _hasValue = new();

    public static CompactJson Begin()
    {
        var w = t_writer ??= new CompactJson();
        w._text.Clear();
        w._hasValue.Clear();
        w._afterName = false;
        return w;
    }

    public string End() => _text.ToString();

    /// <summary>Room in the thread's buffer for texts of at least <paramref name="chars"/> characters.</summary>
    public static void Reserve(int chars) => (t_writer ??= new CompactJson())._text.Reserve(chars);

    /// <summary>The text written, in the writer's buffer (good until the thread's next <see cref="Begin"/>).</summary>
    public ReadOnlySpan<char> EndChars() => _text.Chars;

    public CompactJson StartObject() { Separate(); Append('{'); _hasValue.Push(false); return this; }
    public CompactJson EndObject() { _hasValue.Pop(); Append('}'); return this; }
    public CompactJson StartArray() { Separate(); Append('['); _hasValue.Push(false); return this; }
    public CompactJson EndArray() { _hasValue.Pop(); Append(']'); return this; }

    public CompactJson Name(string name)
    {
        Separate();
        Append('"');
        Append(name);
        Append("\":");
        _afterName = true; // the value that follows belongs to this name: no comma before it
        return this;
    }

    private bool _afterName;

    public CompactJson Number(long value)
    {
        Separate();
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Append(digits[..n]);
        return this;
    }

    public CompactJson Number(double value)
    {
        Separate();
        Span<char> text = stackalloc char[40];
        if (!double.IsFinite(value))
        {
            Append('"');
            Append(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            Append('"');
            return this;
        }
        value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        Append(text[..n]);
        if (text[..n].IndexOfAny('.', 'E', 'e') < 0) Append(".0");
        return this;
    }

    /// <summary>An amount as a string of its decimal digits.</summary>
    public CompactJson Amount(BigInteger value)
    {
        Separate();
        Append('"');
        value.TryFormat(_text.Room(Math.Max(64, value.GetByteCount() * 3 + 2)), out int n, default, CultureInfo.InvariantCulture);
        _text.Advance(n);
        Append('"');
        return this;
    }

    /// <summary>A 128-bit amount as a string of its decimal digits (the same text as the big integer's).</summary>
    public CompactJson Amount(Int128 value)
    {
        Separate();
        Append('"');
        Span<char> digits = stackalloc char[48];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Append(digits[..n]);
        Append('"');
        return this;
    }

    // A comma before every value of an array or object but its first; none after a name.
    private void Separate()
    {
        if (_afterName) { _afterName = false; return; }
        if (_hasValue.Count == 0) return;
        if (_hasValue.Pop()) Append(',');
        _hasValue.Push(true);
    }

    private void Append(char c) => _text.Append(c);

    private void Append(ReadOnlySpan<char> s) => _text.Append(s);
}
