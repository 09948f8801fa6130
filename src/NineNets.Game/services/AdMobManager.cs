using System.Globalization;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The game's single gateway to rewarded video. It keeps one video loaded, shows it when a panel asks
/// with a reward key, and, once the viewer has earned the reward and the app is back in front (the
/// pause hook with false), hands the key to every subscriber. Subscribers act only on their own key:
/// "GetBuff" (the main panel's advert button), "OnAdRewarded" (the level-up panel), "OnAdRewardedxx"
/// (the offline-earnings panel).
///
/// Threads: the video's notifications may arrive on a worker thread. They only write their log line
/// and, for the rewarded one, set <see cref="reward"/>. <see cref="reward"/> and
/// <see cref="RewardBasedVideoRewardedValue"/> are the only state shared with the main thread, and every
/// read and write of the pair in this class happens under one lock, so the resume step sees either the
/// state before a notification or after it, never half of it (the lock's release and acquire give the
/// happens-before). Subscribers are called on the main thread, outside the lock.
/// </summary>
public sealed class AdMobManager : Component
{
    private static AdMobManager? instance;

    private readonly object _rewardGate = new();

    /// <summary>The app's rewarded-video object, taken once at initialisation.</summary>
    public RewardedVideoAd? rewardBasedVideo;
    /// <summary>True from the rewarded notification until the reward is delivered or a new video is shown.</summary>
    public bool reward;
    /// <summary>The subscribers: handlers taking the reward key.</summary>
    public event Action<string>? RewardBasedVideoRewardedHandle;
    /// <summary>The reward key of the video shown last; null initially.</summary>
    public string? RewardBasedVideoRewardedValue;

    /// <summary>The single instance in the running world, created (and initialised) on first use.</summary>
    public static AdMobManager Instance => For(PlatformServices.CurrentWorld);

    /// <summary>The single instance of <paramref name="world"/>, created on first use.</summary>
    public static AdMobManager For(World world)
    {
        if (instance is { IsDestroyed: false } live && live.World == world) return live;
        instance = world.One<AdMobManager>("AdMobManager");
        return instance;
    }

    /// <summary>Forgets the instance (test host, between runs).</summary>
    public static void Reset() => instance = null;

    protected override void OnCreate()
    {
        instance ??= this;
        World.Scenes.DontDestroyOnLoad(GameObject);
        var adverts = PlatformServices.For(World).Adverts;
        adverts.Initialize(ServiceSettings.Get(World, ServiceSettings.AdAppId));
        RequestRewardVideo();
    }

    /// <summary>Asks for a rewarded video on behalf of the reward key <paramref name="value"/>; does nothing when none is loaded.</summary>
    public void UserOptToWatchAd(string value)
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        rewardBasedVideo.Show();
        lock (_rewardGate)
        {
            reward = false;
            RewardBasedVideoRewardedValue = value;
        }
    }

    /// <summary>Takes the app's rewarded-video object, subscribes the seven notification handlers, then asks for a video.</summary>
    public void RequestRewardVideo()
    {
        var video = PlatformServices.For(World).Adverts.RewardedVideo;
        if (rewardBasedVideo != null) Unsubscribe(rewardBasedVideo);
        rewardBasedVideo = video;
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Opening += HandleRewardBasedVideoOpened;
        video.Started += HandleRewardBasedVideoStarted;
        video.Rewarded += HandleRewardBasedVideoRewarded;
        video.Closed += HandleRewardBasedVideoClosed;
        video.LeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();
    }

    private void Unsubscribe(RewardedVideoAd video)
    {
        video.Loaded -= HandleRewardBasedVideoLoaded;
        video.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.Opening -= HandleRewardBasedVideoOpened;
        video.Started -= HandleRewardBasedVideoStarted;
        video.Rewarded -= HandleRewardBasedVideoRewarded;
        video.Closed -= HandleRewardBasedVideoClosed;
        video.LeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    private void RequestRewardBasedVideo()
    {
        var request = AdRequest.CreateDefault();
        rewardBasedVideo?.LoadAd(request, ServiceSettings.Get(World, ServiceSettings.AdRewardedUnitId));
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        lock (_rewardGate) reward = true;
        Log.Info("HandleRewardBasedVideoRewarded event received for " +
                 args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoClosed event received");
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>Pausing does nothing; on resume a pending reward key goes to every subscriber, in subscription order.</summary>
    protected override void OnAppPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        string? key;
        lock (_rewardGate)
        {
            if (!reward) return;
            key = RewardBasedVideoRewardedValue;
            // Cleared before the subscribers run, so a subscriber that asks for the next video at once
            // keeps its new key.
            reward = false;
            RewardBasedVideoRewardedValue = null;
        }
        if (string.IsNullOrEmpty(key)) return;
        var handlers = RewardBasedVideoRewardedHandle;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(key); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    protected override void OnDestroyed()
    {
        if (rewardBasedVideo != null) Unsubscribe(rewardBasedVideo);
        if (instance == this) instance = null;
    }
}
