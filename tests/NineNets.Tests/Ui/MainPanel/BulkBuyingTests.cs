using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// Buying several levels with one click (the buy-amount button and Shift), through real clicks, against
/// the same purchases made one click at a time in a second game.
/// </summary>
public sealed class BulkBuyingTests
{
    private const string Rich = "1000000000000000000000";
    private const string Refused = "钱不够用了兄弟";

    /// <summary>Clicks the buy-amount button until it reads <paramref name="label"/>.</summary>
    private static void Choose(MainPanelWorld w, string label)
    {
        for (int i = 0; i < 4 && w.Label("BuyAmountBtn", "Text") != label; i++) w.Click("BuyAmountBtn");
        Assert.Equal(label, w.Label("BuyAmountBtn", "Text"));
    }

    /// <summary>
    /// Clicks the row one purchase at a time while it is usable, at most <paramref name="max"/> times or
    /// until a click is refused; returns the prices paid.
    /// </summary>
    private static List<BigInteger> SingleClicks(MainPanelWorld w, string button, int max)
    {
        var paid = new List<BigInteger>();
        for (int i = 0; i < max && w.Widget<Button>(button).Interactable; i++)
        {
            var before = Amount.Parse(w.Data.gold);
            w.Click(button);
            var after = Amount.Parse(w.Data.gold);
            if (after == before) break;
            paid.Add(before - after);
        }
        return paid;
    }

    private static string Shown(BigInteger total, int count) =>
        Amount.Format(total) + " ×" + count.ToString(CultureInfo.InvariantCulture);

    public static TheoryData<string, string, int> TenOfEachLine => new()
    {
        // tab, button, levels a ×10 click buys from a new game with plenty of gold
        { "CricketToggle", "BallCapacityUpGradeBtn", 10 },
        { "CricketToggle", "BallvalueUpGradeBtn", 10 },
        { "CricketToggle", "BallStockUpGradeBtn", 10 },
        { "CricketToggle", "BallGoldenBallUpGradeBtn", 10 },
        { "CustomerToggle", "CustomerShootrateUpGradeBtn", 10 },
        { "CustomerToggle", "CustomerPowerUpGradeBtn", 10 },
        { "CustomerToggle", "CustomerTargetvalueUpGradeBtn", 10 },
        { "CustomerToggle", "CustomerTargetAccuracyUpGradeBtn", 10 },
        // three carts, then "Full" half-way through the ten
        { "BallCarToggle", "carCountValueUpGradeBtn", 3 },
        { "BallCarToggle", "carSpeedUpGradeBtn", 10 },
        { "BallCarToggle", "carCapacityUpGradeBtn", 10 },
        { "BallCarToggle", "carTurboUpGradeBtn", 10 },
        { "ClubToggle", "ClubTargetsUpGradeBtn", 10 },
        { "ClubToggle", "ClubAccuracyUpGradeBtn", 10 },
    };

    /// <summary>
    /// The row shows the sum of the next ten single prices before the click, the click pays exactly that,
    /// and the game ends up as ten single clicks leave it, field for field.
    /// </summary>
    [Theory]
    [MemberData(nameof(TenOfEachLine))]
    public void Ten_levels_cost_the_sum_of_ten_single_prices_and_end_as_ten_clicks_do(string tab, string button, int levels)
    {
        using var single = new MainPanelWorld(d => d.gold = Rich);
        if (tab != "CricketToggle") single.Click(tab);
        var paid = SingleClicks(single, button, 10);
        Assert.Equal(levels, paid.Count);
        var sum = paid.Aggregate(BigInteger.Zero, (a, b) => a + b);

        using var bulk = new MainPanelWorld(d => d.gold = Rich);
        if (tab != "CricketToggle") bulk.Click(tab);
        Choose(bulk, "×10");
        Assert.Equal(Shown(sum, levels), bulk.Label(button, "goldText"));
        bulk.Click(button);

        Assert.Equal(Amount.Print(BigInteger.Parse(Rich) - sum), bulk.Data.gold);
        Assert.Equal(GameAllDataJson.Serialize(single.Data), GameAllDataJson.Serialize(bulk.Data));
        Assert.Equal(single.SentCount(E_MsgEventType.CreatBallCar), bulk.SentCount(E_MsgEventType.CreatBallCar));
        if (levels < 10) Assert.Equal("Full", bulk.Label(button, "goldText"));
    }

    public static TheoryData<string, int, string> MaxWithGold => new()
    {
        // gold, levels Max buys on the ball-capacity line (prices 100, 200, 404, 720, 1162, 1750, 2520), gold left
        { "100", 0, "100" },         // the price is not below the gold: the row cannot be used
        { "101", 1, "1" },
        { "300", 2, "0" },           // after the first, 200 left pays the second exactly, as a second click would
        { "5000", 6, "664" },
        { "6856", 7, "0" },
        { "6855", 6, "2519" },
    };

    /// <summary>Max buys as many as the gold allows, as many as single clicks would buy before the first refusal, and is never refused itself.</summary>
    [Theory]
    [MemberData(nameof(MaxWithGold))]
    public void Max_stops_at_the_gold_where_single_clicks_stop(string gold, int levels, string left)
    {
        using var single = new MainPanelWorld(d => d.gold = gold);
        Assert.Equal(levels, SingleClicks(single, "BallCapacityUpGradeBtn", 100).Count);

        using var w = new MainPanelWorld(d => d.gold = gold);
        Choose(w, "Max");
        string expected = levels == 0 ? "100" : Shown(BigInteger.Parse(gold) - BigInteger.Parse(left), levels);
        Assert.Equal(expected, w.Label("BallCapacityUpGradeBtn", "goldText"));
        Assert.Equal(levels > 0, w.Widget<Button>("BallCapacityUpGradeBtn").Interactable);
        if (levels == 0) return;

        w.Click("BallCapacityUpGradeBtn");
        Assert.Equal((left, 1 + levels), (w.Data.gold, w.Data.capacityLevel));
        Assert.Equal(GameAllDataJson.Serialize(single.Data), GameAllDataJson.Serialize(w.Data));
        Assert.DoesNotContain(Refused, w.Lines(LogLevel.Info));
    }

    [Fact]
    public void Max_totals_follow_the_gold_as_it_comes_in()
    {
        using var w = new MainPanelWorld(d => d.gold = "101");
        Choose(w, "Max");
        Assert.Equal(Shown(100, 1), w.Label("BallCapacityUpGradeBtn", "goldText"));
        w.SetGold("5000");
        w.Run(0.3f);
        Assert.Equal(Shown(4336, 6), w.Label("BallCapacityUpGradeBtn", "goldText"));
    }

    /// <summary>
    /// ×10 with gold for a few: it buys while a click would, and stops at the first purchase refused (with
    /// its log line, as a click gets it) or where the row is no longer usable (nothing is tried then).
    /// </summary>
    [Fact]
    public void Ten_stops_at_the_first_refusal()
    {
        // 1200 pays 100, 200 and 404, leaving 496: the row stays usable (404 < 496), the fourth (720) is refused.
        using var w = new MainPanelWorld(d => d.gold = "1200");
        Choose(w, "×10");
        w.Click("BallCapacityUpGradeBtn");
        Assert.Equal(("496", 4), (w.Data.gold, w.Data.capacityLevel));
        Assert.Single(w.Lines(LogLevel.Info), l => l == Refused);

        // 1000 pays 100, 200 and 404, leaving 296: 404 is not below it, so the row is done and nothing more is tried.
        using var v = new MainPanelWorld(d => d.gold = "1000");
        Choose(v, "×10");
        v.Click("BallCapacityUpGradeBtn");
        Assert.Equal(("296", 4), (v.Data.gold, v.Data.capacityLevel));
        Assert.DoesNotContain(Refused, v.Lines(LogLevel.Info));

        // 250: the first leaves 150, still above the price just paid (100), so a second purchase is tried and refused (200 > 150).
        using var u = new MainPanelWorld(d => d.gold = "250");
        Choose(u, "×10");
        u.Click("BallCapacityUpGradeBtn");
        Assert.Equal(("150", 2), (u.Data.gold, u.Data.capacityLevel));
        Assert.Single(u.Lines(LogLevel.Info), l => l == Refused);
    }

    public static TheoryData<string> Modes => new() { "×1", "×10", "×100", "Max" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Shift_buys_ten_whatever_the_mode(string mode)
    {
        using var single = new MainPanelWorld(d => d.gold = Rich);
        SingleClicks(single, "BallvalueUpGradeBtn", 10);

        using var w = new MainPanelWorld(d => d.gold = Rich);
        Choose(w, mode);
        w.World.Input.SetKey(Key.Shift, true);
        w.Click("BallvalueUpGradeBtn");
        w.World.Input.SetKey(Key.Shift, false);
        Assert.Equal(11, w.Data.ballgoldLevel);
        Assert.Equal(GameAllDataJson.Serialize(single.Data), GameAllDataJson.Serialize(w.Data));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Stations_and_the_club_size_line_are_bought_one_at_a_time_in_every_mode(string mode)
    {
        using var w = new MainPanelWorld(d => { d.level = 10; d.gold = Rich; });
        Choose(w, mode);
        w.Click("goldUnLockBtn2");
        Assert.Equal(2, w.Data.unlockNum);
        Assert.Equal(1, w.SentCount(E_MsgEventType.OnCreatFire));

        w.Click("ClubToggle");
        Assert.Equal(Amount.Format(100000000), w.Label("ClubSizeUpGradeBtn", "goldText"));
        w.World.Input.SetKey(Key.Shift, true);
        w.Click("ClubSizeUpGradeBtn");
        w.World.Input.SetKey(Key.Shift, false);
        Assert.Equal((2, 2, "Full"), (w.Data.size, w.Data.sizeLevel, w.Data.size_levelup));
        Assert.Equal("Full", w.Label("ClubSizeUpGradeBtn", "goldText"));
    }

    [Fact]
    public void The_button_cycles_its_modes_remembers_the_choice_and_back_at_x1_the_rows_show_single_prices()
    {
        using var w = new MainPanelWorld(d => d.gold = Rich);
        Assert.Equal("×1", w.Label("BuyAmountBtn", "Text"));
        Assert.Null(w.World.Store.GetInt(BuyAmounts.StoreKey));
        Assert.Equal("100", w.Label("BallCapacityUpGradeBtn", "goldText"));
        string[] labels = { "×10", "×100", "Max", "×1" };
        for (int i = 0; i < labels.Length; i++)
        {
            w.Click("BuyAmountBtn");
            Assert.Equal(labels[i], w.Label("BuyAmountBtn", "Text"));
            Assert.Equal((i + 1) % 4, w.World.Store.GetInt(BuyAmounts.StoreKey));
            Assert.Equal((BuyAmount)((i + 1) % 4), BuyAmounts.Load(w.World.Store));
        }
        Assert.Equal("100", w.Label("BallCapacityUpGradeBtn", "goldText"));
        Assert.Equal("Lv1", w.Label("BallCapacityUpGradeBtn", "levelText"));
        // None of it is in the saved game.
        Assert.DoesNotContain("buyAmount", GameAllDataJson.Serialize(w.Data));
    }

    [Theory]
    [InlineData(null, BuyAmount.One)]
    [InlineData(2L, BuyAmount.Hundred)]
    [InlineData(3L, BuyAmount.Max)]
    [InlineData(7L, BuyAmount.One)]
    [InlineData(-1L, BuyAmount.One)]
    public void A_stored_mode_is_read_back_and_anything_else_is_x1(long? stored, BuyAmount mode)
    {
        var store = new MemoryKeyValueStore();
        if (stored is { } s) store.SetInt(BuyAmounts.StoreKey, s);
        Assert.Equal(mode, BuyAmounts.Load(store));
    }
}
