using System.Numerics;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Ui.MainPanel;

/// <summary>The four timed buffs a rewarded advert can grant.</summary>
public enum MainPanelBuff
{
    /// <summary>Reward balls rain on the field.</summary>
    BallRain = 0,
    /// <summary>The carts drive faster.</summary>
    SpeedUp = 1,
    /// <summary>Every ball is hit out of the field.</summary>
    AllOutOfField = 2,
    /// <summary>Every ball is a golden ball.</summary>
    AllGolden = 3,
}

/// <summary>
/// The calls the main panel makes into other parts of the game, each a settable delegate so that tests
/// can stand in for them. The advert and analytics ones go to their gateways. SEAMS still to wire (the
/// parts are not built yet): the buff controller, the camera drag, the secondary panels and the
/// station layout; until then each writes a log line and does nothing else (or answers with the
/// stated default). <see cref="Reset"/> puts every default back.
/// </summary>
public static class MainPanelSeams
{
    /// <summary>Subscribes the panel's reward handler to the advert gateway's reward notification.</summary>
    public static Action<World, Action<string>> SubscribeReward = DefaultSubscribeReward;

    /// <summary>Asks the advert gateway for a rewarded video on behalf of a reward key.</summary>
    public static Action<World, string> WatchAd = DefaultWatchAd;

    /// <summary>Raises one named analytics event.</summary>
    public static Action<World, string> Analytics = DefaultAnalytics;

    /// <summary>Starts one buff on the field's buff controller.</summary>
    public static Action<World, MainPanelBuff> StartBuff = DefaultStartBuff;

    /// <summary>The buff controller's duration of every buff, in seconds (15 unless wired).</summary>
    public static Func<World, int> BuffTime = DefaultBuffTime;

    /// <summary>Opens the level-up reward panel.</summary>
    public static Action<World> OpenLevelUpPanel = w => Missing("OpenLevelUpPanel");
    /// <summary>Opens the news reward panel.</summary>
    public static Action<World> OpenNewsRewardPanel = w => Missing("OpenNewsRewardPanel");
    /// <summary>Opens the settings panel.</summary>
    public static Action<World> OpenSettingPanel = w => Missing("OpenSettingPanel");
    /// <summary>Opens the offer to hire the manager.</summary>
    public static Action<World> OpenGetManagerPanel = w => Missing("OpenGetManagerPanel");

    /// <summary>Puts a drag-to-pan component of the user-interface kind on a background object of the panel template.</summary>
    public static Action<GameObject> AttachUiDrag = go => { };

    /// <summary>
    /// Sets the far end (<c>rightX</c>) of the drag range of the drag-to-pan component on the object;
    /// false when the object carries none.
    /// </summary>
    public static Func<GameObject, float, bool> SetDragLimit = (go, x) => false;

    /// <summary>The world point of a station (0 to 8) that its column of widgets stands above: the launcher.</summary>
    public static Func<int, Vector3> StationPoint = DefaultStationPoint;

    // World x of each station's launcher, until the field's layout is wired in.
    private static readonly float[] s_launcherX = { -2.55f, 0f, 2.79f, 5.28f, 7.93f, 10.56f, 13.1f, 15.73f, 18.39f };

    /// <summary>Puts every seam back to its default.</summary>
    public static void Reset()
    {
        SubscribeReward = DefaultSubscribeReward;
        WatchAd = DefaultWatchAd;
        Analytics = DefaultAnalytics;
        StartBuff = DefaultStartBuff;
        BuffTime = DefaultBuffTime;
        OpenLevelUpPanel = w => Missing("OpenLevelUpPanel");
        OpenNewsRewardPanel = w => Missing("OpenNewsRewardPanel");
        OpenSettingPanel = w => Missing("OpenSettingPanel");
        OpenGetManagerPanel = w => Missing("OpenGetManagerPanel");
        AttachUiDrag = go => { };
        SetDragLimit = (go, x) => false;
        StationPoint = DefaultStationPoint;
    }

    private static void DefaultSubscribeReward(World world, Action<string> handler) =>
        AdMobManager.For(world).RewardBasedVideoRewardedHandle += handler;

    private static void DefaultWatchAd(World world, string key) => AdMobManager.For(world).UserOptToWatchAd(key);

    private static void DefaultAnalytics(World world, string eventName) => FirebaseInit.For(world).Analytics(eventName);

    private static void DefaultStartBuff(World world, MainPanelBuff buff) => Missing("StartBuff " + buff);

    private static int DefaultBuffTime(World world) => 15;

    private static Vector3 DefaultStationPoint(int station) =>
        new(s_launcherX[Math.Clamp(station, 0, s_launcherX.Length - 1)], 0.06f, 0.36f);

    private static void Missing(string what) => Log.Warning("Main panel seam not wired: " + what);
}
