using System.Globalization;
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>How amounts are written on screen, chosen by the player under "Numbers".</summary>
public enum Notation
{
    /// <summary>The game's own short form: 1.2K, 3.4M, 5.6b, 7.8t, 9.1aa.</summary>
    Short,
    /// <summary>Three significant digits and a power of ten: 1.23e15.</summary>
    Scientific,
    /// <summary>Three significant digits and a power of ten that is a multiple of three: 123e12.</summary>
    Engineering,
}

/// <summary>
/// The notation the screen writes amounts in, and the forms themselves. Short is
/// <see cref="NumberFormatUtils.FormatNum"/> with its unit, unchanged; where that formatter has no band
/// for an amount (10^18 and more, or below zero) and gives its overflow text, the amount is written in
/// scientific form instead, whatever the notation, so that the player never sees an error text in place of
/// their gold. Amounts up to 1000 are whole numbers in every notation. Digits beyond the third are
/// dropped, not rounded, as the short form drops them. The choice is kept in the store under
/// <see cref="StoreKey"/> (0 short, 1 scientific, 2 engineering); short when nothing is stored.
/// </summary>
public static class NumberNotation
{
    public const string StoreKey = "numberNotation";

    /// <summary>The names the settings show, by notation.</summary>
    public static readonly string[] Names = ["Short", "Scientific", "Engineering"];

    /// <summary>The notation in force (process-wide: every screen of the game follows it).</summary>
    public static Notation Current { get; set; } = Notation.Short;

    /// <summary>Back to the short form (a new process has no choice yet).</summary>
    public static void Reset() => Current = Notation.Short;

    /// <summary>Takes the stored choice; a value that names no notation is logged and short is kept.</summary>
    public static void Load(IKeyValueStore store)
    {
        long? stored = store.GetInt(StoreKey);
        if (stored == null) { Current = Notation.Short; return; }
        if (stored is >= 0 and <= 2) { Current = (Notation)stored.Value; return; }
        Log.Warning("The stored notation " + stored.Value.ToString(CultureInfo.InvariantCulture) + " names none; amounts are written short.");
        Current = Notation.Short;
    }

    /// <summary>Makes <paramref name="notation"/> the one in force and stores it; a store that cannot be written is logged.</summary>
    public static void Choose(Notation notation, IKeyValueStore store)
    {
        Current = notation;
        try
        {
            store.SetInt(StoreKey, (long)notation);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The notation could not be saved: " + ex.Message);
        }
    }

    /// <summary>The notation after <paramref name="notation"/>, round the three.</summary>
    public static Notation Next(Notation notation) => (Notation)(((int)notation + 1) % 3);

    /// <summary><paramref name="value"/> in the notation in force.</summary>
    public static string Format(BigInteger value) => Format(value, Current);

    /// <summary><paramref name="value"/> in <paramref name="notation"/>.</summary>
    public static string Format(BigInteger value, Notation notation)
    {
        if (notation == Notation.Short)
        {
            Span<char> text = stackalloc char[48];
            if (NumberFormatUtils.TryFormatShort(value, text, out int length)) return Reuse(text[..length]);
            string number = NumberFormatUtils.FormatNum(value, out string unit);
            if (unit == "xx") return Scientific(value);
            return unit.Length == 0 ? number : number + unit;
        }
        return notation == Notation.Engineering ? Engineering(value) : Scientific(value);
    }

    // The last short text made on this thread: the gold counter shows the same "5.2K" for many
    // changes of the gold, and each would otherwise make the same text again.
    [ThreadStatic] private static string? t_lastShort;

    private static string Reuse(ReadOnlySpan<char> text)
    {
        var last = t_lastShort;
        if (last != null && text.SequenceEqual(last)) return last;
        return t_lastShort = new string(text);
    }

    /// <summary>The formatter's own text, number part and unit, overflow text included (for the log's check of it).</summary>
    public static string ShortForm(BigInteger value)
    {
        string number = NumberFormatUtils.FormatNum(value, out string unit);
        return unit.Length == 0 ? number : number + unit;
    }

    /// <summary>d0 "." d1 d2 "e" exponent (1.23e15); whole numbers up to 1000; a "-" before negative amounts.</summary>
    public static string Scientific(BigInteger value)
    {
        if (value.Sign < 0) return "-" + Scientific(-value);
        string digits = value.ToString(CultureInfo.InvariantCulture);
        if (value <= 1000) return digits;
        return string.Concat(digits.AsSpan(0, 1), ".", digits.AsSpan(1, 2)) + "e" + (digits.Length - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Three digits with the point after the first, second or third, and an exponent that is a multiple of three (1.23e12, 12.3e12, 123e12).</summary>
    public static string Engineering(BigInteger value)
    {
        if (value.Sign < 0) return "-" + Engineering(-value);
        string digits = value.ToString(CultureInfo.InvariantCulture);
        if (value <= 1000) return digits;
        int exponent = (digits.Length - 1) / 3 * 3;
        int whole = digits.Length - exponent;
        string mantissa = whole == 3 ? digits[..3] : string.Concat(digits.AsSpan(0, whole), ".", digits.AsSpan(whole, 3 - whole));
        return mantissa + "e" + exponent.ToString(CultureInfo.InvariantCulture);
    }
}
