using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

public class GoldAccountTests : CoreTestState
{
    private static GameAllData With(string? gold, int ballgold = 20)
    {
        var data = GameDataStore.NewGame();
        data.gold = gold;
        data.ballgold = ballgold;
        return data;
    }

    // Gold text before, what is asked (+ credit, - debit), gold text after, whether the debit went
    // through, whether the text was unreadable (a warning). Amounts beyond 64 bits stay exact; a text that
    // is not a non-negative amount reads as 0 for a credit and for a debit alike.
    public static TheoryData<string?, string, string, bool, bool> Cases => new()
    {
        { "1000", "+250", "1250", true, false },
        { "0", "+0", "0", true, false },
        { "1000", "+-5", "1000", true, false },                        // a reward below zero credits nothing
        { "99999999999999999999", "+1", "100000000000000000000", true, false },
        { "1000", "-1000", "0", true, false },
        { "1000", "-1001", "1000", false, false },                     // not enough: untouched
        { "1000", "--1", "1000", false, false },                       // a negative price is refused
        { "100000000000000000000", "-1", "99999999999999999999", true, false },
        { null, "+40", "40", true, true },                             // unreadable: counted as 0
        { "x12", "+40", "40", true, true },
        { "-5", "+40", "40", true, true },
        { "x12", "-1", "x12", false, true },                           // nothing to pay with
        { "x12", "-0", "0", true, true },
        // Across the edge of a 64-bit integer, where the amount stops being kept as a number.
        { "9223372036854775806", "+1", "9223372036854775807", true, false },
        { "9223372036854775807", "+1", "9223372036854775808", true, false },
        { "9223372036854775808", "-1", "9223372036854775807", true, false },
        { "9223372036854775807", "-9223372036854775807", "0", true, false },
        { "1", "+9223372036854775807", "9223372036854775808", true, false },
        { " 12", "+1", "13", true, false },                            // read as a general reader reads it
        { "+12", "-12", "0", true, false },
        { "007", "-8", "007", false, false },                          // refused: the text as it stood
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Credits_and_debits_read_and_write_the_gold_text(string? before, string ask, string after, bool paid, bool warned)
    {
        var data = With(before);
        var amount = BigInteger.Parse(ask[1..]);
        bool ok = true;
        if (ask[0] == '+') GoldAccount.Credit(data, amount);
        else ok = GoldAccount.Debit(data, amount);

        Assert.Equal(after, data.gold);
        Assert.Equal(paid, ok);
        Assert.Equal(warned, Lines(LogLevel.Warning).Any(l => l.StartsWith("gold was not an amount", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("1000", 1000)]
    [InlineData("-5", 0)]
    [InlineData(null, 0)]
    public void Read_gives_the_gold_or_zero(string? gold, long expected) => Assert.Equal(expected, GoldAccount.Read(With(gold)));

    [Theory]
    [InlineData(E_BallEnum.ordinar, 20, 20)]
    [InlineData(E_BallEnum.doubleball, 20, 40)]
    [InlineData(E_BallEnum.doubleball, int.MaxValue, 2L * int.MaxValue)] // the golden ball's worth does not overflow
    public void A_ball_is_worth_its_ballgold_and_the_golden_ball_twice(E_BallEnum kind, int ballgold, long worth) =>
        Assert.Equal(worth, GoldAccount.BallWorth(With("0", ballgold), kind));

    /// <summary>
    /// A run of credits and debits, small and large, crossing the 64-bit edge both ways, gives the texts
    /// big-integer arithmetic gives; a text is made once for each new amount and read again as the same.
    /// </summary>
    [Fact]
    public void Credits_and_debits_across_the_64_bit_edge_give_the_texts_of_exact_arithmetic()
    {
        var random = new Random(7);
        var data = With("9223372036854770000");
        var model = BigInteger.Parse(data.gold!);
        for (int i = 0; i < 4000; i++)
        {
            BigInteger amount = random.Next(4) switch
            {
                0 => random.Next(0, 5000),
                1 => (BigInteger)random.NextInt64(0, long.MaxValue),
                2 => BigInteger.Pow(10, random.Next(18, 22)) + random.Next(),
                _ => model / random.Next(1, 4),
            };
            if (random.Next(2) == 0)
            {
                GoldAccount.Credit(data, amount);
                model += amount;
            }
            else
            {
                bool paid = GoldAccount.Debit(data, amount);
                Assert.Equal(amount <= model, paid);
                if (paid) model -= amount;
            }
            string text = data.gold!;
            Assert.Equal(model.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
            Assert.Same(text, data.gold);
            Assert.Equal(model, GoldAccount.Read(data));
            Assert.Equal(model <= long.MaxValue, GoldAccount.TryReadNumber(data, out long number));
            if (model <= long.MaxValue) Assert.Equal((long)model, number);
        }
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Only_Changed_sends_the_change_message()
    {
        int messages = 0;
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, (_, _) => messages++);
        var data = With("10");
        GoldAccount.Credit(data, 5);
        GoldAccount.Debit(data, 5);
        Assert.Equal(0, messages);
        GoldAccount.Changed();
        Assert.Equal(1, messages);
    }
}
