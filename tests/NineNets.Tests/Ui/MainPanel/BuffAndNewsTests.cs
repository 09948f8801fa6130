using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>The advert button and its rewards, the buff countdown and indicators, the news ball, the manager switch.</summary>
public sealed class BuffAndNewsTests
{
    /// <summary>A seed whose first whole-number draw from 0 to 99 is <paramref name="r"/>.</summary>
    private static ulong SeedDrawing(int r)
    {
        for (ulong s = 1; ; s++)
            if (new GameRandom(s).Range(0, 99) == r) return s;
    }

    [Fact]
    public void The_advert_button_unlocks_five_seconds_after_opening_and_asks_for_the_buff_video()
    {
        using var w = new MainPanelWorld();
        var button = w.Widget<Button>("gunangGaoButton");
        w.Run(4.9f);
        Assert.False(button.Interactable);
        w.Run(0.15f);
        Assert.True(button.Interactable);

        w.Click("gunangGaoButton");
        Assert.Equal(["GetBuff"], w.AdsAsked);
        Assert.Equal("OnGuangGaoBtnClick", w.Label("msgtext"));
    }

    public static TheoryData<int, MainPanelBuff, string?, string> BuffBoundaries => new()
    {
        { 0, MainPanelBuff.BallRain, "Click1CricketRainAds", "下雨" },
        { 24, MainPanelBuff.BallRain, "Click1CricketRainAds", "下雨" },
        { 25, MainPanelBuff.SpeedUp, null, "加速" },
        { 49, MainPanelBuff.SpeedUp, null, "加速" },
        { 50, MainPanelBuff.AllOutOfField, "Click7ValueBuffAds", "全部场外" },
        { 75, MainPanelBuff.AllOutOfField, "Click7ValueBuffAds", "全部场外" },
        { 76, MainPanelBuff.AllGolden, null, "全部金球" },
        { 99, MainPanelBuff.AllGolden, null, "全部金球" },
    };

    [Theory]
    [MemberData(nameof(BuffBoundaries))]
    public void A_buff_reward_starts_the_buff_of_its_draw_and_the_countdown_and_locks_the_advert_button(
        int r, MainPanelBuff buff, string? analyticsEvent, string logName)
    {
        using var w = new MainPanelWorld();
        w.Run(5.1f);
        w.World.Random.Reseed(SeedDrawing(r));
        w.DeliverReward("GetBuff");

        Assert.Equal([buff], w.Buffs);
        Assert.Equal(analyticsEvent == null ? [] : [analyticsEvent], w.Analytics);
        Assert.Contains(logName, w.Lines(LogLevel.Info));
        Assert.Contains("GetBuff", w.Lines(LogLevel.Error));
        Assert.True(w.Shown("rainImages"));
        Assert.Equal(1f, w.Widget<Image>("ballRainloadingImage").FillAmount);
        Assert.Equal(15f, w.Panel.buffTime);
        Assert.Equal("RewardedGuangGao", w.Label("msgtext"));

        var button = w.Widget<Button>("gunangGaoButton");
        Assert.False(button.Interactable);
        w.Run(5.05f);
        Assert.True(button.Interactable);
    }

    [Theory]
    [InlineData("OnAdRewarded")]
    [InlineData("OnAdRewardedxx")]
    public void Another_panels_reward_key_is_only_logged(string key)
    {
        using var w = new MainPanelWorld();
        w.Run(5.1f);
        w.DeliverReward(key);
        Assert.Empty(w.Buffs);
        Assert.Contains(key, w.Lines(LogLevel.Error));
        Assert.False(w.Find("rainImages").ActiveSelf);
        Assert.True(w.Widget<Button>("gunangGaoButton").Interactable);
    }

    [Fact]
    public void The_countdown_ring_fills_as_the_buff_runs_out_and_goes_on_the_first_frame_after_its_time()
    {
        using var w = new MainPanelWorld();
        var ring = w.Widget<Image>("ballRainloadingImage");
        w.DeliverReward("GetBuff");
        w.World.Step(UiClicker.Dt);
        Assert.InRange(ring.FillAmount, 0f, 0.01f);
        w.Run(7.5f - UiClicker.Dt);
        Assert.InRange(ring.FillAmount, 0.49f, 0.51f);
        w.Run(7.5f - 2 * UiClicker.Dt);
        Assert.True(w.Shown("rainImages"));
        // Frame 900 ends the 15 s; the next frame takes the time below zero, the one after hides the ring.
        w.Run(4 * UiClicker.Dt);
        Assert.False(w.Find("rainImages").ActiveSelf);
        Assert.False(w.Panel.rain);
    }

    [Fact]
    public void A_second_reward_restarts_the_countdown_from_the_full_time()
    {
        using var w = new MainPanelWorld();
        w.DeliverReward("GetBuff");
        w.Run(6f);
        w.DeliverReward("GetBuff");
        Assert.Equal(2, w.Buffs.Count);
        w.Run(14.5f);
        // 20.5 s after the first reward the countdown of the second still runs.
        Assert.True(w.Shown("rainImages"));
        w.Run(0.6f);
        Assert.False(w.Find("rainImages").ActiveSelf);
    }

    [Theory]
    [InlineData(E_MsgEventType.OnSpeedAddBuffStart, E_MsgEventType.OnSpeedAddBuffStop, "addSpeedImage")]
    [InlineData(E_MsgEventType.OnQuanBuChangWaiBuffStart, E_MsgEventType.OnQuanBuChangWaiBuffStop, "quanbuChangwaiText")]
    [InlineData(E_MsgEventType.OnQuanBuJinQiuBuffStart, E_MsgEventType.OnQuanBuJinQiuBuffStop, "quanbujinqiuBuffImage")]
    public void Each_indicator_follows_only_its_own_buffs_start_and_stop(E_MsgEventType start, E_MsgEventType stop, string indicator)
    {
        using var w = new MainPanelWorld();
        string[] all = { "addSpeedImage", "quanbuChangwaiText", "quanbujinqiuBuffImage" };
        MessageBus.Send(start);
        foreach (var i in all) Assert.Equal(i == indicator, w.Find(i).ActiveSelf);
        MessageBus.Send(stop);
        foreach (var i in all) Assert.False(w.Find(i).ActiveSelf, i);
    }

    [Fact]
    public void Over_twenty_minutes_the_news_ball_gets_ten_chances_and_flies_on_each_draw_below_forty()
    {
        using var w = new MainPanelWorld();
        var replica = new GameRandom(1);
        const float step = 0.05f;
        int flights = 0;
        for (int k = 1; k <= 10; k++)
        {
            w.Run(120f * k - 0.5f - (float)w.World.Time.Time, step);
            Assert.False(w.Find("newsButton").ActiveSelf);
            w.Run(13.5f, step);

            bool flies = replica.Range(0, 99) < 40;
            Assert.Equal(flies, w.Find("newsButton").ActiveSelf);
            if (!flies) continue;
            flights++;
            // At rest at the end of its path: the left edge of the field.
            var centre = w.Find("newsButton").GetComponent<RectTransform>()!.WorldRect.Center;
            Assert.Equal(new Vector2(375 - 3.8f * 90, 667 + 1.1f * 90), centre, new Vector2Comparer(0.5f));
            w.Click("newsButton");
            Assert.False(w.Find("newsButton").ActiveSelf);
        }
        Assert.Equal(flights, w.PanelsOpened.Count(p => p == "NewsRewardPanel"));
        // Exactly ten draws were taken: the next one matches the eleventh.
        Assert.Equal(replica.Range(0, 99), w.World.Random.Range(0, 99));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(39, true)]
    [InlineData(40, false)]
    [InlineData(99, false)]
    public void The_news_ball_flies_when_its_draw_is_below_forty(int r, bool flies)
    {
        using var w = new MainPanelWorld();
        w.Run(119f, 0.05f);
        w.World.Random.Reseed(SeedDrawing(r));
        w.Run(1.5f, 0.05f);
        Assert.Equal(flies, w.Find("newsButton").ActiveSelf);
    }

    [Fact]
    public void The_manager_switch_offers_the_hire_without_a_manager_and_then_switches_the_hired_one()
    {
        using var w = new MainPanelWorld();
        var toggle = w.Widget<Toggle>("getManagerToggle");

        w.Click("getManagerToggle");
        Assert.Equal(["GetManagerPanel"], w.PanelsOpened);
        Assert.False(toggle.IsOn);
        Assert.False(w.Data.IsOnManager);

        // Hiring (on the offer panel) sets the flags and announces it.
        w.Data.isGetManager = true;
        w.Data.IsOnManager = true;
        MessageBus.Send(E_MsgEventType.OnMangaerOn);
        Assert.True(toggle.IsOn);
        Assert.True(w.Data.IsOnManager);

        w.Click("getManagerToggle");
        Assert.False(w.Data.IsOnManager);
        w.Click("getManagerToggle");
        Assert.True(w.Data.IsOnManager);
        Assert.Single(w.PanelsOpened);
    }

    [Fact]
    public void A_saved_game_with_the_hired_manager_working_opens_with_the_switch_on()
    {
        using var w = new MainPanelWorld(d => { d.isGetManager = true; d.IsOnManager = true; });
        Assert.True(w.Widget<Toggle>("getManagerToggle").IsOn);
        Assert.True(w.Data.IsOnManager);
        Assert.Empty(w.PanelsOpened);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
