using System.Globalization;

namespace NineNets.Core;

/// <summary>
/// The text of a single-precision number in the saved game: the shortest text that reads back to the
/// same float, with ".0" after whole numbers (12 is "12.0", 0.1 stays "0.1"), "." as the decimal point
/// whatever the culture. Exponent forms ("1E+20") are kept as they are, which JSON accepts.
/// Values that are not finite have no JSON number; they are written as the strings "NaN", "Infinity"
/// and "-Infinity" and read back from them.
/// </summary>
public static class JsonFloat
{
    /// <summary><see cref="Format(float)"/> written into <paramref name="destination"/> (at least 40 characters); the length written.</summary>
    public static int Format(float value, Span<char> destination)
    {
        if (float.IsNaN(value)) return Copy("NaN", destination);
        if (float.IsPositiveInfinity(value)) return Copy("Infinity", destination);
        if (float.IsNegativeInfinity(value)) return Copy("-Infinity", destination);
        value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
        if (!IsWholeNumberText(destination[..written])) return written;
        destination[written] = '.';
        destination[written + 1] = '0';
        return written + 2;
    }

    private static int Copy(string text, Span<char> destination)
    {
        text.AsSpan().CopyTo(destination);
        return text.Length;
    }

    public static string Format(float value)
    {
        if (float.IsNaN(value)) return "NaN";
        if (float.IsPositiveInfinity(value)) return "Infinity";
        if (float.IsNegativeInfinity(value)) return "-Infinity";
        Span<char> buffer = stackalloc char[32];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        var text = buffer[..written];
        if (IsWholeNumberText(text)) return string.Concat(text, ".0");
        return new string(text);
    }

    /// <summary>
    /// The float a JSON number read as a double stands for. A text written by <see cref="Format(float)"/>
    /// names exactly one float; rounding the double to float can, in rare cases, land next to it
    /// (the decimal was rounded twice), so the neighbours are checked as well.
    /// </summary>
    public static float FromDouble(double value)
    {
        float f = (float)value;
        if (!float.IsFinite(f) || ReadsBackAs(f, value)) return f;
        float up = MathF.BitIncrement(f);
        if (ReadsBackAs(up, value)) return up;
        float down = MathF.BitDecrement(f);
        if (ReadsBackAs(down, value)) return down;
        return f;
    }

    /// <summary>The value of one of the non-finite texts <see cref="Format(float)"/> writes, if it is one.</summary>
    public static bool TryParseNonFinite(string? text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    private static bool ReadsBackAs(float candidate, double value)
    {
        Span<char> buffer = stackalloc char[32];
        candidate.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        return double.TryParse(buffer[..written], NumberStyles.Float, CultureInfo.InvariantCulture, out double back)
            && back == value;
    }

    private static bool IsWholeNumberText(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c is '.' or 'E' or 'e') return false;
        return true;
    }
}
