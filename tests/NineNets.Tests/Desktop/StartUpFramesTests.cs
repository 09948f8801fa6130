using System.Diagnostics;
using NineNets.Desktop;
using NineNets.Desktop.Window;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Services;
using NineNets.Tests.Services;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The start-up scene's frames that a window run steps on its world-building worker while the window
/// opens: they end once the game scene has loaded, or once the window is open, and they keep the frame
/// rate's pace meanwhile.
/// </summary>
public sealed class StartUpFramesTests
{
    private static (World World, GameSceneClock Clock) StartUp(ServicesWorld s, List<string> gameScenes)
    {
        ServicesScenes.Register(s.World, w => gameScenes.Add(w.Scenes.ActiveScene ?? ""));
        var clock = new GameSceneClock(s.World, FirebaseInit.GameSceneName);
        s.World.Scenes.LoadSceneNow(ServicesScenes.StartupScene);
        return (s.World, clock);
    }

    private static WindowRunOptions Options => new(ServicesScenes.StartupScene, null, null, null, false);

    [Fact]
    public void They_end_with_the_frame_that_loads_the_game_scene_when_the_check_has_ended()
    {
        using var s = new ServicesWorld(new Dictionary<string, string> { [ServiceSettings.AnalyticsCheck] = "available" });
        var built = new List<string>();
        var prepared = StartUp(s, built);
        using var windowOpen = new ManualResetEventSlim(false);

        var (world, clock) = WindowHost.RunStartUpFrames(prepared, Options, windowOpen);

        Assert.Same(s.World, world);
        Assert.True(clock.Started);
        Assert.Equal(FirebaseInit.GameSceneName, world.Scenes.ActiveScene);
        Assert.Single(built);
        // The game scene's own frames are the window's: none of them ran here.
        Assert.Equal(0, clock.Elapsed);
        Assert.False(world.Scenes.LoadPending);
    }

    [Fact]
    public void A_check_still_running_gives_way_to_the_open_window_after_frames_at_the_frame_rate()
    {
        using var s = new ServicesWorld(new Dictionary<string, string> { [ServiceSettings.AnalyticsCheck] = "pending" });
        var prepared = StartUp(s, new List<string>());
        using var windowOpen = new ManualResetEventSlim(false);
        var wall = Stopwatch.StartNew();
        (World World, GameSceneClock Clock)? handedBack = null;
        var worker = new Thread(() => handedBack = WindowHost.RunStartUpFrames(prepared, Options, windowOpen));
        worker.Start();
        Assert.False(worker.Join(TimeSpan.FromMilliseconds(300)), "the start-up frames ended before the window opened");

        windowOpen.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the start-up frames did not give the world back once the window was open");
        double wallSeconds = wall.Elapsed.TotalSeconds;

        var (world, clock) = handedBack!.Value;
        Assert.False(clock.Started);
        Assert.Equal(ServicesScenes.StartupScene, world.Scenes.ActiveScene);
        // Paced as the frame loop paces frames (at most 60 a second, plus the one under way), never spun.
        Assert.InRange(world.Time.FrameCount, 2, (long)(wallSeconds * 60) + 2);
        Assert.InRange(world.Time.UnscaledTime, 1.0 / 60, wallSeconds + 0.1);
        // The gate still works as it does in a window: the game scene loads once the check ends.
        PlatformServices.For(world).Analytics.CompletePendingCheck(DependencyStatus.Available);
        s.Step(2);
        Assert.True(clock.Started);
    }
}
