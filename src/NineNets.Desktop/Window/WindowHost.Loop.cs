using System.Diagnostics;
using NineNets.Desktop.Audio;
using NineNets.Desktop.Rendering;
using NineNets.Engine;
using NineNets.Engine.Automation;
using Raylib_cs;

namespace NineNets.Desktop.Window;

internal sealed partial class WindowHost
{
    private static int Loop(World world, WindowRunOptions options, GameSceneClock clock, Renderer renderer, DesktopAudio audio, TextWriter stderr,
        bool remember) =>
        new FrameLoop(world, options, clock, renderer, audio, stderr, remember).Run();

    /// <summary>
    /// The window's frames, one after the other until the window closes or the run ends: the window's
    /// state, input, the world's update, drawing (with the screenshot of a run's last frame), the end of
    /// the frame and sound, then the wait for the next frame.
    /// </summary>
    private sealed class FrameLoop
    {
        private readonly World _world;
        private readonly WindowRunOptions _options;
        private readonly GameSceneClock _clock;
        private readonly Renderer _renderer;
        private readonly DesktopAudio _audio;
        private readonly TextWriter _stderr;
        private readonly bool _remember;
        private readonly ScriptRunner? _script;
        private readonly DeviceInput _device = new();
        private readonly ImmediateGui _gui = new();
        private readonly InputTrace? _trace;
        private readonly CompanionWindow _companion = new(); // the compact window and the drawing rate it and the settings ask for
        private readonly Func<(bool Focused, bool Minimised)> _state;
        private readonly Stopwatch _time = new();
        private readonly FrameMeter _meter = new();

        // The last normal (neither maximised nor full-screen) place of the window, kept for the next start.
        private (int X, int Y, int Width, int Height) _normal;
        private bool _focused, _minimised;
        private bool _gameDrawn;
        private bool _overlay;
        private bool _saved;
        private double _lastFrame = -FrameSeconds, _lastDraw = double.NegativeInfinity;

        public FrameLoop(World world, WindowRunOptions options, GameSceneClock clock, Renderer renderer, DesktopAudio audio, TextWriter stderr,
            bool remember)
        {
            _world = world;
            _options = options;
            _clock = clock;
            _renderer = renderer;
            _audio = audio;
            _stderr = stderr;
            _remember = remember;
            _normal = CurrentPlace();
            _script = options.Script != null ? new ScriptRunner(world, options.Script) : null;
            _trace = options.Verbose ? new InputTrace() : null;
            _state = options.WindowState ?? (static () => (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
            (_focused, _minimised) = _state();
        }

        public int Run()
        {
            DisplayGuard.DisplayLost = () =>
            {
                QuitOnce();
                _stderr.WriteLine(WindowLostLine);
                _stderr.Flush();
            };
            ButtonEvents.SessionEnding = QuitOnce;
            _time.Start();
            try
            {
                while (!Raylib.WindowShouldClose() && _options.StopRequested?.Invoke() != true && !WindowsConsole.CloseRequested)
                {
                    if (DisplayGuard.WindowLost) break;
                    if (!Frame()) break;
                }
            }
            catch (ScriptException ex)
            {
                _stderr.WriteLine("NineNets: " + ex.Message);
                return 2;
            }
            return Finish();
        }

        /// <summary>One frame; false when the run ends with it.</summary>
        private bool Frame()
        {
            double frameStart = _time.Elapsed.TotalSeconds;
            FollowWindow(frameStart);
            var box = FitCanvas();
            ReadInput(box);
            Update(frameStart);

            bool timeUp = _options.Seconds is { } seconds && _clock.Started && _clock.Elapsed >= seconds - 1e-6;
            bool quit = timeUp || _world.QuitRequested;
            bool shoot = timeUp && _options.Screenshot != null;
            // Before the game scene: a frame whose scene is replaced at its end (the start-up scene once
            // the game may start) is not drawn, so that the game's first frame comes one frame sooner.
            bool replaced = !_clock.Started && _world.Scenes.LoadPending;
            if (shoot || (DrawDue(frameStart) && !replaced)) Draw(box, shoot, frameStart);
            else Raylib.PollInputEvents();

            _world.EndFrame();
            _audio.Update(_world);
            _meter.EndFrame(frameStart, _world);
            if (quit) return false;
            WaitForNextFrame(frameStart);
            return true;
        }

        /// <summary>Focus and minimise edges reach the world; the window's normal place is kept; the compact window follows.</summary>
        private void FollowWindow(double frameStart)
        {
            var (nowFocused, nowMinimised) = _state();
            if (nowFocused != _focused)
            {
                _focused = nowFocused;
                if (!_focused) { _world.Input.ReleaseAll(); _device.Reset(); }
                _world.SetFocused(_focused);
            }
            if (nowMinimised != _minimised)
            {
                _minimised = nowMinimised;
                _world.SetPaused(_minimised);
            }
            if (_remember && !_minimised && !_companion.Active && !Raylib.IsWindowMaximized() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                _normal = CurrentPlace();
            _companion.Update(_world, frameStart);
        }

        /// <summary>The canvas letterboxed into the window (the compact view's own canvas while it shows); the UI learns its size.</summary>
        private Letterbox FitCanvas()
        {
            var compactCanvas = _companion.Canvas(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                compactCanvas ?? _world.Ui.ReferenceResolution, compactCanvas == null ? _world.Ui.UiScale : 1f);
            var (_, _, canvasWidth, canvasHeight) = box.WindowRect;
            _world.Ui.SetScreenSize(canvasWidth, canvasHeight);
            return box;
        }

        /// <summary>The frame's input: keys, then the script, then the pointer (unless the script drives it); the host's own keys.</summary>
        private void ReadInput(Letterbox box)
        {
            _world.Input.BeginFrame();
            _device.ReadKeys(_world.Input);
            _script?.BeforeUpdate(_clock.SinceStart); // after the keyboard, so a key it holds stays held this frame
            if (_script is not { DrivesPointer: true }) _device.ReadPointer(_world.Input, box);
            // The host's own keys, from the keyboard or a script; the game sees them too.
            if (_world.Input.GetKeyDown(Key.F3)) _overlay = !_overlay;
            if (_world.Input.GetKeyDown(Key.F11) && !_companion.Active) Raylib.ToggleBorderlessWindowed(); // the compact window stays small
            _trace?.Input(_world.Input);
        }

        /// <summary>The world's update over the time since the last frame (at most <see cref="MaxFrameTime"/>).</summary>
        private void Update(double frameStart)
        {
            float dt = (float)Math.Min(MaxFrameTime, frameStart - _lastFrame);
            _lastFrame = frameStart;
            // Known before the update, so that look-only work is skipped in frames that are not drawn
            // (a run that ends with a screenshot poses every frame: its last one is always drawn).
            _world.WillDraw = _options.Screenshot != null || DrawDue(frameStart);
            long t0 = Stopwatch.GetTimestamp();
            _world.Update(dt);
            _meter.Updated(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            _trace?.Panels(_world);
        }

        private bool DrawDue(double frameStart) =>
            ShouldDraw(_focused, _minimised, frameStart - _lastDraw) && DrawPacer.Allows(_companion.MaxFramesPerSecond, frameStart - _lastDraw);

        /// <summary>Draws the frame; with <paramref name="shoot"/> the picture is also written to the run's screenshot file.</summary>
        private void Draw(Letterbox box, bool shoot, double frameStart)
        {
            long r0 = Stopwatch.GetTimestamp();
            _world.RunGui(_gui);
            _renderer.DrawCamera(_world, out bool cameraToScreen);
            Raylib.BeginDrawing();
            _renderer.DrawWindow(_world, box, cameraToScreen, _gui, _overlay ? _meter.Stats : null);
            if (shoot && !Renderer.SaveScreenshot(_options.Screenshot!))
                _stderr.WriteLine($"NineNets: could not write the screenshot {_options.Screenshot}");
            Raylib.EndDrawing();
            _lastDraw = frameStart;
            _meter.Drawn(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
            if (!_gameDrawn && _clock.Started)
            {
                _gameDrawn = true;
                Log.Info(FirstGameFrameLine);
            }
        }

        private void WaitForNextFrame(double frameStart)
        {
            double rest = FrameSeconds - (_time.Elapsed.TotalSeconds - frameStart);
            if (rest > 0) Raylib.WaitTime(rest);
        }

        // Closing the window, the run's end, a lost window or display, the end of the session: the quit
        // hooks save, then the frame's end-of-frame work; once.
        private void QuitOnce()
        {
            if (_saved) return;
            _saved = true;
            _world.Quit();
            _world.EndFrame();
        }

        /// <summary>After the last frame: the run's figures to the log, the window's place remembered, the game saved.</summary>
        private int Finish()
        {
            Log.Info(_meter.Summary(_time.Elapsed.TotalSeconds));

            // The window's place is kept while it is still there to ask (not after it was closed from outside).
            if (_remember && !DisplayGuard.WindowLost)
                new WindowPlacement(_normal.X, _normal.Y, _normal.Width, _normal.Height, Raylib.IsWindowMaximized(),
                    Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)).Remember(_world.Store);
            _companion.Quit(_world);
            QuitOnce();
            if (DisplayGuard.WindowLost)
            {
                Log.Warning("Window: the window was closed from outside or the display went away; the game was saved");
                _stderr.WriteLine(WindowLostLine);
                return 1;
            }
            return 0;
        }
    }

    /// <summary>
    /// The frame figures: the overlay's (F3) rates and times, renewed every half second, and the whole
    /// run's totals for the log.
    /// </summary>
    private sealed class FrameMeter
    {
        private double _updateMs, _renderMs, _totalUpdateMs, _totalRenderMs, _lastStats;
        private int _framesSinceStats, _drawnSinceStats;
        private long _frames, _drawn;

        /// <summary>The figures of the last half second.</summary>
        public FrameStats Stats { get; private set; }

        public void Updated(double ms)
        {
            _updateMs += ms;
            _totalUpdateMs += ms;
            _frames++;
        }

        public void Drawn(double ms)
        {
            _renderMs += ms;
            _totalRenderMs += ms;
            _drawn++;
            _drawnSinceStats++;
        }

        public void EndFrame(double frameStart, World world)
        {
            _framesSinceStats++;
            if (frameStart - _lastStats < 0.5) return;
            float span = (float)(frameStart - _lastStats);
            Stats = new FrameStats(_framesSinceStats / span, _drawnSinceStats / span, _updateMs / _framesSinceStats,
                _drawnSinceStats == 0 ? 0 : _renderMs / _drawnSinceStats, world.LiveObjectCount, PoolSummary(world));
            _framesSinceStats = _drawnSinceStats = 0;
            _updateMs = _renderMs = 0;
            _lastStats = frameStart;
        }

        /// <summary>The run's line for the log.</summary>
        public string Summary(double seconds) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window: {_frames} frames in {seconds:0.0} s, {_drawn} drawn; update {_totalUpdateMs / Math.Max(1, _frames):0.000} ms, draw {_totalRenderMs / Math.Max(1, _drawn):0.00} ms a frame");

        private static string PoolSummary(World world)
        {
            var pools = world.Pools.Pools;
            return pools.Count == 0 ? "none" : string.Join(", ", pools.Values.Select(static p => $"{p.Name} {p.LiveTotal}/{p.IdleTotal}"));
        }
    }
}
