using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace NineNets.Core;

/// <summary>
/// Amounts of gold, prices and rewards: non-negative integers of any size kept as decimal text in the
/// game state and read from that text at every use (there is no numeric copy beside the text). A
/// next-price field may hold <see cref="Full"/> instead, which never enters arithmetic.
/// </summary>
public static class Amount
{
    /// <summary>The marker a complete upgrade line holds in place of its next price.</summary>
    public const string Full = "Full";

    /// <summary>
    /// The most digits an amount can have. Play never comes near it (a ball pays at most an int's worth
    /// of gold); a saved amount with more is not one the game made, and would make every gold change
    /// parse and print a number of that size.
    /// </summary>
    public const int MaxDigits = 1000;

    /// <summary>
    /// Parses decimal text: optional surrounding blanks, an optional leading sign, digits.
    /// Text that is not a decimal integer (including <see cref="Full"/>) is a caller's fault and throws
    /// <see cref="FormatException"/>; null throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public static BigInteger Parse(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Known(text, out var known)) return known;
        var value = BigInteger.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Remember(text, value);
        return value;
    }

    /// <summary>Parses like <see cref="Parse"/>, without throwing.</summary>
    public static bool TryParse(string? text, out BigInteger value)
    {
        if (text == null) { value = BigInteger.Zero; return false; }
        if (Known(text, out value)) return true;
        if (!BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return false;
        Remember(text, value);
        return true;
    }

    /// <summary>The decimal text of a value: digits, with a leading "-" for negative values.</summary>
    public static string Print(BigInteger value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        Remember(text, value);
        return text;
    }

    // The value of a text is worked out again at every use, but the same text object read again (the
    // gold just printed, a price that has not changed) is looked up by identity in a few recent entries
    // rather than parsed digit by digit. Strings cannot change, so an entry stays true. Each entry is
    // replaced whole, so threads that read while another writes see a complete entry or none.
    private sealed class Entry(string text, BigInteger value)
    {
        public readonly string Text = text;
        public readonly BigInteger Value = value;
    }

    private const int RecentSlots = 64;
    private static readonly Entry?[] Recent = new Entry?[RecentSlots];

    private static int Slot(string text) => (RuntimeHelpers.GetHashCode(text) & int.MaxValue) % RecentSlots;

    private static bool Known(string text, out BigInteger value)
    {
        var e = Volatile.Read(ref Recent[Slot(text)]);
        if (e != null && ReferenceEquals(e.Text, text))
        {
            value = e.Value;
            return true;
        }
        value = BigInteger.Zero;
        return false;
    }

    private static void Remember(string text, BigInteger value) => Volatile.Write(ref Recent[Slot(text)], new Entry(text, value));

    /// <summary>True for the text an amount field may hold as a number: one or more decimal digits and nothing else.</summary>
    public static bool IsAmountText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>True when a price field holds the marker of a complete line.</summary>
    public static bool IsFull(string? text) => text == Full;

    /// <summary>A big integer from a floating-point value, truncated toward zero; 0 for values that are not finite.</summary>
    public static BigInteger FromFloat(double value) =>
        double.IsFinite(value) ? new BigInteger(Math.Truncate(value)) : BigInteger.Zero;

    /// <summary><paramref name="text"/> + <paramref name="add"/>, printed back.</summary>
    public static string Add(string? text, BigInteger add) => Print(Parse(text) + add);

    /// <summary><paramref name="text"/> − <paramref name="subtract"/>, printed back.</summary>
    public static string Subtract(string? text, BigInteger subtract) => Print(Parse(text) - subtract);

    /// <summary>The formatted amount shown on screen: the number part of <see cref="NumberFormatUtils.FormatNum"/> followed by its unit.</summary>
    public static string Format(BigInteger value)
    {
        string number = NumberFormatUtils.FormatNum(value, out string unit);
        return unit.Length == 0 ? number : number + unit;
    }
}
