using System.Globalization;
using System.Numerics;

namespace NineNets.Field;

/// <summary>
/// Text forms the field's log lines use, the same whatever the machine's language. The lines a field
/// logs again and again (a pooled ball's name with what happened to it, a throw's time)
/// are made once and kept: a busy field logs several lines a frame, and each new text would be garbage
/// within the frame. The kept lines are bounded; past the bound a line is made each time, as before.
/// </summary>
public static class FieldText
{
    /// <summary>Kept lines at most (a rain's 450 pooled balls with their few lines each fit well within).</summary>
    public const int MaxKeptLines = 8192;

    // Keyed by the parts of the line, numbers by their bits (0 and -0 print differently); the field
    // runs on the main thread only.
    private static readonly Dictionary<(string Prefix, string Suffix), string> s_named = new();
    private static readonly Dictionary<(string Prefix, int Value, string Suffix), string> s_numbered = new();
    private static readonly Dictionary<(string Prefix, int X, int Y, int Z), string> s_vectors = new();

    /// <summary>A vector as "(x, y, z)" with two decimals.</summary>
    public static string Vec(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    /// <summary>A decimal number in the invariant form ("0.5", "1.1").</summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="prefix"/> followed by <paramref name="suffix"/> (a name and what it did).</summary>
    public static string Line(string prefix, string suffix)
    {
        if (s_named.TryGetValue((prefix, suffix), out var line)) return line;
        line = prefix + suffix;
        if (s_named.Count < MaxKeptLines) s_named[(prefix, suffix)] = line;
        return line;
    }

    /// <summary><paramref name="prefix"/>, the number as <see cref="Num"/> writes it, then <paramref name="suffix"/>.</summary>
    public static string Line(string prefix, float value, string suffix)
    {
        var key = (prefix, BitConverter.SingleToInt32Bits(value), suffix);
        if (s_numbered.TryGetValue(key, out var line)) return line;
        line = prefix + Num(value) + suffix;
        if (s_numbered.Count < MaxKeptLines) s_numbered[key] = line;
        return line;
    }

    /// <summary><paramref name="prefix"/> followed by the vector as <see cref="Vec"/> writes it.</summary>
    public static string Line(string prefix, Vector3 value)
    {
        var key = (prefix, BitConverter.SingleToInt32Bits(value.X), BitConverter.SingleToInt32Bits(value.Y), BitConverter.SingleToInt32Bits(value.Z));
        if (s_vectors.TryGetValue(key, out var line)) return line;
        line = prefix + Vec(value);
        if (s_vectors.Count < MaxKeptLines) s_vectors[key] = line;
        return line;
    }
}
