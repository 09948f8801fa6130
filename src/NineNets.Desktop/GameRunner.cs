using NineNets.Desktop.Audio;
using NineNets.Desktop.Balance;
using NineNets.Desktop.Window;
using NineNets.Engine;
using NineNets.Engine.Automation;

namespace NineNets.Desktop;

/// <summary>Plays the game: opens the data folder, builds the world, runs it in a window or headless.</summary>
internal static class GameRunner
{
    private static (bool Begun, string? Problem) s_early;

    /// <summary>
    /// For a window run, as early as the process can: whether the display can be reached and, if so, the
    /// graphics driver check begun on a worker (loading the driver is most of the time before the window
    /// can open). <see cref="Run"/> takes the display's answer from here.
    /// </summary>
    public static void BeginEarly(CommandLineOptions o)
    {
        if (o.Mode != RunMode.Play || o.Headless || s_early.Begun) return;
        try
        {
            // One connection to the display stays open until the window has its own (WindowHost).
            DisplayProbe.KeepOpen();
            var problem = DisplayProbe.Problem();
            if (problem == null) DisplayProbe.BeginGraphicsCheck();
            s_early = (true, problem);
        }
        catch (Exception)
        {
            // Outside the program's last guard: Run checks again, and reports what fails there.
        }
    }

    public static int Run(CommandLineOptions o, TextWriter stderr)
    {
        var (early, earlyProblem) = s_early;
        s_early = default;
        // A window run is timed to its first frame: libraries it is about to need are warmed up meanwhile.
        if (!o.Headless)
        {
            StartupWarmUp.Begin();
            FirstFramesWarmUp.Begin();
        }
        if (!o.Headless && (early ? earlyProblem : DisplayProbe.Problem()) is { } problem)
        {
            // Before the data folder is touched.
            stderr.WriteLine($"NineNets: cannot open a window: {problem}; --headless runs without one");
            return 1;
        }
        if (!o.Headless)
        {
            // While the data folder opens and the world is built: workers check the graphics driver
            // (loading it is most of that check's time; begun already by BeginEarly in the program)
            // and rasterise the fonts of the first frames.
            DisplayProbe.BeginGraphicsCheck();
            Rendering.FontFaces.BeginLookup();
            Rendering.AtlasPrefetch.Begin();
        }
        Log.Reset();
        Log.EchoToConsole = o.Verbose;
        if (!o.Headless) return RunWindowed(o, stderr);
        // A balance run (headless) starts a new game in a folder of its own unless a data folder is named.
        using var scratch = o.Strategy != null && o.DataDir == null ? new ScratchFolder("ninenets-balance-") : null;
        using var data = DataStore.Open(scratch?.Path ?? o.DataDir, stderr);
        var world = NewWorld(o, data, memoryStore: scratch != null);
        try
        {
            GameApp.Install(world);
            using var stop = new StopSignal();
            return RunHeadless(world, o, stop, stderr);
        }
        finally
        {
            if (World.Current == world) World.Current = null;
        }
    }

    /// <summary>
    /// A window run: the world is built on a worker while this thread opens the window and its GL
    /// context. The folder's lock is taken here first, so that a folder another copy plays is refused
    /// before a window opens.
    /// </summary>
    private static int RunWindowed(CommandLineOptions o, TextWriter stderr)
    {
        var folder = DataStore.Lock(o.DataDir);
        DataStore? data = null;
        World? world = null;
        World Build()
        {
            data = folder.Open(stderr);
            world = NewWorld(o, data, memoryStore: false);
            GameApp.Install(world);
            return world;
        }
        try
        {
            using var stop = new StopSignal();
            return WindowHost.Run(Build,
                new WindowRunOptions(GameApp.FirstScene, o.Seconds, o.Screenshot, o.Script, o.Verbose, () => stop.Requested) { Size = o.Window }, stderr);
        }
        finally
        {
            if (world != null && World.Current == world) World.Current = null;
            data?.Dispose();
        }
    }

    private static World NewWorld(CommandLineOptions o, DataStore data, bool memoryStore)
    {
        ulong seed = o.Seed ?? (ulong)Random.Shared.NextInt64(long.MaxValue);
        var world = new World(new WorldOptions
        {
            Seed = seed,
            ClockStart = o.Clock,
            // A scratch balance run keeps its saves in memory: they are thrown away, and disk syncs cost time.
            Store = memoryStore ? new MemoryKeyValueStore() : data.Store,
            DataDirectory = data.Folder,
            Settings = BuildSettings.Load(windowed: !o.Headless, verbose: o.Verbose),
        });
        Log.Info($"Nine Nets: data folder {data.Folder}, seed {seed}");
        if (data.PlayerNotice is { } notice) Core.GameNotices.For(world).Post(notice);
        return world;
    }

    private static int RunHeadless(World world, CommandLineOptions o, StopSignal stop, TextWriter stderr)
    {
        var host = new HeadlessHost(world, GameApp.FirstScene)
        {
            StopWhen = () => stop.Requested,
            FrameSeconds = o.Strategy != null ? BalanceDriver.FrameSeconds : HeadlessHost.FrameTime,
        };
        // No sound, but the same handling of the sound switch and its M key as in the window.
        using var audio = DesktopAudio.CreateSilent();
        host.FrameEnded += audio.Update;
        if (o.Script != null) host.Script = new ScriptRunner(world, o.Script);
        // Laid out as a window of that size would be (the canvas's shape, never its pixels).
        if (o.Window is var (ww, wh))
        {
            var (_, _, cw, ch) = Window.Letterbox.Fit(ww, wh, world.Ui.ReferenceResolution).WindowRect;
            world.Ui.SetScreenSize(cw, ch);
        }
        var balance = o.Strategy == null ? null : BalanceDriver.Attach(host,
            BalanceStrategy.Create(o.Strategy));
        try
        {
            if (!host.RunFor(o.Seconds ?? 0))
            {
                stderr.WriteLine($"NineNets: the game scene {host.SceneClock.GameScene} did not load within {HeadlessHost.GameSceneTimeout.TotalSeconds:0} s");
                return 1;
            }
        }
        catch (ScriptException ex)
        {
            stderr.WriteLine("NineNets: " + ex.Message);
            return 2;
        }
        host.Quit();
        if (balance != null && o.Report != null)
        {
            try { balance.Report.Write(o.Report); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"NineNets: --report: cannot write '{o.Report}': {ex.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>A new empty folder under the temporary folder, removed with everything in it when disposed.</summary>
    private sealed class ScratchFolder(string prefix) : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
