using System.Globalization;

namespace NineNets.Core;

/// <summary>
/// Writes the saved game's JSON text into a buffer kept by the thread (grown when a text needs more,
/// never shrunk), in exactly the form a JSON writer set to two-space indentation gives: one member a
/// line, <c>"name": value</c>. The text is handed on as characters (<see cref="EndChars"/>), or as a
/// string where one is asked for. Strings are written as they stand; a string that would need escaping is not
/// written at all (<see cref="Fits"/> is false), and the caller writes the whole text the general way.
/// </summary>
internal sealed class SaveText
{
    [ThreadStatic] private static SaveText? t_writer;

    private readonly TextBuffer _text = new(4096);
    private bool _any;

    /// <summary>False once a string needed escaping: the text written is then not to be used.</summary>
    public bool Fits { get; private set; }

    /// <summary>The thread's writer, emptied, with the object opened.</summary>
    public static SaveText Begin()
    {
        var w = t_writer ??= new SaveText();
        w._text.Clear();
        w._any = false;
        w.Fits = true;
        w.Append('{');
        return w;
    }

    public string End() => EndChars().ToString();

    /// <summary>Closes the object; the text, in the writer's buffer (good until the thread's next <see cref="Begin"/>).</summary>
    public ReadOnlySpan<char> EndChars()
    {
        if (_any) Append("\n}");
        else Append('}');
        return _text.Chars;
    }

    public void Name(string name)
    {
        Append(_any ? ",\n  \"" : "\n  \"");
        _any = true;
        Append(name);
        Append("\": ");
    }

    public void Int(int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Append(digits[..n]);
    }

    /// <summary>An amount of at least 0 as its decimal text in quotes, as <see cref="String"/> writes that text.</summary>
    public void QuotedNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Append('"');
        Append(digits[..n]);
        Append('"');
    }

    public void Bool(bool value) => Append(value ? "true" : "false");

    public void String(string? value)
    {
        if (value == null) { Append("null"); return; }
        foreach (char c in value)
        {
            if (c < ' ' || c is '"' or '\\' or '\u0085' or '\u2028' or '\u2029')
            {
                Fits = false;
                return;
            }
        }
        Append('"');
        Append(value);
        Append('"');
    }

    /// <summary>A float as <see cref="JsonFloat"/> writes it (a number, or for values that are not finite a string).</summary>
    public void Float(float value)
    {
        Span<char> text = stackalloc char[40];
        int n = JsonFloat.Format(value, text);
        if (float.IsFinite(value)) Append(text[..n]);
        else
        {
            Append('"');
            Append(text[..n]);
            Append('"');
        }
    }

    private void Append(char c) => _text.Append(c);

    private void Append(ReadOnlySpan<char> s) => _text.Append(s);
}
