/*
 * Pins the display text, parsing and arithmetic of amounts held as big integers or decimal
 * strings. Values around the unit edges go through the formatter, while the other tests call the
 * amount functions directly and compare with results worked out by hand. One test swaps the
 * current culture to show that the formatter ignores it, and must put it back so that later tests
 * do not run under it.
 */
using System.Globalization;
using System.Numerics;
using NineNets.Core;

namespace NineNets.Tests.Core;

public class AmountTests
{
    /// <summary>
    /// Digits are cut, not rounded: 9999 gives 9.9 with K, not 10.0. The first unit starts above
    /// 1000, so 1000 stays plain and 1001 becomes 1.0, while M and the later units start exactly at
    /// their power of ten. From 10^18 on, and below zero, a fixed message with unit xx comes back
    /// instead of digits.
    /// </summary>
    public static TheoryData<string, string, string> Bands => new()
    {
        { "0", "0", "" },
        { "1", "1", "" },
        { "999", "999", "" },
        { "1000", "1000", "" },
        { "1001", "1.0", "K" },
        { "5236", "5.2", "K" },
        { "9999", "9.9", "K" },
        { "10000", "10.0", "K" },
        { "99999", "99.9", "K" },
        { "100000", "100", "K" },
        { "999999", "999", "K" },
        { "1000000", "1.00", "M" },
        { "5236754", "5.23", "M" },
        { "9999999", "9.99", "M" },
        { "10000000", "10.0", "M" },
        { "99999999", "99.9", "M" },
        { "100000000", "100", "M" },
        { "999999999", "999", "M" },
        { "1000000000", "1.00", "b" },
        { "5236666666", "5.23", "b" },
        { "10000000000", "10.0", "b" },
        { "100000000000", "100", "b" },
        { "999999999999", "999", "b" },
        { "1000000000000", "1.00", "t" },
        { "12345678901234", "12.3", "t" },
        { "999999999999999", "999", "t" },
        { "1000000000000000", "1.00", "aa" },
        { "98765432109876543", "98.7", "aa" },
        { "999999999999999999", "999", "aa" },
        { "1000000000000000000", "超过数值计算法则了", "xx" },
        { "123456789012345678901234567890", "超过数值计算法则了", "xx" },
        { "-1", "超过数值计算法则了", "xx" },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void FormatNum_places_the_point_and_unit_by_band_and_truncates(string num, string number, string unit)
    {
        string text = NumberFormatUtils.FormatNum(BigInteger.Parse(num, CultureInfo.InvariantCulture), out string gotUnit);

        Assert.Equal((number, unit), (text, gotUnit));
    }

    [Fact]
    public void FormatNum_writes_a_point_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Under these separators a culture-bound formatter would write 5,23M, or 1.000 if it
        // grouped digits, so the two assertions would expose it.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("5.23M", Amount.Format(5236754));
            Assert.Equal("1000", Amount.Format(1000));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Arithmetic_on_amount_texts_is_exact_beyond_any_fixed_width()
    {
        string nines = new('9', 21);

        // The carry runs through 21 digits to 10^21, past the 64-bit range.
        Assert.Equal("1" + new string('0', 21), Amount.Add(nines, 1));
        Assert.Equal("0", Amount.Subtract("30000", Amount.Parse("30000")));
        // 5^40 * 2000 is about 1.8 * 10^31, too large even for decimal.
        Assert.Equal(BigInteger.Pow(5, 40) * 2000, Amount.Parse(Amount.Print(BigInteger.Pow(5, 40) * 2000)));
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    [InlineData("-7", -7)]
    [InlineData("007", 7)]
    public void Parsing_accepts_blanks_and_a_sign(string text, int expected)
    {
        Assert.Equal(new BigInteger(expected), Amount.Parse(text));
    }

    [Theory]
    [InlineData("Full")]
    [InlineData("1e9")]
    [InlineData("12.5")]
    [InlineData("")]
    [InlineData("1 000")]
    public void Text_that_is_not_a_decimal_integer_does_not_parse(string text)
    {
        // The three entry points must agree. Blanks are accepted around a number but not between
        // its digits.
        Assert.Throws<FormatException>(() => Amount.Parse(text));
        Assert.False(Amount.TryParse(text, out _));
        Assert.False(Amount.IsAmountText(text));
    }

    [Theory]
    [InlineData(123.99, "123")]
    [InlineData(-5.5, "-5")]
    [InlineData(1e20, "100000000000000000000")]
    [InlineData(double.NaN, "0")]
    public void From_floating_point_truncates_toward_zero(double value, string expected)
    {
        // -5.5 gives -5, where rounding down would give -6. NaN becomes 0, although BigInteger's
        // own conversion from it throws.
        Assert.Equal(expected, Amount.Print(Amount.FromFloat(value)));
    }
}
