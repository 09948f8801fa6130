using System.Diagnostics;
using NineNets.Desktop.Audio;
using NineNets.Desktop.Rendering;
using NineNets.Engine;
using NineNets.Engine.Automation;
using Raylib_cs;

namespace NineNets.Desktop.Window;

/// <summary>What a window run was asked for.</summary>
/// <param name="StopRequested">True once the run should end as closing the window does (Ctrl+C).</param>
/// <param name="WindowState">Replaces the window's own focus and minimised flags (the bench plays a window in the background).</param>
internal sealed record WindowRunOptions(string FirstScene, double? Seconds, string? Screenshot, Script? Script, bool Verbose, Func<bool>? StopRequested = null,
    Func<(bool Focused, bool Minimised)>? WindowState = null)
{
    /// <summary>The window's size at the start, in pixels (--window); null: the default portrait window.</summary>
    public (int Width, int Height)? Size { get; init; }
}

/// <summary>
/// The desktop window: a resizable portrait window with the canvas letterboxed in it, 60 frames a
/// second. Each frame: window events (focus and minimise edges reach the components' hooks), input
/// (keys, script, then mouse and touches), the world's update, drawing, the end of the frame, sound.
/// Unfocused it draws at most 15 frames a second; minimised it draws nothing but the game keeps
/// running at the normal rate (Raylib's "always run" flag: without it a minimised window waits for
/// window events, and nothing is earned or saved). A window destroyed from outside or a lost display
/// saves the game before the program ends (<see cref="DisplayGuard"/>).
/// </summary>
internal sealed partial class WindowHost
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    public const string Title = "Nine Nets";
    private const double FrameSeconds = 1.0 / 60.0;
    private const double UnfocusedDrawSeconds = 1.0 / 15.0;
    private const float MaxFrameTime = 0.1f;
    /// <summary>Logged once, when the first frame of the game scene has been drawn (start-up is over).</summary>
    public const string FirstGameFrameLine = "Window: the first frame of the game scene is drawn";
    /// <summary>The line for standard error when the window or the display went away (the game was saved).</summary>
    public const string WindowLostLine = "NineNets: the window was closed from outside or the display went away; the game was saved";

    /// <summary>Runs the world in a window until it is closed (or the run's time is up); returns the exit code.</summary>
    public static int Run(World world, WindowRunOptions options, TextWriter stderr) =>
        Run(options, stderr, null, () => LoadFirstScene(world, options));

    /// <summary>
    /// As <see cref="Run(World, WindowRunOptions, TextWriter)"/> with a world still to be built: a worker
    /// builds it and loads its first scene while this thread checks the graphics driver and opens the
    /// window and its GL context, which take about as long. The worker has the world to itself until it
    /// is done; this thread touches the world only after that. Returns once the worker has finished,
    /// whatever happens.
    /// </summary>
    public static int Run(Func<World> build, WindowRunOptions options, TextWriter stderr)
    {
        using var windowOpen = new ManualResetEventSlim(false);
        var building = Task.Run(() => RunStartUpFrames(LoadFirstScene(build(), options), options, windowOpen));
        try
        {
            return Run(options, stderr, building, null, windowOpen);
        }
        finally
        {
            windowOpen.Set();
            // Its failure, if any, was thrown already where the world was wanted (or the run ended before).
            try { building.GetAwaiter().GetResult(); }
            catch (Exception) { }
        }
    }

    private static int Run(WindowRunOptions options, TextWriter stderr, Task<(World World, GameSceneClock Clock)>? building,
        Func<(World World, GameSceneClock Clock)>? prepareHere, ManualResetEventSlim? windowOpen = null)
    {
        Rendering.SoftwareRasteriser.Configure();
        // A graphics check begun on a worker is over before this thread opens the display again.
        var checkedGraphics = DisplayProbe.EndGraphicsCheck(out bool graphicsChecked);
        if (DisplayProbe.Problem() is { } problem)
        {
            stderr.WriteLine($"NineNets: cannot open a window: {problem}; --headless runs without one");
            return 1;
        }
        // The first scene is built before the window opens (by the worker that builds the world, if
        // one does): the start-up scene's work that takes real time without the main thread (the
        // analytics check on its worker) then runs while the window, its GL context and the renderer are
        // being made, instead of only after them.
        var prepared = building ?? Task.FromResult(prepareHere!());
        if ((graphicsChecked ? checkedGraphics : DisplayProbe.GraphicsProblem()) is { } graphics)
        {
            // Raylib's window layer would crash the process here, before any log is written.
            DisplayProbe.CloseKept();
            windowOpen?.Set();
            var (failed, _) = prepared.GetAwaiter().GetResult();
            Log.Error("Window: cannot open a window: " + graphics);
            failed.Update(0f); // the log file is written by a component, at its frame
            failed.EndFrame();
            stderr.WriteLine($"NineNets: cannot open a window: {graphics}; --headless runs without one");
            return 1;
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // The sound device opens (and the game's sounds are made) on a worker while the window opens:
        // Raylib's sound side shares nothing with its window side.
        using var opening = new PendingAudio(Task.Run(() =>
        {
            if (!options.Verbose) SoundLibraryLog.Quiet();
            return DesktopAudio.TryCreate();
        }));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var (startWidth, startHeight) = options.Size ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(startWidth, startHeight, Title);
        DisplayProbe.CloseKept(); // the window's own connection is open now
        if (!Raylib.IsWindowReady())
        {
            // Nothing to close: Raylib's shutdown is only safe after a window opened.
            stderr.WriteLine("NineNets: could not open a window (is there a display?); --headless runs without one");
            return 1;
        }
        World world;
        GameSceneClock clock;
        try
        {
            // The worker ends the start-up frame it is in, if any, and hands the world over.
            windowOpen?.Set();
            (world, clock) = prepared.GetAwaiter().GetResult();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        world.Clipboard = new DelegateClipboard(() => Raylib.GetClipboardText_(), text => Raylib.SetClipboardText(text));
        DisplayGuard.Install();
        WindowsConsole.HoldOnClose();
        try
        {
            Log.Info("Window: " + ButtonEvents.Install());
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(CommandLine.MinWindowWidth, CommandLine.MinWindowHeight);
            // The window as the player left it, unless the run names a size (or plays a window in the background).
            bool remember = options.Size == null && options.WindowState == null;
            var placement = remember ? WindowPlacement.Restore(world.Store, Monitors()) : null;
            if (placement != null) Place(placement);
            else if (options.Size == null) FitToMonitor();
            var renderer = new Renderer();
            Log.Info("Window: text is drawn with " + (renderer.Fonts.PathOf(FontFace.Regular) ?? "Raylib's built-in font (no TrueType font was found)")
                + (renderer.Fonts.PathOf(FontFace.Bold) is { } bold && bold != renderer.Fonts.PathOf(FontFace.Regular) ? ", bold " + bold : "")
                + (renderer.Fonts.CjkPath is { } cjk ? ", Chinese " + cjk : ""));
            using var audio = opening.Take();
            if (!audio.IsAvailable && !options.Verbose) stderr.WriteLine(SoundLibraryLog.NoDeviceLine);
            try
            {
                return Loop(world, options, clock, renderer, audio, stderr, remember);
            }
            finally
            {
                // With the window gone from outside, its context's drawable is gone too: freeing the
                // textures then crashed the software rasteriser's threads (they may still be drawing
                // into it). The process is about to end, and the driver frees them with it.
                if (!DisplayGuard.WindowLost) renderer.Dispose();
            }
        }
        finally
        {
            // A window destroyed from outside cannot be closed again.
            if (!DisplayGuard.WindowLost) Raylib.CloseWindow();
            DisplayGuard.DisplayLost = null;
            ButtonEvents.SessionEnding = null;
        }
    }

    /// <summary>The sound device being opened on a worker: the run takes it, or it is closed here when the run ends before.</summary>
    private sealed class PendingAudio(Task<DesktopAudio> opening) : IDisposable
    {
        private bool _taken;

        public DesktopAudio Take()
        {
            _taken = true;
            return opening.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            if (!_taken) opening.GetAwaiter().GetResult().Dispose();
        }
    }

    private static (World World, GameSceneClock Clock) LoadFirstScene(World world, WindowRunOptions options)
    {
        var clock = new GameSceneClock(world, GameSceneClock.GameSceneOf(world, options.FirstScene));
        World.Current = world;
        world.Scenes.LoadSceneNow(options.FirstScene);
        return (world, clock);
    }

    /// <summary>
    /// The start-up scene's frames that come before the game scene, run on the worker that built the
    /// world while this thread is still opening the window: each is a frame as the frame loop steps it
    /// (the canvas of the window being opened, no input, the frame rate's pace), and none of them would
    /// be drawn (the first frame of the window is the game scene's once the game scene has loaded in
    /// one of them). They end when the game scene has loaded, the game asks to quit, or the window is
    /// open, whichever comes first; the frame loop goes on from there.
    /// </summary>
    internal static (World World, GameSceneClock Clock) RunStartUpFrames((World World, GameSceneClock Clock) prepared, WindowRunOptions options,
        ManualResetEventSlim windowOpen)
    {
        var (world, clock) = prepared;
        var (width, height) = options.Size ?? (DefaultWidth, DefaultHeight);
        var time = Stopwatch.StartNew();
        double lastFrame = -FrameSeconds;
        while (!clock.Started && !world.QuitRequested && !windowOpen.IsSet)
        {
            double frameStart = time.Elapsed.TotalSeconds;
            var (_, _, canvasWidth, canvasHeight) = Letterbox.Fit(width, height, world.Ui.ReferenceResolution, world.Ui.UiScale).WindowRect;
            world.Ui.SetScreenSize(canvasWidth, canvasHeight);
            world.Input.BeginFrame();
            world.WillDraw = true; // as in the frame loop's frames, which are drawn unless their scene is replaced
            world.Update((float)Math.Min(MaxFrameTime, frameStart - lastFrame));
            lastFrame = frameStart;
            world.EndFrame();
            double rest = FrameSeconds - (time.Elapsed.TotalSeconds - frameStart);
            if (rest > 0 && !clock.Started) windowOpen.Wait(TimeSpan.FromSeconds(rest));
        }
        return prepared;
    }

    /// <summary>The connected monitors' areas on the desktop.</summary>
    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static void Place(WindowPlacement p)
    {
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        if (p.Maximised) Raylib.MaximizeWindow();
        if (p.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's place now (a value: read every frame).</summary>
    private static (int X, int Y, int Width, int Height) CurrentPlace()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// The default window at the monitor's content scale (the same size to the eye on a high-density
    /// screen), kept inside a small screen.
    /// </summary>
    private static void FitToMonitor()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        if (dpi.Y > 1.05f && float.IsFinite(dpi.Y))
            Raylib.SetWindowSize((int)(DefaultWidth * dpi.Y), (int)(DefaultHeight * dpi.Y));
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mh > 0 && mh * 0.9 < Raylib.GetScreenHeight())
        {
            int h = (int)(mh * 0.9);
            Raylib.SetWindowSize(h * DefaultWidth / DefaultHeight, h);
        }
    }

    /// <summary>Every frame while focused, at most 15 a second in the background, none while minimised.</summary>
    internal static bool ShouldDraw(bool focused, bool minimised, double sinceLastDraw) =>
        !minimised && (focused || sinceLastDraw >= UnfocusedDrawSeconds);
}
