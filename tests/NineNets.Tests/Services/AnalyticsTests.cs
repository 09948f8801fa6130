/*
 * Checks which events reach the analytics and attribution services, in what order and when. Each
 * test builds a ServicesWorld, raises events through LaunchEvents.MaiDian or FirebaseInit, steps
 * frames and reads the names back from the two event files. Readiness decides the timing: events
 * raised before the dependency check is settled wait, and the attribution file then begins with an
 * extra af_level_achieved. The start-up test also follows the scene change, which waits for the
 * same check but gives up after a time limit.
 */
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// A recognisable value, so the launch test can search the attribution file and the log lines
    /// for it.
    /// </summary>
    private const string SecretDevKey = "devkey-0123456789abcde";

    private static readonly Dictionary<string, string> LevelAchieved = new()
    {
        ["af_content_id"] = "1234567",
        ["af_content_type"] = "category_a",
        ["af_revenue"] = "1.99",
        ["af_currency"] = "USD",
    };

    /// <summary>
    /// The number is what the store holds under FirstLaunchKey before the run. Null leaves the key
    /// out, which counts as a first launch and adds ge_New_Login and af_Create_role; a stored 1
    /// drops those two.
    /// </summary>
    public static TheoryData<string, long?, string[]> LaunchCases => new()
    {
        { "first launch", null, new[] { "af_open", "af_Login", "af_RoleLogin", "ge_New_Login", "af_Create_role" } },
        { "second launch", 1, new[] { "af_open", "af_Login", "af_RoleLogin" } },
    };

    [Theory]
    [MemberData(nameof(LaunchCases))]
    public void Launch_events_reach_both_services_in_order(string _, long? oneGame, string[] expected)
    {
        var store = new MemoryKeyValueStore();
        if (oneGame is { } v) store.SetInt(LaunchEvents.FirstLaunchKey, v);
        using var s = new ServicesWorld(new Dictionary<string, string>
        {
            [ServiceSettings.AttributionDevKey] = SecretDevKey,
            [ServiceSettings.AttributionAppId] = "com.example.ninenets",
        }, store: store);

        LaunchEvents.MaiDian(s.World);

        Assert.Equal(expected, ServicesWorld.ReadEventNames(s.AnalyticsFile));
        var attribution = ServicesWorld.ReadEvents(s.AttributionFile);
        // Attribution gets one event more, ahead of the launch events, so index 0 carries the
        // LevelAchieved parameters and Skip(1) below covers exactly the expected names.
        Assert.Equal(new[] { "af_level_achieved" }.Concat(expected), attribution.Select(e => e.Name));
        Assert.Equal(LevelAchieved, attribution[0].Parameters);
        // The remaining events carry a single parameter whose key and value are both the event
        // name, for example af_open = af_open.
        foreach (var e in attribution.Skip(1))
            Assert.Equal(new Dictionary<string, string> { [e.Name] = e.Name }, e.Parameters);
        Assert.All(attribution, e => Assert.Equal("2024-05-01T12:00:00.000", e.Time));
        // Holds for both rows: a first launch must store the 1 itself, or the next start would
        // count as a first launch again.
        Assert.Equal(1, store.GetInt(LaunchEvents.FirstLaunchKey));

        // The key goes to the attribution layer and nowhere else.
        Assert.DoesNotContain(SecretDevKey, File.ReadAllText(s.AttributionFile));
        Assert.DoesNotContain(s.LogLines, l => l.Contains(SecretDevKey, StringComparison.Ordinal));
        var sdk = PlatformServices.For(s.World).Attribution;
        Assert.True(sdk.HasDeveloperKey);
        Assert.Equal("com.example.ninenets", sdk.AppId);
        // On the desktop the Android ID falls back to the device identifier and the IMEI is switched off.
        Assert.Matches("^[0-9a-f]{32}$", sdk.CustomerUserId);
        Assert.Equal(sdk.CustomerUserId, sdk.AndroidId);
        Assert.Equal("", sdk.Imei);
        Assert.False(sdk.CollectImei);
        Assert.DoesNotContain(Environment.MachineName, sdk.CustomerUserId, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Events_raised_before_readiness_are_sent_once_after_it()
    {
        // With "pending" the dependency check stays open until the test completes it by hand.
        using var s = new ServicesWorld(new Dictionary<string, string> { [ServiceSettings.AnalyticsCheck] = "pending" });
        var analytics = FirebaseInit.Instance;
        analytics.Analytics("UnlockSlot3");
        analytics.Analytics("Click1CricketRainAds");
        s.Step(3);
        Assert.False(FirebaseInit.IsReady);
        // Waiting events must not even create an empty file.
        Assert.False(File.Exists(s.AnalyticsFile));
        Assert.False(File.Exists(s.AttributionFile));

        PlatformServices.For(s.World).Analytics.CompletePendingCheck(DependencyStatus.Available);
        Assert.False(File.Exists(s.AnalyticsFile)); // sent at the end of the next frame
        s.Step();
        // The extra frames would expose a queue that was sent but not emptied: the names would
        // then appear more than once below.
        s.Step(5);

        Assert.Equal(new[] { "UnlockSlot3", "Click1CricketRainAds" }, ServicesWorld.ReadEventNames(s.AnalyticsFile));
        Assert.Equal(new[] { "af_level_achieved", "UnlockSlot3", "Click1CricketRainAds" }, ServicesWorld.ReadEventNames(s.AttributionFile));
        Assert.Contains("连接成功", s.LogLines);

        analytics.Analytics("UpgradePlayerLv5"); // once ready, an event goes out at once
        // No frame is stepped between the call and this read, so the write has to happen inside
        // Analytics itself.
        Assert.Equal("UpgradePlayerLv5", ServicesWorld.ReadEventNames(s.AnalyticsFile)[^1]);
    }

    /// <summary>
    /// The number is the frame in which the game scene loads. A settled check, good or bad, loads
    /// it in frame 1; the pending case takes 300 frames, which over five seconds is 60 frames a
    /// second.
    /// </summary>
    public static TheoryData<string, int> StartupCases => new()
    {
        { "available", 1 },
        { "unavailable", 1 },
        { "pending", 300 }, // gives up waiting after five seconds
    };

    [Theory]
    [MemberData(nameof(StartupCases))]
    public void The_start_up_scene_always_reaches_the_game_scene(string check, int loadFrame)
    {
        using var s = new ServicesWorld(new Dictionary<string, string> { [ServiceSettings.AnalyticsCheck] = check });
        int builds = 0;
        // The callback raises the launch events, so building twice would upset the event lists as
        // well as the count.
        ServicesScenes.Register(s.World, w => { builds++; LaunchEvents.MaiDian(w); });
        s.World.Scenes.LoadSceneNow(ServicesScenes.StartupScene);
        var gate = FirebaseInit.Instance;
        Assert.NotNull(s.World.FindObject(SplashScreen.ObjectName));

        // Stops one frame short: 0 steps for the settled cases, 299 for the pending one. The scene
        // must change in exactly the next step, so loading too early fails as well as too late.
        s.Step(loadFrame - 1);
        Assert.Equal(ServicesScenes.StartupScene, s.World.Scenes.ActiveScene);
        s.Step();
        Assert.Equal(FirebaseInit.GameSceneName, s.World.Scenes.ActiveScene);
        s.Step(10);

        Assert.Equal(1, builds);
        // The gate has to outlive the start-up scene, because in the pending case events are still
        // waiting for readiness after the change. The splash object must be gone by then.
        Assert.Same(gate, FirebaseInit.Instance);
        Assert.False(gate.IsDestroyed);
        Assert.NotNull(s.World.FindComponent<OutLog>());
        Assert.Null(s.World.FindObject(SplashScreen.ObjectName));
        var launch = new[] { "af_open", "af_Login", "af_RoleLogin", "ge_New_Login", "af_Create_role" };
        var analytics = ServicesWorld.ReadEventNames(s.AnalyticsFile);
        var attribution = ServicesWorld.ReadEventNames(s.AttributionFile);
        switch (check)
        {
            case "available":
                Assert.Equal(launch, analytics);
                Assert.Equal(new[] { "af_level_achieved" }.Concat(launch), attribution);
                break;
            case "unavailable":
                // The analytics layer never becomes available: the events go to attribution only.
                Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", s.LogLines);
                Assert.Empty(analytics);
                Assert.Equal(new[] { "af_level_achieved" }.Concat(launch), attribution);
                break;
            case "pending":
                // Still waiting for the check; they go to both services once it succeeds.
                Assert.Empty(analytics);
                Assert.Empty(attribution);
                // Success arrives when the game scene is already running, and the events raised
                // during its build must still come out complete and in order.
                PlatformServices.For(s.World).Analytics.CompletePendingCheck(DependencyStatus.Available);
                s.Step(2);
                Assert.Equal(launch, ServicesWorld.ReadEventNames(s.AnalyticsFile));
                Assert.Equal(new[] { "af_level_achieved" }.Concat(launch), ServicesWorld.ReadEventNames(s.AttributionFile));
                break;
        }
    }
}
