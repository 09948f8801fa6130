using System.Globalization;
using System.Numerics;

namespace NineNets.Core;

/// <summary>
/// Amounts of gold, prices and rewards: non-negative integers of any size kept as decimal text in the
/// game state and parsed afresh at every use (there is no cached numeric copy). A next-price field may
/// hold <see cref="Full"/> instead, which never enters arithmetic.
/// </summary>
public static class Amount
{
    /// <summary>The marker a complete upgrade line holds in place of its next price.</summary>
    public const string Full = "Full";

    /// <summary>
    /// Parses decimal text: optional surrounding blanks, an optional leading sign, digits.
    /// Text that is not a decimal integer (including <see cref="Full"/>) is a caller's fault and throws
    /// <see cref="FormatException"/>; null throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public static BigInteger Parse(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return BigInteger.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Parses like <see cref="Parse"/>, without throwing.</summary>
    public static bool TryParse(string? text, out BigInteger value)
    {
        if (text == null) { value = BigInteger.Zero; return false; }
        return BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The decimal text of a value: digits, with a leading "-" for negative values.</summary>
    public static string Print(BigInteger value) => value.ToString(CultureInfo.InvariantCulture);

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
