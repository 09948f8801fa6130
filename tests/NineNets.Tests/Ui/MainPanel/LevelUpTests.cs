/*
 * Checks how balls fired fill the experience bar and what clicking the level-up button then
 * changes. The tests never fire real balls: they send OnLaucheFire on the MessageBus, the main
 * panel opened by MainPanelWorld reacts, and the results are read from its widgets, the game data
 * and the analytics file. The LevelUp helper runs a whole cycle, from a nearly full bar to the
 * reward panel closed again, for the tests that only care about the outcome. Data set in the
 * MainPanelWorld callback is in place before the panel opens, while later changes act on a panel
 * already running.
 */
using NineNets.Core;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>Experience from the balls fired, the level-up button and what a level-up does.</summary>
public sealed class LevelUpTests
{
    /// <summary>
    /// The count of balls left only feeds the first station's slider; one message adds one
    /// experience whatever the count is, zero included.
    /// </summary>
    private static void Fire(MainPanelWorld w, int ballsLeft) =>
        MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, ballsLeft);

    /// <summary>Fills the bar to one short of the target, fires the last ball and clicks the level-up button.</summary>
    private static void LevelUp(MainPanelWorld w)
    {
        // Rounding up first keeps this one ball short for fractional targets too: 27.5 gives 27,
        // and the next ball makes 28, which is past the target.
        w.Data.exp = MathF.Ceiling(w.Data.maxExp) - 1;
        Fire(w, 5);
        // The button appears at scale 0 and grows, so the click waits until it has its full size.
        w.Run(0.2f);
        w.Click("LevelUpBtn");
        // The click leaves the reward panel open over the main panel; it is closed here so that
        // the caller finds the main panel free again.
        w.World.Panels.Close<LevelUpPanel>();
        w.World.Step(UiClicker.Dt);
    }

    /// <summary>A game saved with its bar full (or beyond) has a level-up waiting: the button is there as the panel opens.</summary>
    [Theory]
    [InlineData(12f, 12f, true)]
    [InlineData(13f, 12f, true)]
    [InlineData(11f, 12f, false)]
    public void A_level_up_saved_waiting_shows_as_soon_as_the_panel_opens(float exp, float maxExp, bool waiting)
    {
        using var w = new MainPanelWorld(d => { d.exp = exp; d.maxExp = maxExp; });
        w.Run(0.2f);
        Assert.Equal(waiting, w.Find("LevelUpBtn").ActiveSelf);
        Assert.Equal(!waiting, w.Find("levelSlider").ActiveSelf);
        if (!waiting) return;
        Assert.Equal(1f, w.Find("LevelUpBtn").Transform.LocalScale.X, 3);
        w.Click("LevelUpBtn");
        // Experience beyond the target is dropped rather than carried over: 13 of 12 also ends at
        // 0.
        Assert.Equal((1, 0f), (w.Data.level, w.Data.exp));
    }

    [Fact]
    public void The_twelfth_ball_of_a_new_game_pops_in_the_level_up_which_then_raises_the_level()
    {
        using var w = new MainPanelWorld();
        MessageBus.Send(E_MsgEventType.OnCreatFireSuccess, 0);
        // Station index 0 in the message belongs to the slider numbered 1.
        var station = w.Widget<NineNets.Engine.Slider>("ballValueSlider1");
        Assert.Equal((10f, 10f), (station.MaxValue, station.Value));
        Fire(w, 9);
        Assert.Equal(9f, station.Value);
        // Nine balls here, with one before and one after, make the eleven checked below, one short
        // of the target of 12.
        for (int left = 8; left >= 0; left--) Fire(w, left);
        Fire(w, 9);
        Assert.Equal(11f, w.Data.exp);
        Assert.False(w.Find("LevelUpBtn").ActiveSelf);

        Fire(w, 9);
        var button = w.Find("LevelUpBtn");
        Assert.True(button.ActiveSelf);
        Assert.False(w.Find("levelSlider").ActiveSelf);
        // No frame has run since the ball, so the pop-in is still at its first scale.
        Assert.Equal(0f, button.Transform.LocalScale.X);
        w.Run(0.16f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // While the level-up waits, balls fired add nothing.
        Fire(w, 8);
        Assert.Equal(12f, w.Data.exp);

        w.Click("LevelUpBtn");
        // The new target of 25 is two and a half times the starting capacity of 10.
        Assert.Equal((1, 25f, 0f), (w.Data.level, w.Data.maxExp, w.Data.exp));
        // The reward panel is open and has paid the level-up reward.
        Assert.True(w.World.Panels.IsOpen<LevelUpPanel>());
        Assert.Equal("250", w.Data.gold);
        Assert.Equal("250", w.Label("GoldNumText"));
        Assert.Equal(1, w.SentCount(E_MsgEventType.OnLevelUp));
        Assert.Empty(w.Analytics());
        Assert.False(w.Find("LevelUpBtn").ActiveSelf);
        var bar = w.Widget<NineNets.Engine.Slider>("levelSlider");
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal((25f, 0f), (bar.MaxValue, bar.Value));
        Assert.Equal("1", w.Label("levelBadge", "levelText"));
    }

    [Fact]
    public void A_target_of_27_5_shows_the_button_when_the_experience_reaches_28()
    {
        // 26 goes to 27, still under 27.5, and the next ball to 28, the first whole number that
        // reaches it.
        using var w = new MainPanelWorld(d => { d.maxExp = 27.5f; d.exp = 26; });
        Fire(w, 3);
        Assert.False(w.Find("LevelUpBtn").ActiveSelf);
        Fire(w, 2);
        Assert.True(w.Find("LevelUpBtn").ActiveSelf);
        Assert.Equal(28f, w.Data.exp);
    }

    [Fact]
    public void The_next_target_is_two_and_a_half_loads_of_the_capacity_bought_by_then()
    {
        using var w = new MainPanelWorld(d => d.capacity = 11);
        LevelUp(w);
        Assert.Equal(27.5f, w.Data.maxExp);
    }

    public static TheoryData<int, string?> LevelEvents => new()
    {
        { 1, null }, { 2, "UpgradePlayerLv2" }, { 3, null }, { 5, "UpgradePlayerLv5" }, { 8, "UpgradePlayerLv8" },
        { 9, null }, { 10, "UpgradePlayerLv10" }, { 15, "UpgradePlayerLv15" }, { 20, "UpgradePlayerLv20" }, { 21, null },
    };

    [Theory]
    [MemberData(nameof(LevelEvents))]
    public void Reaching_a_level_raises_its_analytics_event_if_it_has_one(int newLevel, string? analyticsEvent)
    {
        // Starting one level below means a single level-up lands on the level under test, so no
        // other event can be in the file.
        using var w = new MainPanelWorld(d => d.level = newLevel - 1);
        LevelUp(w);
        Assert.Equal(newLevel, w.Data.level);
        Assert.Equal(analyticsEvent == null ? [] : [analyticsEvent], w.Analytics());
    }
}
