using System.Globalization;
using System.Numerics;
using CsCheck;
using NineNets.Core;

namespace NineNets.Tests.Core;

/// <summary>Printing an amount next to the one printed before (a gold change) gives exactly the decimal text of the value.</summary>
public sealed class AmountPrintTests
{
    /// <summary>Long amounts, with runs of nines and zeros where carries and borrows travel far.</summary>
    private static readonly Gen<BigInteger> LongAmount = Gen.Select(Gen.Int[38, 1100], Gen.Int[0, 3], Gen.Char["0123456789"].Array[1100], (length, shape, random) =>
    {
        string digits = shape switch
        {
            0 => "1" + new string(random, 0, length),
            1 => "9" + new string('9', length),                       // 10^n − 1: one more carries into a new digit
            2 => "1" + new string('0', length),                       // 10^n: one less borrows all the way
            _ => "7" + new string(random, 0, length / 2) + new string('9', length / 2),
        };
        return BigInteger.Parse(digits, CultureInfo.InvariantCulture);
    });

    private static readonly Gen<long> Delta = Gen.OneOf(
        Gen.Long[-999_999_999_999_999_999, 999_999_999_999_999_999],
        Gen.Int[-3000, 3000].Select(i => (long)i),
        Gen.OneOf(Gen.Const(1L), Gen.Const(-1L), Gen.Const(0L), Gen.Const(999_999_999_999_999_999L), Gen.Const(-999_999_999_999_999_999L)));

    [Fact]
    public void A_value_printed_after_a_near_one_has_exactly_its_decimal_text()
    {
        Gen.Select(LongAmount, Delta.Array[1, 6]).Sample((start, deltas) =>
        {
            var value = start;
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), Amount.Print(value));
            foreach (long d in deltas)
            {
                value += d;
                string text = Amount.Print(value);
                Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
                Assert.Equal(value, Amount.Parse(text));
            }
        }, iter: 3000);
    }

    [Fact]
    public void A_far_value_or_a_negative_one_is_printed_in_full()
    {
        var big = BigInteger.Pow(10, 60);
        Amount.Print(big);
        Assert.Equal((big * 3).ToString(CultureInfo.InvariantCulture), Amount.Print(big * 3));
        Amount.Print(big);
        Assert.Equal((-big + 5).ToString(CultureInfo.InvariantCulture), Amount.Print(-big + 5));
        Assert.Equal((big - BigInteger.Pow(10, 18)).ToString(CultureInfo.InvariantCulture), Amount.Print(big - BigInteger.Pow(10, 18)));
    }
}
