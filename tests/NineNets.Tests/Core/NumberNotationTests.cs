/*
 * Checks how BigInteger amounts are written in the short, scientific and engineering notations,
 * first by direct calls and then through the settings button and the main panel's labels. The
 * chosen notation is held in the static NumberNotation.Current, which these tests change, so the
 * constructor and Dispose reset the process state around each test. Load and the settings button
 * are the two routes by which the stored choice and Current are checked against each other. In the
 * panel test the gold label is read only after frames have run.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Tests.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Core;

/// <summary>The three ways of writing amounts, the scientific form past the formatter's last band, and the screens following the choice.</summary>
public sealed class NumberNotationTests : IDisposable
{
    public NumberNotationTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    /// <summary>
    /// Digits are cut, not rounded: 99999 gives 99.9K and 9.99e4, never 100K. Up to 1000 the amount
    /// stays plain. Engineering keeps the exponent a multiple of three, so 12345678901234, with
    /// exponent 13 in scientific form, becomes 12.3e12. A negative amount in the millions has no
    /// short form either and falls to the scientific one.
    /// </summary>
    public static TheoryData<string, string, string, string> Forms => new()
    {
        // amount, short, scientific, engineering
        { "0", "0", "0", "0" },
        { "1000", "1000", "1000", "1000" },
        { "1001", "1.0K", "1.00e3", "1.00e3" },
        { "5236", "5.2K", "5.23e3", "5.23e3" },
        { "99999", "99.9K", "9.99e4", "99.9e3" },
        { "100000", "100K", "1.00e5", "100e3" },
        { "5236754", "5.23M", "5.23e6", "5.23e6" },
        { "5236666666", "5.23b", "5.23e9", "5.23e9" },
        { "12345678901234", "12.3t", "1.23e13", "12.3e12" },
        { "123456789012345", "123t", "1.23e14", "123e12" },
        { "1234567890123456", "1.23aa", "1.23e15", "1.23e15" },
        { "999999999999999999", "999aa", "9.99e17", "999e15" },
        // past the last band the short form has no number: scientific in every notation but engineering
        { "1000000000000000000", "1.00e18", "1.00e18", "1.00e18" },
        { "98765432109876543210", "9.87e19", "9.87e19", "98.7e18" },
        { "123456789012345678901234567890", "1.23e29", "1.23e29", "123e27" },
        { "-1", "-1", "-1", "-1" },
        { "-5236754", "-5.23e6", "-5.23e6", "-5.23e6" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_notation_writes_the_amount_and_none_shows_the_overflow_text(string amount, string shortForm, string scientific, string engineering)
    {
        // BigInteger is needed because the longest row has 30 digits, far past what a long can
        // hold.
        var value = BigInteger.Parse(amount);
        Assert.Equal(shortForm, NumberNotation.Format(value, Notation.Short));
        Assert.Equal(scientific, NumberNotation.Format(value, Notation.Scientific));
        Assert.Equal(engineering, NumberNotation.Format(value, Notation.Engineering));
        foreach (var n in new[] { Notation.Short, Notation.Scientific, Notation.Engineering })
        {
            // Amount.Format takes no notation argument, so the shared choice has to be set before
            // each call.
            NumberNotation.Current = n;
            Assert.DoesNotContain(NumberFormatUtils.BeyondLadder, Amount.Format(value));
        }
    }

    [Fact]
    public void The_formatter_itself_still_gives_its_overflow_text_and_the_log_check_its_own_forms()
    {
        NumberNotation.Current = Notation.Scientific;
        // 10^18 is the first amount past the last band, since 999999999999999999 still reads
        // 999aa. Current is Scientific here, so this result shows that FormatNum does not follow
        // the player's choice.
        Assert.Equal(NumberFormatUtils.BeyondLadder, NumberFormatUtils.FormatNum(BigInteger.Pow(10, 18), out string unit));
        Assert.Equal("xx", unit);
        Assert.Equal(("5.2K", "5.23M", "5.23b"),
            (NumberNotation.ShortForm(5236), NumberNotation.ShortForm(5236754), NumberNotation.ShortForm(5236666666)));
    }

    [Theory]
    [InlineData(null, Notation.Short)]
    [InlineData(1L, Notation.Scientific)]
    [InlineData(2L, Notation.Engineering)]
    [InlineData(9L, Notation.Short)]
    public void The_stored_choice_is_read_back_and_a_value_naming_none_is_short(long? stored, Notation expected)
    {
        var store = new MemoryKeyValueStore();
        // A null row leaves the key absent, which is a different case from a stored number that
        // names no notation, such as 9.
        if (stored is { } s) store.SetInt(NumberNotation.StoreKey, s);
        // Starting from Engineering makes the null and 9 rows prove that Load sets Short itself
        // instead of leaving the earlier value in place.
        NumberNotation.Current = Notation.Engineering;
        NumberNotation.Load(store);
        Assert.Equal(expected, NumberNotation.Current);
    }

    /// <summary>
    /// The settings' "Numbers" button cycles the notation, stores it, and what the main panel shows is
    /// written again at once: gold, prices, station prices, the ball-house count.
    /// </summary>
    [Fact]
    public void The_numbers_setting_cycles_is_remembered_and_the_main_panel_follows()
    {
        using var w = new MainPanelWorld(d => { d.gold = "1234567890123456"; d.level = 5; });
        w.Run(0.1f);
        Assert.Equal("1.23aa", w.Label("GoldNumText"));
        Assert.Equal("5.0K", w.Label("goldUnLockBtn2", "needGoldText"));

        w.Click("SettingButton");
        w.Run(0.5f); // it pops in
        var settings = w.World.FindComponent<SettingPanel>()!;
        Assert.Equal("Short", UiClicker.Find(settings, "numbersButton", "Text").GetComponent<Text>()!.Value);

        (string Button, Notation Notation, string Gold, string Station)[] steps =
        {
            ("Scientific", Notation.Scientific, "1.23e15", "5.00e3"),
            ("Engineering", Notation.Engineering, "1.23e15", "5.00e3"),
            ("Short", Notation.Short, "1.23aa", "5.0K"),
        };
        // Each click builds on the one before, so the steps must stay in cycle order; the third
        // shows the wrap back to Short.
        foreach (var step in steps)
        {
            UiClicker.Click(w.World, settings, "numbersButton");
            Assert.Equal(step.Button, UiClicker.Find(settings, "numbersButton", "Text").GetComponent<Text>()!.Value);
            Assert.Equal(step.Notation, NumberNotation.Current);
            // The store holds the enum's number, the same one Load reads back, so renumbering
            // Notation would change the meaning of choices already stored.
            Assert.Equal((long)step.Notation, w.World.Store.GetInt(NumberNotation.StoreKey));
            // The button's own text is checked before this frame; the main panel's labels are
            // checked after it.
            w.Run(UiClicker.Dt);
            Assert.Equal(step.Gold, w.Label("GoldNumText"));
            Assert.Equal(step.Station, w.Label("goldUnLockBtn2", "needGoldText"));
        }

        // Prices above 1000 follow too, once they are that high.
        NumberNotation.Current = Notation.Engineering;
        // This is 10^20, written 100e18. Spending takes it just below, to 99.9e18, so the label
        // still ends in e18 after the eight purchases.
        w.SetGold("100000000000000000000");
        w.Click("CricketToggle");
        for (int i = 0; i < 8; i++) w.Click("BallCapacityUpGradeBtn");
        // The expected text is built from the price now in the game data, so the test does not
        // depend on what eight upgrades lead to.
        Assert.Equal(NumberNotation.Engineering(Amount.Parse(w.Data.capacity_levelup)), w.Label("BallCapacityUpGradeBtn", "goldText"));
        w.Run(UiClicker.Dt);
        Assert.EndsWith("e18", w.Label("GoldNumText"));
        // The choice belongs to the key-value store, not to the saved game, so its name must not
        // turn up in the save's JSON in any letter case.
        Assert.DoesNotContain("notation", NineNets.Core.GameAllDataJson.Serialize(w.Data), StringComparison.OrdinalIgnoreCase);
    }
}
