/*
 * Checks the life of a rewarded video: it loads, is shown with a reward key, finishes or is
 * closed, and the next one is requested. While it shows, the world is paused, and AdMobManager
 * hands the key to its subscribers when the world resumes. Fixture connects a world, a PauseProbe
 * that notes pauses and resumes, and two subscribers that write to Delivered. A load completes
 * during a step, so a test must step the world before a video can be shown.
 */
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Services;

public sealed class AdMobManagerTests
{
    private const int AdvertFrames = 360; // six seconds at 60 frames per second

    /// <summary>A world with the advert gateway, two subscribers (as the main panel and the level-up panel) and a loaded video.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ServicesWorld S;
        public readonly AdMobManager Ads;
        public readonly RewardedVideoAd Video;
        public readonly PauseProbe Probe;
        public readonly List<string> Delivered = new();

        /// <summary>
        /// Pass stepUntilLoaded as false to stay in the state where the first load has been
        /// requested but has not completed.
        /// </summary>
        public Fixture(IDictionary<string, string>? settings = null, bool stepUntilLoaded = true)
        {
            S = new ServicesWorld(settings);
            Probe = S.World.CreateObject("probe").AddComponent<PauseProbe>();
            Ads = AdMobManager.Instance;
            Video = Ads.rewardBasedVideo!;
            // The main panel's handler notes the time scale: the field must be running again when the reward arrives.
            Ads.RewardBasedVideoRewardedHandle += key => Delivered.Add($"main:{key}:{S.World.Time.TimeScale}");
            // The second subscriber shows that one delivery reaches both handlers, in the order
            // they subscribed.
            Ads.RewardBasedVideoRewardedHandle += key => Delivered.Add($"levelup:{key}");
            if (stepUntilLoaded) S.Step();
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_video_watched_to_the_end_delivers_the_key_to_every_subscriber_once_on_resume()
    {
        using var f = new Fixture();
        Assert.True(f.Video.IsLoaded());
        Assert.Same(f.Ads, AdMobManager.Instance);

        f.Ads.UserOptToWatchAd("GetBuff");
        Assert.True(f.Video.IsShowing);
        Assert.Equal(0f, f.S.World.Time.TimeScale);
        // The probe adds true on a pause and false on a resume, so this list gives the number of
        // changes as well as their order.
        Assert.Equal(new[] { true }, f.Probe.Pauses);
        Assert.Equal("GetBuff", f.Ads.RewardBasedVideoRewardedValue);
        var advert = Assert.IsType<AdvertPanel>(f.S.World.Panels.FindOpen(AdvertPanel.TemplateName));
        Assert.Equal(UILayer.Top, advert.Layer);

        // Half of 360 frames is 180, so the bar stands at 0.5.
        f.S.Step(AdvertFrames / 2);
        var bar = advert.GameObject.Find("Card/ProgressBack/ProgressFill")!.GetComponent<Image>()!;
        Assert.Equal(0.5f, bar.FillAmount, 3); // the advert plays on unscaled time while the game's time stands still
        // 180 and 179 make 359 frames, one short of the end, where the reward must still be unset.
        f.S.Step(AdvertFrames / 2 - 1);
        Assert.True(f.Video.IsShowing);
        Assert.False(f.Ads.reward);
        Assert.Empty(f.Delivered);

        // Frame 360 ends the video. Closing, resuming and delivering all happen within this one
        // step.
        f.S.Step();
        Assert.False(f.Video.IsShowing);
        Assert.False(f.S.World.Panels.IsOpen<AdvertPanel>());
        Assert.Equal(1f, f.S.World.Time.TimeScale);
        Assert.Equal(new[] { true, false }, f.Probe.Pauses);
        Assert.Equal(new[] { "main:GetBuff:1", "levelup:GetBuff" }, f.Delivered);
        // Delivery clears both the flag and the key, so a later resume finds nothing left to hand
        // out.
        Assert.False(f.Ads.reward);
        Assert.Null(f.Ads.RewardBasedVideoRewardedValue);

        f.S.Step(); // the next video, requested when this one closed
        // The order matters: the reward is reported before the close. The last line belongs to the
        // next video.
        Assert.Equal(new[]
        {
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoRewarded event received for 1 coins",
            "HandleRewardBasedVideoClosed event received",
            "HandleRewardBasedVideoLoaded event received",
        }, f.S.LogLines);
        Assert.True(f.Video.IsLoaded());
    }

    [Fact]
    public void A_delivered_key_is_not_delivered_again_on_a_second_pause_and_resume()
    {
        using var f = new Fixture();
        f.Ads.UserOptToWatchAd("GetBuff");
        // This ends the video with its reward at once, without playing 360 frames. Two entries
        // mean one for each subscriber.
        f.Video.FinishNow();
        Assert.Equal(2, f.Delivered.Count);

        // These pauses have no video behind them. The step between the two rounds also lets the
        // next video load, which must not bring the old key back.
        f.S.World.SetPaused(true);
        f.S.World.SetPaused(false);
        f.S.Step();
        f.S.World.SetPaused(true);
        f.S.World.SetPaused(false);

        Assert.Equal(2, f.Delivered.Count);
    }

    /// <summary>
    /// Each case has a description, the settings (null when none are given) and whether to step
    /// once so that the first load can complete or fail.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, bool> NoVideoCases => new()
    {
        { "fill off: the load failed", new() { [ServiceSettings.AdFill] = "off" }, true },
        { "asked before the first load completed", null, false },
    };

    [Theory]
    [MemberData(nameof(NoVideoCases))]
    public void Asking_with_no_video_loaded_shows_nothing_and_delivers_nothing(string _, Dictionary<string, string>? settings, bool stepFirst)
    {
        using var f = new Fixture(settings, stepUntilLoaded: stepFirst);
        // Taken before asking, to show below that a request with no video ready does not start
        // another load.
        int requests = f.Video.LoadRequests;

        f.Ads.UserOptToWatchAd("OnAdRewardedxx");
        f.Ads.UserOptToWatchAd("OnAdRewardedxx");

        Assert.False(f.Video.IsShowing);
        Assert.Empty(f.Probe.Pauses);
        Assert.Equal(1f, f.S.World.Time.TimeScale);
        Assert.Null(f.Ads.RewardBasedVideoRewardedValue);
        Assert.Equal(requests, f.Video.LoadRequests);
        // A key left waiting would be delivered on a resume, so one is forced here.
        f.S.World.SetPaused(true);
        f.S.World.SetPaused(false);
        Assert.Empty(f.Delivered);
        if (stepFirst)
        {
            // This case alone has stepped, so its load has had time to fail and write its line.
            Assert.Equal(new[] { "HandleRewardBasedVideoFailedToLoad event received with message: No fill" }, f.S.LogLines);
            f.S.Step(10);
            Assert.Equal(1, f.Video.LoadRequests); // no retry after a failed load
            Assert.False(f.Video.IsLoaded());
        }
    }

    [Fact]
    public void A_video_closed_early_gives_no_reward_and_the_next_one_delivers_its_own_key()
    {
        using var f = new Fixture();
        f.Ads.UserOptToWatchAd("OnAdRewarded");
        f.S.Step(AdvertFrames / 2);
        Assert.Equal(0.5f, f.Video.Progress, 3);

        // The click goes through the panel's own close button, so the path from the panel to the
        // video is covered too.
        f.S.Click(AdvertPanel.TemplateName + "/" + AdvertPanel.CloseButtonName);

        Assert.False(f.Video.IsShowing);
        Assert.False(f.S.World.Panels.IsOpen<AdvertPanel>());
        // The click may let some frames pass: 0.55 of 360 is 198, which leaves fewer than 18 after
        // the 180 already played.
        Assert.True(f.Video.Progress < 0.55f);
        Assert.Equal(1f, f.S.World.Time.TimeScale);
        Assert.Equal(new[] { true, false }, f.Probe.Pauses);
        Assert.Empty(f.Delivered);
        Assert.False(f.Ads.reward);
        Assert.Equal("OnAdRewarded", f.Ads.RewardBasedVideoRewardedValue); // kept until the next request replaces it
        Assert.DoesNotContain(f.S.LogLines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));

        // Closing requested another video, and this step completes its load. Without it the next
        // request would show nothing.
        f.S.Step();
        f.Ads.UserOptToWatchAd("GetBuff");
        f.S.Step(AdvertFrames);
        // The new key has replaced the kept "OnAdRewarded", so the early close leaves no trace in
        // what is delivered.
        Assert.Equal(new[] { "main:GetBuff:1", "levelup:GetBuff" }, f.Delivered);
    }

    [Fact]
    public void The_closed_notification_asks_for_the_next_video_before_writing_its_log_line()
    {
        using var f = new Fixture();
        (int Requests, RewardedVideoState State)? atClosedLine = null;
        // The handler notes the video's state at the moment the line is written, since looking
        // after Close returns could not show which came first.
        Log.MessageLogged += e =>
        {
            if (e.Message == "HandleRewardBasedVideoClosed event received") atClosedLine = (f.Video.LoadRequests, f.Video.State);
        };
        f.Ads.UserOptToWatchAd("GetBuff");

        f.Video.Close();

        // The first load and the one asked for on closing make 2, and with no step since then the
        // state is still Loading. Were the line written first, the count would be 1.
        Assert.Equal((2, RewardedVideoState.Loading), atClosedLine);
    }
}
