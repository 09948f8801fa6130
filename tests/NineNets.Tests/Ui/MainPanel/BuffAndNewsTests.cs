/*
 * Drives the main panel in a simulated world and checks what adverts, buffs, the news ball and the
 * manager switch do over game time. Each test builds its own MainPanelWorld, steps it by seconds,
 * and reads widgets, logs and message counts back from it. Random outcomes are pinned by reseeding
 * the world's random source just before the draw, with SeedDrawing finding a seed that yields the
 * wanted number. Buff tests either go through the advert button, which must first unlock, or
 * finish a video for a given reward key directly.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>The advert button and its rewards, the buff countdown and indicators, the news ball, the manager switch.</summary>
public sealed class BuffAndNewsTests
{
    /// <summary>A seed whose first whole-number draw from 0 to 99 is <paramref name="r"/>.</summary>
    private static ulong SeedDrawing(int r)
    {
        // Tries seeds upwards from 1, with a fresh generator each time, so the result is
        // repeatable. The loop has no other exit: r must lie in 0 to 99, or it never returns.
        for (ulong s = 1; ; s++)
            if (new GameRandom(s).Range(0, 99) == r) return s;
    }

    /// <summary>Clicks the advert button and watches the video to the end, the buff's draw being <paramref name="r"/>.</summary>
    private static void WatchBuffVideo(MainPanelWorld w, int r)
    {
        // The reseed must come last before the advert: only the first draw after it is known to be
        // r, so anything else drawing in between would take the buff's number.
        w.World.Random.Reseed(SeedDrawing(r));
        w.Click("gunangGaoButton");
        Assert.True(AdVideo(w).IsShowing, "the advert button shows the video");
        AdVideo(w).FinishNow();
    }

    private static NineNets.Services.RewardedVideoAd AdVideo(MainPanelWorld w) =>
        NineNets.Services.AdMobManager.For(w.World).rewardBasedVideo!;

    [Fact]
    public void The_advert_button_unlocks_five_seconds_after_opening()
    {
        // The two runs bracket the limit: still locked at 4.9 s, open at 5.05 s.
        using var w = new MainPanelWorld();
        var button = w.Widget<Button>("gunangGaoButton");
        w.Run(4.9f);
        Assert.False(button.Interactable);
        w.Run(0.15f);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Both ends of each range, so a limit shifted by one fails a row: 0 to 24 rain, 25 to 49
    /// speed, 50 to 75 the third buff, 76 to 99 the fourth. The last two are 26 and 24 draws wide,
    /// not 25 each.
    /// </summary>
    public static TheoryData<int, E_MsgEventType?, string?, string?, string> BuffBoundaries => new()
    {
        // draw, start message of the buff (none for the rain), its indicator, analytics event, log name
        { 0, null, null, "Click1CricketRainAds", "下雨" },
        { 24, null, null, "Click1CricketRainAds", "下雨" },
        { 25, E_MsgEventType.OnSpeedAddBuffStart, "addSpeedImage", null, "加速" },
        { 49, E_MsgEventType.OnSpeedAddBuffStart, "addSpeedImage", null, "加速" },
        { 50, E_MsgEventType.OnQuanBuChangWaiBuffStart, "quanbuChangwaiText", "Click7ValueBuffAds", "全部场外" },
        { 75, E_MsgEventType.OnQuanBuChangWaiBuffStart, "quanbuChangwaiText", "Click7ValueBuffAds", "全部场外" },
        { 76, E_MsgEventType.OnQuanBuJinQiuBuffStart, "quanbujinqiuBuffImage", null, "全部金球" },
        { 99, E_MsgEventType.OnQuanBuJinQiuBuffStart, "quanbujinqiuBuffImage", null, "全部金球" },
    };

    private static readonly E_MsgEventType[] StartMessages =
        { E_MsgEventType.OnSpeedAddBuffStart, E_MsgEventType.OnQuanBuChangWaiBuffStart, E_MsgEventType.OnQuanBuJinQiuBuffStart };

    [Theory]
    [MemberData(nameof(BuffBoundaries))]
    public void A_watched_advert_starts_the_buff_of_its_draw_with_the_countdown_and_locks_the_button(
        int r, E_MsgEventType? start, string? indicator, string? analyticsEvent, string logName)
    {
        using var w = new MainPanelWorld();
        // Gets past the opening lock of five seconds; before that the button is not interactable.
        w.Run(5.1f);
        WatchBuffVideo(w, r);

        Assert.Equal(start == null, w.Buffs.isrun);
        // For the rain, start is null and equals no message, so all three counts must be zero.
        foreach (var m in StartMessages) Assert.Equal(m == start ? 1 : 0, w.SentCount(m));
        foreach (var i in new[] { "addSpeedImage", "quanbuChangwaiText", "quanbujinqiuBuffImage" })
            Assert.Equal(i == indicator, w.Find(i).ActiveSelf);
        Assert.Equal(analyticsEvent == null ? [] : [analyticsEvent], w.Analytics());
        Assert.Contains(logName, w.Lines(LogLevel.Info));
        // The reward key is logged at error level even when the reward succeeds, so an error line
        // here is no sign of failure.
        Assert.Contains("GetBuff", w.Lines(LogLevel.Error));
        Assert.True(w.Shown("rainImages"));
        Assert.Equal(1f, w.Widget<Image>("ballRainloadingImage").FillAmount);
        Assert.Equal(15f, w.Panel.buffTime);
        Assert.Equal("RewardedGuangGao", w.Label("msgtext"));

        var button = w.Widget<Button>("gunangGaoButton");
        Assert.False(button.Interactable);
        // The reward locks the button for another five seconds. About 10 of the buff's 15 seconds
        // are then left, so the ring is still up for the icon check below.
        w.Run(5.05f);
        Assert.True(button.Interactable);

        // The ring shows which buff it counts: the rain's ball (it has no indicator of its own) or the others' icons.
        string ringIcon = indicator switch { null => "ball", "addSpeedImage" => "cart", "quanbuChangwaiText" => "bat", _ => "star" };
        Assert.Equal(ringIcon, w.Widget<NineNets.Ui.Panels.BuffRingLook>("rainImages").Showing);
    }

    [Theory]
    [InlineData("OnAdRewarded")]
    [InlineData("OnAdRewardedxx")]
    public void Another_panels_reward_key_is_only_logged(string key)
    {
        using var w = new MainPanelWorld();
        w.Run(5.1f);
        // Only the key differs from a real buff reward: "GetBuff" would start a buff, show the
        // ring and lock the button.
        w.WatchVideoFor(key);
        Assert.False(w.Buffs.isrun);
        Assert.Equal(0, StartMessages.Sum(w.SentCount));
        Assert.Contains(key, w.Lines(LogLevel.Error));
        Assert.False(w.Find("rainImages").ActiveSelf);
        Assert.True(w.Widget<Button>("gunangGaoButton").Interactable);
    }

    [Fact]
    public void The_countdown_ring_fills_as_the_buff_runs_out_and_goes_on_the_first_frame_after_its_time()
    {
        using var w = new MainPanelWorld();
        var ring = w.Widget<Image>("ballRainloadingImage");
        // No seed is set, so any buff may be drawn; the checks therefore touch only the ring,
        // which every buff shares.
        w.WatchVideoFor("GetBuff");
        w.World.Step(UiClicker.Dt);
        // The fill is 1 right after the reward and drops on the first frame to the share of time
        // used: 1/60 of 15 s is about 0.001.
        Assert.InRange(ring.FillAmount, 0f, 0.01f);
        // Takes off the frame already stepped, so 7.5 of 15 s have passed and the ring is half
        // full.
        w.Run(7.5f - UiClicker.Dt);
        Assert.InRange(ring.FillAmount, 0.49f, 0.51f);
        // Stops two frames short of the end, at frame 898; the four frames that follow reach 902,
        // where the ring is gone.
        w.Run(7.5f - 2 * UiClicker.Dt);
        Assert.True(w.Shown("rainImages"));
        // Frame 900 ends the 15 s; the next frame takes the time below zero, the one after hides the ring.
        w.Run(4 * UiClicker.Dt);
        Assert.False(w.Find("rainImages").ActiveSelf);
        Assert.False(w.Panel.rain);
    }

    [Fact]
    public void The_countdown_runs_for_the_buff_controllers_time()
    {
        using var w = new MainPanelWorld();
        // Set before the reward, since the panel takes its countdown from the controller when the
        // reward comes. Half of 8 s then gives a fill of 0.5 at 4 s.
        w.Buffs.buffTime = 8;
        w.WatchVideoFor("GetBuff");
        Assert.Equal(8f, w.Panel.buffTime);
        w.Run(4f);
        Assert.InRange(w.Widget<Image>("ballRainloadingImage").FillAmount, 0.49f, 0.51f);
        w.Run(4.1f);
        Assert.False(w.Find("rainImages").ActiveSelf);
    }

    [Fact]
    public void The_same_buff_twice_in_its_time_the_first_stop_hides_its_indicator_while_the_restarted_countdown_runs()
    {
        using var w = new MainPanelWorld();
        w.Run(5.1f);
        WatchBuffVideo(w, 30);
        // Longer than the five-second lock, so the second click works, yet well inside the first
        // buff's 15 s.
        w.Run(6f);
        WatchBuffVideo(w, 30);
        Assert.Equal(2, w.SentCount(E_MsgEventType.OnSpeedAddBuffStart));

        w.Run(9.2f);
        // 15 s after the first reward: its stop has come, the second countdown has 6 s to go.
        Assert.False(w.Find("addSpeedImage").ActiveSelf);
        Assert.True(w.Shown("rainImages"));
        w.Run(6f);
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
        // Sent straight on the bus with no advert, so the indicators are shown to depend on the
        // messages alone.
        MessageBus.Send(start);
        foreach (var i in all) Assert.Equal(i == indicator, w.Find(i).ActiveSelf);
        MessageBus.Send(stop);
        foreach (var i in all) Assert.False(w.Find(i).ActiveSelf, i);
    }

    [Fact]
    public void Over_twenty_minutes_the_news_ball_gets_ten_chances_and_flies_on_each_draw_below_forty()
    {
        using var w = new MainPanelWorld();
        // The news timer is the only user of the game's random source here.
        var replica = new GameRandom(1);
        var ball = w.Find("newsButton");
        const float step = 0.05f;
        int flights = 0;
        for (int k = 1; k <= 10; k++)
        {
            // Runs to half a second before the k-th two-minute mark. Subtracting the time already
            // elapsed keeps step rounding from adding up over the ten rounds.
            w.Run(120f * k - 0.5f - (float)w.World.Time.Time, step);
            var before = ball.GetComponent<RectTransform>()!.AnchoredPosition;
            bool shownBefore = ball.ActiveSelf;
            // Covers the draw at the mark and 5.5 s of flight, enough for the position to change.
            w.Run(6f, step);

            bool flies = replica.Range(0, 99) < 40;
            bool moved = ball.GetComponent<RectTransform>()!.AnchoredPosition != before;
            Assert.Equal(flies, moved);
            // A ball left over from an earlier flight stays visible when the next draw fails, so
            // visibility alone does not prove a flight; the position does.
            Assert.Equal(flies || shownBefore, ball.ActiveSelf);
            if (flies) flights++;
        }
        // Makes sure the seed exercised both outcomes, flying and staying away.
        Assert.InRange(flights, 1, 9);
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
        // Reseeded at 119 s, one second ahead of the first draw at 120 s, so that draw is r.
        w.World.Random.Reseed(SeedDrawing(r));
        w.Run(1.5f, 0.05f);
        Assert.Equal(flies, w.Find("newsButton").ActiveSelf);
    }

    [Fact]
    public void The_news_ball_comes_to_rest_at_the_left_edge_and_a_click_opens_the_news_prize()
    {
        using var w = new MainPanelWorld();
        w.Run(119f, 0.05f);
        w.World.Random.Reseed(SeedDrawing(10));
        // Leaves about 12 s after the draw for the flight to end.
        w.Run(13f, 0.05f);
        var centre = w.Find("newsButton").GetComponent<RectTransform>()!.WorldRect.Center;
        // The resting centre works out as x = 375 - 342 = 33 and y = 667 + 99 = 766, within half a
        // unit.
        Assert.True(Vector2.Distance(new Vector2(375 - 3.8f * 90, 667 + 1.1f * 90), centre) < 0.5f, centre.ToString());

        w.Click("newsButton");
        Assert.False(w.Find("newsButton").ActiveSelf);
        Assert.True(w.World.Panels.IsOpen<NewsRewardPanel>());
    }

    [Fact]
    public void The_manager_switch_offers_the_hire_without_a_manager_and_switches_the_hired_one()
    {
        using var w = new MainPanelWorld();
        var toggle = w.Widget<Toggle>("getManagerToggle");

        w.Click("getManagerToggle");
        var offer = w.World.Panels.Get<GetManagerPanel>();
        Assert.NotNull(offer);
        // The click must not leave the switch on: without a hired manager it only opens the offer.
        Assert.False(toggle.IsOn);
        Assert.False(w.Data.IsOnManager);

        // Hiring on the offer turns the switch on through the manager message.
        w.Run(0.6f);
        UiClicker.Click(w.World, offer, "hireTheMnagaerMnagaerBtn");
        Assert.True(w.Data.isGetManager);
        Assert.True(toggle.IsOn);
        Assert.True(w.Data.IsOnManager);
        w.Run(0.5f);
        Assert.False(w.World.Panels.IsOpen<GetManagerPanel>());

        // With the manager hired, the same click now flips the saved flag both ways and opens no
        // offer.
        w.Click("getManagerToggle");
        Assert.False(w.Data.IsOnManager);
        w.Click("getManagerToggle");
        Assert.True(w.Data.IsOnManager);
        Assert.False(w.World.Panels.IsOpen<GetManagerPanel>());
    }

    [Fact]
    public void A_saved_game_with_the_hired_manager_working_opens_with_the_switch_on()
    {
        // Both flags are set in the saved data, so the switch must take its state from there
        // without a click, and doing so must not open the hire offer.
        using var w = new MainPanelWorld(d => { d.isGetManager = true; d.IsOnManager = true; });
        Assert.True(w.Widget<Toggle>("getManagerToggle").IsOn);
        Assert.True(w.Data.IsOnManager);
        Assert.False(w.World.Panels.IsOpen<GetManagerPanel>());
    }
}
