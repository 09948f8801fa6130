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
internal sealed class WindowHost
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
    public static int Run(World world, WindowRunOptions options, TextWriter stderr)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            stderr.WriteLine($"NineNets: cannot open a window: {problem}; --headless runs without one");
            return 1;
        }
        // The first scene is built before the window opens: the start-up scene's work that takes real
        // time without the main thread (the analytics check on its worker) then runs while the window,
        // its GL context and the renderer are being made, instead of only after them.
        var clock = new GameSceneClock(world, GameSceneClock.GameSceneOf(world, options.FirstScene));
        World.Current = world;
        world.Scenes.LoadSceneNow(options.FirstScene);
        if (DisplayProbe.GraphicsProblem() is { } graphics)
        {
            // Raylib's window layer would crash the process here, before any log is written.
            Log.Error("Window: cannot open a window: " + graphics);
            world.Update(0f); // the log file is written by a component, at its frame
            world.EndFrame();
            stderr.WriteLine($"NineNets: cannot open a window: {graphics}; --headless runs without one");
            return 1;
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var (startWidth, startHeight) = options.Size ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(startWidth, startHeight, Title);
        world.Clipboard = new DelegateClipboard(() => Raylib.GetClipboardText_(), text => Raylib.SetClipboardText(text));
        if (!Raylib.IsWindowReady())
        {
            // Nothing to close: Raylib's shutdown is only safe after a window opened.
            stderr.WriteLine("NineNets: could not open a window (is there a display?); --headless runs without one");
            return 1;
        }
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
            if (!options.Verbose) SoundLibraryLog.Quiet();
            using var audio = DesktopAudio.TryCreate();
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

    private static int Loop(World world, WindowRunOptions options, GameSceneClock clock, Renderer renderer, DesktopAudio audio, TextWriter stderr,
        bool remember)
    {
        // The last normal (neither maximised nor full-screen) place of the window, kept for the next start.
        var normal = CurrentPlace();
        var script = options.Script != null ? new ScriptRunner(world, options.Script) : null;
        var device = new DeviceInput();
        var gui = new ImmediateGui();
        var trace = options.Verbose ? new InputTrace() : null;
        var companion = new CompanionWindow(); // the compact window and the drawing rate it and the settings ask for

        var state = options.WindowState ?? (static () => (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
        var (focused, minimised) = state();
        bool gameDrawn = false;
        bool overlay = false;
        FrameStats stats = default;
        bool saved = false;
        // Closing the window, the run's end, a lost window or display, the end of the session: the quit
        // hooks save, then the frame's end-of-frame work; once.
        void QuitOnce()
        {
            if (saved) return;
            saved = true;
            world.Quit();
            world.EndFrame();
        }
        DisplayGuard.DisplayLost = () =>
        {
            QuitOnce();
            stderr.WriteLine(WindowLostLine);
            stderr.Flush();
        };
        ButtonEvents.SessionEnding = QuitOnce;
        var time = Stopwatch.StartNew();
        double lastFrame = -FrameSeconds, lastDraw = double.NegativeInfinity, lastStats = 0;
        double updateMs = 0, renderMs = 0, totalUpdateMs = 0, totalRenderMs = 0;
        int framesSinceStats = 0, drawnSinceStats = 0;
        long frames = 0, drawn = 0;

        try
        {
            while (!Raylib.WindowShouldClose() && options.StopRequested?.Invoke() != true && !WindowsConsole.CloseRequested)
            {
                if (DisplayGuard.WindowLost) break;
                double frameStart = time.Elapsed.TotalSeconds;

                var (nowFocused, nowMinimised) = state();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    if (!focused) { world.Input.ReleaseAll(); device.Reset(); }
                    world.SetFocused(focused);
                }
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    world.SetPaused(minimised);
                }
                if (remember && !minimised && !companion.Active && !Raylib.IsWindowMaximized() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    normal = CurrentPlace();

                companion.Update(world, frameStart);
                var compactCanvas = companion.Canvas(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                    compactCanvas ?? world.Ui.ReferenceResolution, compactCanvas == null ? world.Ui.UiScale : 1f);
                var (_, _, canvasWidth, canvasHeight) = box.WindowRect;
                world.Ui.SetScreenSize(canvasWidth, canvasHeight);
                world.Input.BeginFrame();
                device.ReadKeys(world.Input);
                script?.BeforeUpdate(clock.SinceStart); // after the keyboard, so a key it holds stays held this frame
                if (script is not { DrivesPointer: true }) device.ReadPointer(world.Input, box);
                // The host's own keys, from the keyboard or a script; the game sees them too.
                if (world.Input.GetKeyDown(Key.F3)) overlay = !overlay;
                if (world.Input.GetKeyDown(Key.F11) && !companion.Active) Raylib.ToggleBorderlessWindowed(); // the compact window stays small
                trace?.Input(world.Input);

                float dt = (float)Math.Min(MaxFrameTime, frameStart - lastFrame);
                lastFrame = frameStart;
                // Known before the update, so that look-only work is skipped in frames that are not drawn
                // (a run that ends with a screenshot poses every frame: its last one is always drawn).
                world.WillDraw = options.Screenshot != null || (ShouldDraw(focused, minimised, frameStart - lastDraw)
                    && DrawPacer.Allows(companion.MaxFramesPerSecond, frameStart - lastDraw));
                long t0 = Stopwatch.GetTimestamp();
                world.Update(dt);
                double thisUpdate = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                updateMs += thisUpdate;
                totalUpdateMs += thisUpdate;
                frames++;
                trace?.Panels(world);

                bool timeUp = options.Seconds is { } seconds && clock.Started && clock.Elapsed >= seconds - 1e-6;
                bool quit = timeUp || world.QuitRequested;
                bool shoot = timeUp && options.Screenshot != null;
                bool draw = shoot || (ShouldDraw(focused, minimised, frameStart - lastDraw)
                    && DrawPacer.Allows(companion.MaxFramesPerSecond, frameStart - lastDraw));

                if (draw)
                {
                    long r0 = Stopwatch.GetTimestamp();
                    world.RunGui(gui);
                    renderer.DrawCamera(world, out bool cameraToScreen);
                    Raylib.BeginDrawing();
                    renderer.DrawWindow(world, box, cameraToScreen, gui, overlay ? stats : null);
                    if (shoot && !Renderer.SaveScreenshot(options.Screenshot!))
                        stderr.WriteLine($"NineNets: could not write the screenshot {options.Screenshot}");
                    Raylib.EndDrawing();
                    lastDraw = frameStart;
                    double thisRender = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
                    renderMs += thisRender;
                    totalRenderMs += thisRender;
                    drawn++;
                    drawnSinceStats++;
                    if (!gameDrawn && clock.Started)
                    {
                        gameDrawn = true;
                        Log.Info(FirstGameFrameLine);
                    }
                }
                else
                {
                    Raylib.PollInputEvents();
                }

                world.EndFrame();
                audio.Update(world);

                framesSinceStats++;
                if (frameStart - lastStats >= 0.5)
                {
                    float span = (float)(frameStart - lastStats);
                    stats = new FrameStats(framesSinceStats / span, drawnSinceStats / span, updateMs / framesSinceStats,
                        drawnSinceStats == 0 ? 0 : renderMs / drawnSinceStats, world.LiveObjectCount, PoolSummary(world));
                    framesSinceStats = drawnSinceStats = 0;
                    updateMs = renderMs = 0;
                    lastStats = frameStart;
                }

                if (quit) break;

                double rest = FrameSeconds - (time.Elapsed.TotalSeconds - frameStart);
                if (rest > 0) Raylib.WaitTime(rest);
            }
        }
        catch (ScriptException ex)
        {
            stderr.WriteLine("NineNets: " + ex.Message);
            return 2;
        }

        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window: {frames} frames in {time.Elapsed.TotalSeconds:0.0} s, {drawn} drawn; update {totalUpdateMs / Math.Max(1, frames):0.000} ms, draw {totalRenderMs / Math.Max(1, drawn):0.00} ms a frame"));

        // The window's place is kept while it is still there to ask (not after it was closed from outside).
        if (remember && !DisplayGuard.WindowLost)
            new WindowPlacement(normal.X, normal.Y, normal.Width, normal.Height, Raylib.IsWindowMaximized(),
                Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)).Remember(world.Store);
        companion.Quit(world);
        QuitOnce();
        if (DisplayGuard.WindowLost)
        {
            Log.Warning("Window: the window was closed from outside or the display went away; the game was saved");
            stderr.WriteLine(WindowLostLine);
            return 1;
        }
        return 0;
    }

    /// <summary>Every frame while focused, at most 15 a second in the background, none while minimised.</summary>
    internal static bool ShouldDraw(bool focused, bool minimised, double sinceLastDraw) =>
        !minimised && (focused || sinceLastDraw >= UnfocusedDrawSeconds);

    private static string PoolSummary(World world)
    {
        var pools = world.Pools.Pools;
        return pools.Count == 0 ? "none" : string.Join(", ", pools.Values.Select(static p => $"{p.Name} {p.LiveTotal}/{p.IdleTotal}"));
    }
}
