using System.Globalization;
using System.Numerics;

namespace NineNets.Core;

/// <summary>Shortens amounts for the screen to at most three significant digits and a unit.</summary>
public static class NumberFormatUtils
{
    /// <summary>Shown (with unit "xx") for negative amounts and amounts of 10^18 and more.</summary>
    public const string BeyondLadder = "超过数值计算法则了";

    private static readonly BigInteger Ladder = BigInteger.Pow(10, 18);
    private static readonly string[] Units = ["K", "M", "b", "t", "aa"];

    /// <summary>
    /// The number part of <paramref name="num"/> and, in <paramref name="unit"/>, its unit: up to 1000
    /// the whole number with no unit; above, the leading digits with the point placed by the band
    /// (one digit after it in the first "K" band, two in the other bands that have a point), digits
    /// beyond the third dropped (not rounded), "." whatever the culture. 5236 gives "5.2" "K",
    /// 5236754 gives "5.23" "M", 100000 gives "100" "K".
    /// </summary>
    public static string FormatNum(BigInteger num, out string unit)
    {
        if (num.Sign < 0 || num >= Ladder)
        {
            unit = "xx";
            return BeyondLadder;
        }
        string digits = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 1000)
        {
            unit = "";
            return digits;
        }
        // 1001 .. 10^18 - 1: 4 to 18 digits. Every three digits is one unit; the place within the
        // group of three decides where the point goes.
        int length = digits.Length;
        unit = Units[(length - 1) / 3 - 1];
        return ((length - 1) % 3) switch
        {
            0 when length == 4 => string.Create(3, digits, static (s, d) => { s[0] = d[0]; s[1] = '.'; s[2] = d[1]; }),
            0 => string.Create(4, digits, static (s, d) => { s[0] = d[0]; s[1] = '.'; s[2] = d[1]; s[3] = d[2]; }),
            1 => string.Create(4, digits, static (s, d) => { s[0] = d[0]; s[1] = d[1]; s[2] = '.'; s[3] = d[2]; }),
            _ => digits[..3],
        };
    }

    /// <summary>
    /// The number part and unit of <see cref="FormatNum"/> together ("5.2K"), written into
    /// <paramref name="buffer"/> without making a text; false for the amounts beyond the ladder (and a
    /// buffer too small), which it leaves to <see cref="FormatNum"/>.
    /// </summary>
    public static bool TryFormatShort(BigInteger num, Span<char> buffer, out int length)
    {
        length = 0;
        if (num.Sign < 0 || num >= Ladder) return false;
        Span<char> digits = stackalloc char[20];
        if (!num.TryFormat(digits, out int count, default, CultureInfo.InvariantCulture)) return false;
        if (num <= 1000)
        {
            if (count > buffer.Length) return false;
            digits[..count].CopyTo(buffer);
            length = count;
            return true;
        }
        string unit = Units[(count - 1) / 3 - 1];
        int n;
        switch ((count - 1) % 3)
        {
            case 0 when count == 4: buffer[0] = digits[0]; buffer[1] = '.'; buffer[2] = digits[1]; n = 3; break;
            case 0: buffer[0] = digits[0]; buffer[1] = '.'; buffer[2] = digits[1]; buffer[3] = digits[2]; n = 4; break;
            case 1: buffer[0] = digits[0]; buffer[1] = digits[1]; buffer[2] = '.'; buffer[3] = digits[2]; n = 4; break;
            default: digits[..3].CopyTo(buffer); n = 3; break;
        }
        unit.AsSpan().CopyTo(buffer[n..]);
        length = n + unit.Length;
        return true;
    }
}
