/*
 * Pins down what the main panel shows right after a new game opens, and how the ball-house count
 * animates. The opening tests only build a MainPanelWorld and read its labels, toggles and active
 * flags. The count tests change currentHouseBall, send RefeshCurrentBallHouseValueChange to start
 * a count, and step game time to look at the label part-way and at the end. Opening the panel
 * starts a count of its own, so a test that needs a settled label first runs past its three
 * seconds.
 */
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>The panel as a new game opens it, and its ball-house labels.</summary>
public sealed class MainPanelOpeningTests
{
    /// <summary>
    /// The columns are the button, its level text, its attribute text and its price. Prices go
    /// through the short notation, so the cart count's reads 30.0K and the club size's 100M, while
    /// three-digit ones stay plain. The stock line differs from the rest in writing "Lv: 1" and an
    /// attribute without a plus sign.
    /// </summary>
    public static TheoryData<string, string, string, string> NewGameLabels => new()
    {
        { "BallCapacityUpGradeBtn", "Lv1", "+1", "100" },
        { "BallvalueUpGradeBtn", "Lv1", "+10%", "100" },
        { "BallStockUpGradeBtn", "Lv: 1", "10", "100" },
        { "BallGoldenBallUpGradeBtn", "Lv1", "+0.5%", "100" },
        { "CustomerShootrateUpGradeBtn", "Lv1", "+2.5%", "100" },
        { "CustomerPowerUpGradeBtn", "Lv1", "+3%", "100" },
        { "CustomerTargetvalueUpGradeBtn", "Lv1", "+2.5%", "100" },
        { "CustomerTargetAccuracyUpGradeBtn", "Lv1", "+0.5%", "100" },
        { "carCountValueUpGradeBtn", "Lv1", "+1%", "30.0K" },
        { "carSpeedUpGradeBtn", "Lv1", "+1.2%", "100" },
        { "carCapacityUpGradeBtn", "Lv1", "+1%", "100" },
        { "carTurboUpGradeBtn", "Lv1", "+2%", "100" },
        { "ClubSizeUpGradeBtn", "Lv1", "+1", "100M" },
        { "ClubTargetsUpGradeBtn", "Lv1", "+1", "100" },
        { "ClubAccuracyUpGradeBtn", "Lv1", "+1", "200" },
    };

    [Theory]
    [MemberData(nameof(NewGameLabels))]
    public void A_new_game_writes_each_upgrade_line_from_its_own_fields_and_nothing_is_usable(string button, string level, string attr, string price)
    {
        // Gold is zero here, so no price can be below it; a set-up that gave gold would break the
        // checks on the button and its mask.
        using var w = new MainPanelWorld();
        Assert.Equal(level, w.Label(button, "levelText"));
        Assert.Equal(attr, w.Label(button, "attrText"));
        Assert.Equal(price, w.Label(button, "goldText"));
        // With no gold, every line is refused up front: unusable, masked.
        Assert.False(w.Widget<Button>(button).Interactable);
        Assert.True(w.Find(button, "maskImage").ActiveSelf);
    }

    [Fact]
    public void A_new_game_opens_on_the_ball_page_with_everything_optional_hidden()
    {
        using var w = new MainPanelWorld();

        // The selected toggle and the visible page are checked separately, since a toggle could be
        // on while its page stayed hidden.
        Assert.True(w.Widget<Toggle>("CricketToggle").IsOn);
        Assert.True(w.Shown("CrickBallUpgradeBtns"));
        foreach (var page in new[] { "CustomerlUpgradeBtns", "BallCarBtns", "BallHouseUpgradeBtns" })
            Assert.False(w.Find(page).ActiveSelf, page);

        // Names are numbered from 1 to 9. Even the first station has no slider yet, because a
        // slider appears only on OnCreatFireSuccess, which this test does not send.
        for (int n = 1; n <= 9; n++)
        {
            Assert.False(w.Find("ballValueSlider" + n).ActiveSelf);
            Assert.False(w.Find("goldUnLockBtn" + n).ActiveSelf);
            Assert.True(w.Widget<Toggle>("hurdlesToggle" + n).IsOn);
            Assert.False(w.Widget<Toggle>("hurdlesToggle" + n).Interactable);
        }
        foreach (var hidden in new[] { "newsButton", "msgtext", "rainImages", "addSpeedImage", "quanbuChangwaiText",
                     "quanbujinqiuBuffImage", "LevelUpBtn", "FairwayTipIMage", "CricketTipIMage", "carsTipIMage", "clubTipIMage" })
            Assert.False(w.Find(hidden).ActiveSelf, hidden);

        Assert.Equal("0", w.Label("GoldNumText"));
        Assert.Equal("0", w.Label("levelBadge", "levelText"));
        Assert.Equal("200", w.Label("ballHouseStockText"));
        var bar = w.Widget<Slider>("levelSlider");
        Assert.True(bar.GameObject.ActiveInHierarchy);
        // The target of 12 is why the twelfth ball of a new game brings the first level-up.
        Assert.Equal((12f, 0f), (bar.MaxValue, bar.Value));
    }

    [Fact]
    public void The_ball_house_count_runs_up_to_the_stock_over_three_seconds()
    {
        using var w = new MainPanelWorld();
        // Half-way through, the label must not yet show the end value; this is what tells a
        // running count from a label written at once.
        w.Run(1.5f);
        Assert.NotEqual("+200", w.Label("ballHouseCurrentStockText"));
        w.Run(1.5f);
        Assert.Equal("+200", w.Label("ballHouseCurrentStockText"));
    }

    [Fact]
    public void A_new_count_starts_from_the_number_shown_even_once_the_label_carries_a_unit()
    {
        using var w = new MainPanelWorld();
        // A value above a thousand is needed so that the finished label carries the K unit.
        w.Data.currentHouseBall = 1500;
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        // Slightly more than three seconds, so the count has surely ended and its last value is
        // the one shown.
        w.Run(3.1f);
        Assert.Equal("+1.5K", w.Label("ballHouseCurrentStockText"));

        w.Data.currentHouseBall = 2500;
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        // After a single frame the count has barely left 1500, so the label still rounds to the
        // same text.
        w.World.Step(UiClicker.Dt);
        // Read back, "+1.5K" would have restarted the count from nothing.
        Assert.Equal("+1.5K", w.Label("ballHouseCurrentStockText"));
        // Together with the frame above this is just over three seconds, enough for the second
        // count to finish.
        w.Run(3f);
        Assert.Equal("+2.5K", w.Label("ballHouseCurrentStockText"));
    }

    [Fact]
    public void Two_counts_a_second_apart_run_together_and_end_on_the_later_value()
    {
        using var w = new MainPanelWorld();
        // Lets the opening count to 200 end, so that only the two counts started below are
        // running.
        w.Run(3.1f);
        w.Data.currentHouseBall = 600;
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        // The second count starts one second into the first. On a clock from the first message,
        // the first runs from 0 to 3 seconds and the second from 1 to 4.
        w.Run(1f);
        w.Data.currentHouseBall = 400;
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        // Brings that clock to 3.05 seconds: the first count is over and the second has about 0.95
        // left.
        w.Run(2.05f);
        // The first count has just ended on 600; the later one, still running, writes after it.
        Assert.NotEqual("+600", w.Label("ballHouseCurrentStockText"));
        // At 4.05 seconds the later count has ended too, and its value must be the one that stays.
        w.Run(1f);
        Assert.Equal("+400", w.Label("ballHouseCurrentStockText"));
    }
}
