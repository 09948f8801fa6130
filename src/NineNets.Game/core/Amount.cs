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
        Entry last;
        lock (Recent) last = s_lastPrinted;
        if (last.Text == null || !TryPrintNear(last, value, out string? text)) text = value.ToString(CultureInfo.InvariantCulture);
        var entry = new Entry(text, value);
        lock (Recent)
        {
            Recent[Slot(text)] = entry;
            s_lastPrinted = entry;
        }
        return text;
    }

    // Printing a big integer costs time that grows with the square of its digits (30 µs at 1,000
    // digits, where 20 take half a microsecond). Gold changes by a ball's worth at a time, hundreds of
    // times a frame in a ball rain: its new text is the last one printed with a few digits changed, so
    // it is made from that text, at the cost of copying it.
    private static Entry s_lastPrinted;
    private const int NearDigits = 40;
    private const int TailDigits = 19;
    private static readonly long MaxNear = 1_000_000_000_000_000_000; // below 10^19, the tail's range

    /// <summary>
    /// The text of <paramref name="value"/> made from a long non-negative one printed before, when the
    /// two differ by less than 10^18; false (nothing made) otherwise.
    /// </summary>
    private static bool TryPrintNear(Entry near, BigInteger value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        string digits = near.Text!;
        if (digits.Length < NearDigits || near.Value.Sign < 0 || value.Sign < 0) return false;
        var delta = value - near.Value;
        if (delta >= MaxNear || delta <= -MaxNear) return false;
        if (delta.IsZero)
        {
            text = digits;
            return true;
        }
        // The last 19 digits as a number, moved by delta; at most one carry into (or borrow from) the head.
        int headLength = digits.Length - TailDigits;
        ulong tail = ulong.Parse(digits.AsSpan(headLength), NumberStyles.None, CultureInfo.InvariantCulture);
        const ulong TailRange = 10_000_000_000_000_000_000;
        Int128 moved = (Int128)tail + (long)delta;
        int carry = moved >= TailRange ? 1 : moved < 0 ? -1 : 0;
        moved -= carry * (Int128)TailRange;

        Span<char> head = digits.Length <= 4096 ? stackalloc char[headLength + 1] : new char[headLength + 1];
        head[0] = '0';
        digits.AsSpan(0, headLength).CopyTo(head[1..]);
        for (int i = head.Length - 1; carry != 0; i--)
        {
            // The head is at least 21 digits of a number larger than delta, so a borrow always finds a digit.
            if (carry > 0)
            {
                if (head[i] == '9') head[i] = '0';
                else { head[i]++; carry = 0; }
            }
            else
            {
                if (head[i] == '0') head[i] = '9';
                else { head[i]--; carry = 0; }
            }
        }
        int skip = 0;
        while (skip < head.Length && head[skip] == '0') skip++;
        var kept = head[skip..];
        text = string.Concat(kept, ((ulong)moved).ToString(kept.Length == 0 ? "D" : "D19", CultureInfo.InvariantCulture));
        return true;
    }

    // The value of a text is worked out again at every use, but the same text object read again (the
    // gold just printed, a price that has not changed) is looked up by identity in a few recent entries
    // rather than parsed digit by digit. Strings cannot change, so an entry stays true. The entries are
    // values in one array (a print makes no object of its own) read and written under its lock, so
    // threads that read while another writes see a complete entry.
    private readonly struct Entry(string text, BigInteger value)
    {
        public readonly string? Text = text;
        public readonly BigInteger Value = value;
    }

    private const int RecentSlots = 64;
    private static readonly Entry[] Recent = new Entry[RecentSlots];

    private static int Slot(string text) => (RuntimeHelpers.GetHashCode(text) & int.MaxValue) % RecentSlots;

    private static bool Known(string text, out BigInteger value)
    {
        Entry e;
        lock (Recent) e = Recent[Slot(text)];
        if (ReferenceEquals(e.Text, text))
        {
            value = e.Value;
            return true;
        }
        value = BigInteger.Zero;
        return false;
    }

    private static void Remember(string text, BigInteger value)
    {
        lock (Recent) Recent[Slot(text)] = new Entry(text, value);
    }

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

    /// <summary>
    /// The formatted amount shown on screen, in the notation the player chose (<see cref="NumberNotation"/>):
    /// by default the number part of <see cref="NumberFormatUtils.FormatNum"/> followed by its unit.
    /// </summary>
    public static string Format(BigInteger value) => NumberNotation.Format(value);
}
