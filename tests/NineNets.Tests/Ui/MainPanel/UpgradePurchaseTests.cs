/*
 * Buys upgrade lines by clicking their rows in a MainPanelWorld and checks what follows in the
 * state record, the labels, the sent events, the log and the scale of the row. Each test builds
 * its own world, usually passing a delegate that edits the starting record, and disposes of it at
 * the end, so no state is carried between tests. The theory tables name the record's fields as
 * text and the helpers reach them by reflection, so a field renamed in GameAllData breaks the
 * tests at run time, not at compile time. ClickAndWatchScale tells whether a click made the row
 * pulse, and Snapshot shows whether a refused click left the record alone.
 */
using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>Buying upgrade lines by clicking their rows: prices, values, refusals, sold-out lines, usable states.</summary>
public sealed class UpgradePurchaseTests
{
    /// <summary>
    /// Gold is text in the record and is parsed as BigInteger, so this sum may exceed an int. It
    /// covers the purchases in the tests that use it, the dearest listed price being 30000000.
    /// </summary>
    private const string Rich = "1000000000000";

    /// <summary>A field of the state record as text.</summary>
    private static string Field(GameAllData d, string name) =>
        Convert.ToString(typeof(GameAllData).GetField(name)!.GetValue(d), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Works only on public fields of type string, as the gold and price fields are: reflection
    /// refuses text for an int field such as capacity, and an unknown name fails on the null field.
    /// </summary>
    private static void SetField(GameAllData d, string name, string value) => typeof(GameAllData).GetField(name)!.SetValue(d, value);

    /// <summary>
    /// The starting price is not listed, because the test reads it from the record. Both arrays of
    /// a row need the same length, and "Full" may only stand last: the price is parsed before each
    /// purchase, and "Full" is not a number.
    /// </summary>
    public static TheoryData<string, string, string, string, string[], string[]> PurchaseSequences => new()
    {
        // tab, button, price field, value field, price after each purchase, value after each purchase
        { "CricketToggle", "BallCapacityUpGradeBtn", "capacity_levelup", "capacity", ["200", "404", "720"], ["11", "12", "13"] },
        { "CricketToggle", "BallvalueUpGradeBtn", "ballgold_levelup", "ballgold", ["200", "404", "720", "1162", "1750"], ["22", "24", "26", "28", "30"] },
        { "CricketToggle", "BallStockUpGradeBtn", "stock_levelupGold", "stock", ["200", "404"], ["210", "220"] },
        { "CricketToggle", "BallGoldenBallUpGradeBtn", "goldenaball_levelupGold", "goldenaball", ["200"], ["0.1005"] },
        { "CustomerToggle", "CustomerShootrateUpGradeBtn", "shootrate_levelupGold", "shootrate", ["200"], ["10.25"] },
        { "CustomerToggle", "CustomerTargetvalueUpGradeBtn", "targetvalue_levelupGold", "targetvalue", ["200", "404"], ["820", "840"] },
        { "BallCarToggle", "carCountValueUpGradeBtn", "carcount_levelupGold", "carcount", ["3000000", "30000000", "Full"], ["2", "3", "4"] },
        { "BallCarToggle", "carCapacityUpGradeBtn", "capacity_levelupGold", "carcapacity", ["200", "404"], ["11", "12"] },
        { "ClubToggle", "ClubSizeUpGradeBtn", "size_levelup", "size", ["Full"], ["2"] },
        { "ClubToggle", "ClubTargetsUpGradeBtn", "targets_levelup", "targets", ["400", "800", "1600"], ["1", "2", "3"] },
        { "ClubToggle", "ClubAccuracyUpGradeBtn", "accuracyLevelUpGold", "accuracy", ["10000", "50000", "250000"], ["1", "2", "3"] },
    };

    /// <summary>
    /// Keeps its own balance beside the game's. For ball capacity, which starts at a price of 100,
    /// the three purchases cost 100, 200 and 404, so the gold must end at 1000000000000 - 704 =
    /// 999999999296.
    /// </summary>
    [Theory]
    [MemberData(nameof(PurchaseSequences))]
    public void Each_purchase_pays_the_price_shown_and_moves_the_line_on(string tab, string button, string priceField, string valueField,
        string[] prices, string[] values)
    {
        using var w = new MainPanelWorld(d => d.gold = Rich);
        // The ball tab is open at the start, so only rows of the other tabs need their page
        // brought up first.
        if (tab != "CricketToggle") w.Click(tab);
        var gold = BigInteger.Parse(Rich);
        for (int i = 0; i < prices.Length; i++)
        {
            // Has to be read before the click, which replaces it with the price of the next step.
            var price = BigInteger.Parse(Field(w.Data, priceField));
            w.Click(button);
            gold -= price;
            Assert.Equal(prices[i], Field(w.Data, priceField));
            Assert.Equal(values[i], Field(w.Data, valueField));
            Assert.Equal(Amount.Print(gold), w.Data.gold);
            // The row shows the new price (formatted) and its new level.
            string shown = prices[i] == "Full" ? "Full" : Amount.Format(BigInteger.Parse(prices[i]));
            Assert.Equal(shown, w.Label(button, "goldText"));
            // Levels start at 1 and i at 0, so the first purchase must show level 2. Only the end
            // of the label is compared, which leaves the wording before the number free.
            Assert.EndsWith((i + 2).ToString(CultureInfo.InvariantCulture), w.Label(button, "levelText"));
        }
    }

    [Fact]
    public void The_ball_house_line_fills_the_house_by_its_step_and_announces_it()
    {
        using var w = new MainPanelWorld(d => d.gold = Rich);
        w.Click("BallStockUpGradeBtn");
        Assert.Equal((210, 210), (w.Data.stock, w.Data.currentHouseBall));
        Assert.Equal("210", w.Label("ballHouseStockText"));
        Assert.Equal(1, w.SentCount(E_MsgEventType.OnBallHouseAllValueChange));
        Assert.Equal(1, w.SentCount(E_MsgEventType.RefeshCurrentBallHouseValueChange));
        // The capacity label is right straight after the click, while the label of the current
        // stock is read only once 3.1 seconds have run.
        w.Run(3.1f);
        Assert.Equal("+210", w.Label("ballHouseCurrentStockText"));
    }

    /// <summary>
    /// The cart count goes from 1 to 4 in three purchases, and the price becomes "Full" with the
    /// third.
    /// </summary>
    [Fact]
    public void The_cart_line_sells_three_carts_then_reads_Full_and_cannot_be_used()
    {
        using var w = new MainPanelWorld(d => d.gold = Rich);
        w.Click("BallCarToggle");
        for (int i = 0; i < 3; i++) w.Click("carCountValueUpGradeBtn");
        Assert.Equal(3, w.SentCount(E_MsgEventType.CreatBallCar));
        Assert.Equal("Full", w.Label("carCountValueUpGradeBtn", "goldText"));
        Assert.False(w.Widget<Button>("carCountValueUpGradeBtn").Interactable);
        Assert.True(w.Find("carCountValueUpGradeBtn", "maskImage").ActiveSelf);

        w.Click("carCountValueUpGradeBtn");
        // Announcing plenty of gold makes the row judge its state again; a sold-out line must stay
        // unusable even then. The event count below shows that the extra click created no fourth
        // cart.
        w.SetGold(Rich);
        Assert.Equal((4, 4), (w.Data.carcount, w.Data.carCountLevel));
        Assert.Equal(3, w.SentCount(E_MsgEventType.CreatBallCar));
        Assert.False(w.Widget<Button>("carCountValueUpGradeBtn").Interactable);
    }

    /// <summary>
    /// Only the price text is set and the cart count keeps its starting value, so "Full" alone must
    /// be enough to mark the line as sold out. The row is inspected without opening its tab.
    /// </summary>
    [Fact]
    public void A_saved_Full_cart_line_is_shown_sold_out_whatever_the_gold()
    {
        using var w = new MainPanelWorld(d => { d.gold = Rich; d.carcount_levelupGold = "Full"; });
        Assert.Equal("Full", w.Label("carCountValueUpGradeBtn", "goldText"));
        Assert.False(w.Widget<Button>("carCountValueUpGradeBtn").Interactable);
        Assert.True(w.Find("carCountValueUpGradeBtn", "maskImage").ActiveSelf);
    }

    /// <summary>
    /// This line sells a single step, from size 1 to 2. The mask follows the purchase itself, but
    /// Interactable is brought up to date only by the next announcement of gold, so the two
    /// disagree for a while.
    /// </summary>
    [Fact]
    public void The_club_size_line_is_masked_at_once_and_unusable_from_the_next_change_of_gold()
    {
        using var w = new MainPanelWorld(d => d.gold = Rich);
        w.Click("ClubToggle");
        w.Click("ClubSizeUpGradeBtn");
        Assert.Equal("Full", w.Label("ClubSizeUpGradeBtn", "goldText"));
        Assert.True(w.Find("ClubSizeUpGradeBtn", "maskImage").ActiveSelf);

        // Until the gold changes again the row still takes clicks, which change nothing.
        var gold = w.Data.gold;
        w.Click("ClubSizeUpGradeBtn");
        Assert.Equal((2, 2, gold), (w.Data.size, w.Data.sizeLevel, w.Data.gold));

        w.SetGold(Rich);
        Assert.False(w.Widget<Button>("ClubSizeUpGradeBtn").Interactable);
    }

    public static TheoryData<string, string, string, bool> Refusals => new()
    {
        // tab, button, gold for the first purchase, whether the refused second click pulses
        { "CricketToggle", "BallCapacityUpGradeBtn", "250", false },
        { "CustomerToggle", "CustomerTargetvalueUpGradeBtn", "250", false },
        { "CustomerToggle", "CustomerTargetAccuracyUpGradeBtn", "250", true },
        { "ClubToggle", "ClubTargetsUpGradeBtn", "250", true },
    };

    /// <summary>
    /// The first purchase announces the gold against the price just paid, so the row stays usable
    /// though its new price is out of reach: the second click is refused, pulsing only on lines 8 to 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_purchase_changes_nothing_and_pulses_only_from_line_eight_on(string tab, string button, string gold, bool pulses)
    {
        using var w = new MainPanelWorld(d => d.gold = gold);
        if (tab != "CricketToggle") w.Click(tab);
        w.Click(button);
        // Guards the premise: if the row were already disabled, the second click would not reach
        // the refusal being tested.
        Assert.True(w.Widget<Button>(button).Interactable);
        // Lets the pulse of the successful purchase die away, or it would be measured as part of
        // the refused click.
        w.Run(1f);

        var before = Snapshot(w.Data);
        // The log keeps earlier lines, so the refusal, a message saying there is not enough money,
        // is counted before and after and must rise by exactly one.
        int refusals = w.Lines(LogLevel.Info).Count(l => l == "钱不够用了兄弟");
        float swing = ClickAndWatchScale(w, button);

        Assert.Equal(before, Snapshot(w.Data));
        Assert.Equal(refusals + 1, w.Lines(LogLevel.Info).Count(l => l == "钱不够用了兄弟"));
        Assert.Equal(pulses, swing > 0.01f);
    }

    [Fact]
    public void A_purchase_pulse_keeps_the_row_inside_the_drawer()
    {
        using var w = new MainPanelWorld(d => d.gold = "250");
        var row = w.Find("BallCapacityUpGradeBtn").GetComponent<RectTransform>()!;
        // The drawer is measured once before the click, while the row is measured again in each
        // frame because its world rectangle grows with its scale.
        var drawer = row.ParentRect!.WorldRect;
        w.Click("BallCapacityUpGradeBtn");
        float widest = 0f;
        for (int i = 0; i < 40; i++)
        {
            w.World.Step(UiClicker.Dt);
            var r = row.WorldRect;
            widest = MathF.Max(widest, r.Width);
            Assert.True(r.X >= drawer.X && r.Max.X <= drawer.Max.X, $"the row ({r.X}..{r.Max.X}) pokes out of the drawer ({drawer.X}..{drawer.Max.X})");
        }
        // Without this check the test would also pass if the row never grew, since a still row
        // stays inside the drawer.
        Assert.True(widest > row.Size.X + 5f, "the row did not pulse");
    }

    /// <summary>
    /// Traces one purchase through the record: 250 - 100 leaves 150 gold, capacity goes up by one
    /// to 11, the level from 1 to 2 and the price from 100 to 200.
    /// </summary>
    [Fact]
    public void The_first_ball_capacity_purchase_of_a_game_with_250_gold()
    {
        using var w = new MainPanelWorld(d => d.gold = "250");
        float swing = ClickAndWatchScale(w, "BallCapacityUpGradeBtn");
        Assert.True(swing > 0.01f, "a purchase of line 1 pulses");
        Assert.Equal(("150", 11, 2, "200"), (w.Data.gold, w.Data.capacity, w.Data.capacityLevel, w.Data.capacity_levelup));
        Assert.Equal("150", w.Label("GoldNumText"));
    }

    /// <summary>
    /// The count is already 4 but the level is still 1 and the price is not "Full", so the row
    /// takes the click and the maximum alone refuses it. This refusal logs the same message as a
    /// lack of gold, and pulses.
    /// </summary>
    [Fact]
    public void The_cart_line_is_refused_at_the_cart_maximum_even_with_the_gold()
    {
        using var w = new MainPanelWorld(d => { d.gold = Rich; d.carcount = 4; });
        w.Click("BallCarToggle");
        float swing = ClickAndWatchScale(w, "carCountValueUpGradeBtn");
        Assert.True(swing > 0.01f);
        Assert.Equal((Rich, 4, 1), (w.Data.gold, w.Data.carcount, w.Data.carCountLevel));
        Assert.Equal(0, w.SentCount(E_MsgEventType.CreatBallCar));
        Assert.Contains("钱不够用了兄弟", w.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Row order gives the line numbers, 1 to 15, used elsewhere in these tests. Field names are
    /// matched by exact case, and near twins differ: capacity_levelup is the ball price,
    /// capacity_levelupGold the cart price. The marks do not follow the toggle names either: rows
    /// under CricketToggle light FairwayTipIMage, and those under CustomerToggle light
    /// CricketTipIMage.
    /// </summary>
    public static TheoryData<string, string, string> LinesAndMarks => new()
    {
        { "BallCapacityUpGradeBtn", "capacity_levelup", "FairwayTipIMage" },
        { "BallvalueUpGradeBtn", "ballgold_levelup", "FairwayTipIMage" },
        { "BallStockUpGradeBtn", "stock_levelupGold", "FairwayTipIMage" },
        { "BallGoldenBallUpGradeBtn", "goldenaball_levelupGold", "FairwayTipIMage" },
        { "CustomerShootrateUpGradeBtn", "shootrate_levelupGold", "CricketTipIMage" },
        { "CustomerPowerUpGradeBtn", "power_levelupGold", "CricketTipIMage" },
        { "CustomerTargetvalueUpGradeBtn", "targetvalue_levelupGold", "CricketTipIMage" },
        { "CustomerTargetAccuracyUpGradeBtn", "targetAccuracy_levelupGold", "CricketTipIMage" },
        { "carCountValueUpGradeBtn", "carcount_levelupGold", "carsTipIMage" },
        { "carSpeedUpGradeBtn", "carspeed_levelupgold", "carsTipIMage" },
        { "carCapacityUpGradeBtn", "capacity_levelupGold", "carsTipIMage" },
        { "carTurboUpGradeBtn", "turbo_levelup", "carsTipIMage" },
        { "ClubSizeUpGradeBtn", "size_levelup", "clubTipIMage" },
        { "ClubTargetsUpGradeBtn", "targets_levelup", "clubTipIMage" },
        { "ClubAccuracyUpGradeBtn", "accuracyLevelUpGold", "clubTipIMage" },
    };

    private static readonly string[] Marks = { "FairwayTipIMage", "CricketTipIMage", "carsTipIMage", "clubTipIMage" };

    /// <summary>
    /// Covers both sides of the limit: at a price of 5000, gold of 5000 is not enough to make the
    /// row usable, and 5001 is.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinesAndMarks))]
    public void A_line_is_usable_exactly_when_its_price_is_below_the_gold_and_lights_its_own_tab(string button, string priceField, string mark)
    {
        using var w = new MainPanelWorld(d =>
        {
            // Prices all the lines out of reach before lowering the one under test, so a lit mark
            // can come from that line only. The order matters, since this loop also overwrites the
            // tested line's price.
            foreach (var (_, field, _) in LineFields()) SetField(d, field, "99999999");
            SetField(d, priceField, "5000");
        });

        w.SetGold("5000");
        Assert.False(w.Widget<Button>(button).Interactable);
        Assert.True(w.Find(button, "maskImage").ActiveSelf);
        foreach (var m in Marks) Assert.False(w.Find(m).ActiveSelf, m);

        w.SetGold("5001");
        Assert.True(w.Widget<Button>(button).Interactable);
        Assert.False(w.Find(button, "maskImage").ActiveSelf);
        foreach (var m in Marks) Assert.Equal(m == mark, w.Find(m).ActiveSelf);
        // The gold label is written late in the frame, before it is drawn.
        w.Run(UiClicker.Dt);
        Assert.Equal("5.0K", w.Label("GoldNumText"));
    }

    [Theory]
    [InlineData("CustomerToggle", "CustomerlUpgradeBtns")]
    [InlineData("BallCarToggle", "BallCarBtns")]
    [InlineData("ClubToggle", "BallHouseUpgradeBtns")]
    public void Selecting_a_tab_leaves_only_its_page_shown_and_the_ball_tab_brings_the_balls_back(string tab, string page)
    {
        using var w = new MainPanelWorld();
        string[] pages = { "CrickBallUpgradeBtns", "CustomerlUpgradeBtns", "BallCarBtns", "BallHouseUpgradeBtns" };

        // The tab switched off runs its handler too (it shows its own page); the newly selected one runs last.
        w.Click(tab);
        foreach (var p in pages) Assert.Equal(p == page, w.Find(p).ActiveSelf);
        // Selecting another tab must also switch the ball tab off; otherwise the click on it below
        // would not be a fresh selection.
        Assert.False(w.Widget<Toggle>("CricketToggle").IsOn);

        w.Click("CricketToggle");
        foreach (var p in pages) Assert.Equal(p == "CrickBallUpgradeBtns", w.Find(p).ActiveSelf);
    }

    /// <summary>
    /// Turns the theory rows, which hold plain objects, back into typed tuples, so the list of
    /// price fields is kept in one place.
    /// </summary>
    private static IEnumerable<(string, string, string)> LineFields()
    {
        foreach (var row in LinesAndMarks) yield return ((string)row[0], (string)row[1], (string)row[2]);
    }

    /// <summary>Clicks the widget and returns the largest departure of its scale from 1 over the next half second.</summary>
    private static float ClickAndWatchScale(MainPanelWorld w, string button)
    {
        var t = w.Find(button).Transform;
        w.Click(button);
        // The click has already run its own frames, so the first sample is taken here, before the
        // loop steps further.
        float swing = MathF.Abs(t.LocalScale.X - 1f);
        // 40 frames of 1/60 second are about 0.67 seconds.
        for (int i = 0; i < 40; i++)
        {
            w.World.Step(UiClicker.Dt);
            swing = MathF.Max(swing, MathF.Abs(t.LocalScale.X - 1f));
        }
        // Also requires the scale to be back at 1, to three decimals, so a pulse that sticks or
        // runs longer fails in the callers too.
        Assert.Equal(1f, t.LocalScale.X, 3);
        return swing;
    }

    /// <summary>
    /// Comparing the serialized text covers all the fields the serializer writes, without listing
    /// them here.
    /// </summary>
    private static string Snapshot(GameAllData d) => GameAllDataJson.Serialize(d);
}
