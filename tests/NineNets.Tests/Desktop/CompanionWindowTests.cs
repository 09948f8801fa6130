/*
 * Checks the compact window in two ways. The first class works without a window: it asks
 * CompactPlacement for a place on made-up monitors, and counts steps and drawn frames in a loop on
 * a fake clock that puts the same questions to WindowHost and DrawPacer. The second class starts
 * the built program with a script, then looks at its screenshot and at the settings it stored. Its
 * two runs share one data folder, so the second start finds what the first one left, and the store
 * must be closed between them.
 */
using NineNets.Desktop.Window;
using NineNets.Engine;
using NineNets.Settings;

namespace NineNets.Tests.Desktop;

/// <summary>Where the compact window goes, and how often a frame is drawn against how often the game steps.</summary>
public sealed class CompanionWindowTests
{
    private const string Laptop = "0,0,1920,1080";
    /// <summary>A second monitor to the left of the laptop, a little higher.</summary>
    private const string LeftMonitor = "-1280,-200,1280,1024";

    /// <summary>
    /// Throws on a bad text, so a slip in a table row fails the test instead of becoming an empty
    /// monitor.
    /// </summary>
    private static ScreenRect Rect(string text) => ScreenRect.TryParse(text, out var r) ? r : throw new ArgumentException(text);

    private static string At(int x, int y, int w, int h) => new ScreenRect(x, y, w, h).ToText();

    // The monitors as "x,y,w,h" texts, the expected place as one.
    public static TheoryData<string, string?, string[], int, string> Placements => new()
    {
        { "nothing remembered: the default size at the top right", null, [Laptop], 0, At(1920 - 480 - 32, 32, 480, 270) },
        { "remembered and on the monitor", "100,700,600,338", [Laptop], 0, At(100, 700, 600, 338) },
        { "remembered on the second monitor, still there", "-1200,-150,480,270", [Laptop, LeftMonitor], 0, At(-1200, -150, 480, 270) },
        { "remembered on a second monitor now gone: kept size, on the laptop", "-1200,-150,600,338", [Laptop], 0, At(1920 - 600 - 32, 32, 600, 338) },
        { "half over the edge of the monitor", "1700,100,480,270", [Laptop], 0, At(1920 - 480 - 32, 32, 480, 270) },
        { "across two monitors, wholly on neither", "-200,100,480,270", [Laptop, LeftMonitor], 0, At(1920 - 480 - 32, 32, 480, 270) },
        { "on the monitor the full window is on", "5000,0,480,270", [Laptop, LeftMonitor], 1, At(-480 - 32, -200 + 32, 480, 270) },
        { "a size past the limits: the default size", "0,0,1500,900", [Laptop], 0, At(1920 - 480 - 32, 32, 480, 270) },
        { "a size under the limits: the default size", "10,10,200,100", [Laptop], 0, At(1920 - 480 - 32, 32, 480, 270) },
        { "a monitor too small for the kept size", "2000,0,960,540", ["0,0,800,600"], 0, At(800 - 480 - 32, 32, 480, 270) },
        { "a text that is no place", "left,top,480,270", [Laptop], 0, At(1920 - 480 - 32, 32, 480, 270) },
    };

    /// <summary>
    /// A remembered place is taken as it is only when its size is within the limits and it lies
    /// wholly on one monitor. Otherwise the window goes 32 in from the top right corner of the
    /// current monitor: on the laptop x = 1920 - 480 - 32 = 1408, on the left monitor x = -1280 +
    /// 1280 - 480 - 32 = -512 and y = -200 + 32 = -168. A valid size that fits survives the move:
    /// 600 wide gives x = 1288.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_remembered_place_is_used_only_where_it_fits_a_connected_monitor(string why, string? saved, string[] monitorTexts, int current, string expected)
    {
        // Null and a text that cannot be read both end up as nothing remembered.
        ScreenRect? remembered = ScreenRect.TryParse(saved, out var r) ? r : null;
        var monitors = monitorTexts.Select(Rect).ToArray();
        var place = CompactPlacement.Choose(remembered, monitors, current);
        Assert.True(expected == place.ToText(), $"{why}: {place.ToText()}");
        // Holds for each row whatever its expected text says, so a wrong entry in the table cannot
        // approve a window that is partly off the screen.
        Assert.True(monitors.Any(m => m.Contains(place)), why + ": the window is not wholly on a monitor");
    }

    /// <summary>
    /// A place is exactly four whole numbers. The position may be negative, for monitors left of or
    /// above the first, but width and height must be above zero.
    /// </summary>
    [Theory]
    [InlineData("12,-34,480,270", true)]
    [InlineData("12,34,480", false)]
    [InlineData("12,34,480,270,1", false)]
    [InlineData("12,34,0,270", false)]
    [InlineData("12,34,-480,270", false)]
    [InlineData("12.5,34,480,270", false)]
    [InlineData("", false)]
    public void A_place_reads_back_as_it_was_written_and_nothing_else_reads(string text, bool reads)
    {
        Assert.Equal(reads, ScreenRect.TryParse(text, out var rect));
        if (reads) Assert.Equal(text, rect.ToText());
    }

    /// <summary>Steps of about <paramref name="stepSeconds"/> (with a jitter of ±1.5 ms) for ten seconds of a fake clock: steps taken and frames drawn.</summary>
    private static (int Steps, int Drawn) Run(double stepSeconds, int maxFramesPerSecond, bool focused)
    {
        // The fixed seed gives the same jitter in each run, so the counts do not vary.
        var jitter = new GameRandom(7);
        // With the last draw infinitely long ago, the first step is drawn under any cap.
        double now = 0, lastDraw = double.NegativeInfinity;
        int steps = 0, drawn = 0;
        // The small margin keeps a rounding error in the summed time from adding a step at the
        // end.
        while (now < 10.0 - 1e-9)
        {
            steps++;
            // Both limits must agree: one for the window's state, one for the frame rate setting.
            // They are given the time since the last drawn frame, not since the last step.
            if (WindowHost.ShouldDraw(focused, minimised: false, now - lastDraw) && DrawPacer.Allows(maxFramesPerSecond, now - lastDraw))
            {
                drawn++;
                lastDraw = now;
            }
            now += stepSeconds + (jitter.Range(-15, 15) / 10000.0);
        }
        return (steps, drawn);
    }

    /// <summary>
    /// Because the first step is drawn, an odd count gives one frame more than half: 301 of 601 is
    /// 0.5008, hence 0.502. At 60 steps a second, jitter can shorten two steps to about 30.3 ms,
    /// less than a thirtieth of a second, and the pacer must still draw; a single step of up to
    /// 23.7 ms at 45 a second must be refused.
    /// </summary>
    public static TheoryData<string, double, int, bool, double, double> Rates => new()
    {
        // why, step, cap, focused, and the share of the steps drawn, at least and at most
        { "60: every step", 1 / 60.0, 60, true, 1.0, 1.0 },
        { "30: every second step", 1 / 60.0, 30, true, 0.5, 0.502 },
        { "30 on a machine that steps at 45 a second: every second step, no more than 30 a second", 1 / 45.0, 30, true, 0.5, 0.502 },
        { "30 in the background: the background's own 15 a second at most", 1 / 60.0, 30, false, 0.15, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_drawing_rate_halves_drawing_and_leaves_the_steps_alone(string why, double step, int cap, bool focused, double least, double most)
    {
        var (steps, drawn) = Run(step, cap, focused);
        // The jitter nearly cancels out over ten seconds; 2 % allows 12 steps either way at 60 a
        // second.
        Assert.True(Math.Abs(steps - 10.0 / step) <= 0.02 * 10.0 / step, $"{why}: {steps} steps");
        double share = (double)drawn / steps;
        Assert.True(share >= least && share <= most, $"{why}: {drawn} frames drawn in {steps} steps");
        Assert.True(drawn <= cap * 10 * 1.02, $"{why}: {drawn} frames drawn in ten seconds");
    }

    [Fact]
    public void The_compact_window_caps_drawing_at_30_whatever_the_frame_rate_setting()
    {
        using var w = new ExtrasWorld(gameScene: true);
        w.PressKey(Key.C);
        var (steps, drawn) = Run(1 / 60.0, DisplaySettings.For(w.World)!.MaxFramesPerSecond, focused: true);
        // Whole-number division: 601 steps allow 300 or 301 frames.
        Assert.InRange(drawn, steps / 2, steps / 2 + 1);
    }
}

/// <summary>
/// Needs a display and the built NineNets.dll beside the tests.
/// </summary>
[Trait("Category", "Window")]
public sealed class CompanionWindowProgramTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-compact-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_tmp, "data");

    /// <summary>
    /// Reads the settings after the program has ended; a mode that was never stored comes back as
    /// null. The store is closed even on failure, so that it is not still open at the next start.
    /// </summary>
    private (string? Mode, string? Place) Stored()
    {
        var store = NineNets.Engine.SqliteKeyValueStore.Open(Data, out _);
        try { return (store.GetInt(DisplaySettings.CompactKey)?.ToString(), store.GetString(DisplaySettings.CompactWindowKey)); }
        finally { (store as IDisposable)?.Dispose(); }
    }

    private (int Code, string Stderr, PngReader.Picture Shot) Play(string script, double seconds)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var scriptFile = Path.Combine(_tmp, "script.txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(_tmp, "shot.png");
        // Without this, a run that wrote no screenshot would be judged by the picture of the run
        // before. Deleting a file that does not exist is no error.
        File.Delete(shot);
        var (code, stdout, stderr) = WindowTests.RunProgram(program, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", scriptFile, "--screenshot", shot, "--data-dir", Data, "--verbose");
        Assert.True(code == 0, $"exit code {code}: {stderr} {stdout}");
        return (code, stderr, PngReader.Read(File.ReadAllBytes(shot)));
    }

    [WindowFact]
    public void C_makes_the_window_compact_its_place_is_kept_and_a_place_off_every_monitor_is_refused_at_the_next_start()
    {
        var (_, _, compact) = Play("at 1 key C\n", 3);
        Assert.Equal((CompactPlacement.DefaultWidth, CompactPlacement.DefaultHeight), (compact.Width, compact.Height));
        // A blank or single-coloured window has far fewer colours than a drawn field.
        Assert.True(compact.DistinctColours() > 300, "the compact window shows no field");
        var (mode, place) = Stored();
        Assert.Equal("1", mode);
        Assert.True(ScreenRect.TryParse(place, out var kept) && kept.Width == 480 && kept.Height == 270, "kept: " + place);

        // The screen of the next start has no room where the window was: it opens on the screen, at its kept size.
        var store = NineNets.Engine.SqliteKeyValueStore.Open(Data, out _);
        // The size is allowed but is not the default one, so the check at the end can tell a kept
        // size from a fall back to the default.
        store.SetString(DisplaySettings.CompactWindowKey, "5000,5000,600,338");
        (store as IDisposable)?.Dispose();
        // The stored mode is still "1", so this start opens compact and the restore button is
        // there to click. The screenshot then shows the full window, which is taller than wide,
        // unlike the compact one.
        var (_, log, full) = Play("at 1.5 click compactpanel/restoreButton\n", 2.5);
        Assert.Contains("does not fit a monitor", log, StringComparison.Ordinal);
        Assert.True(full.Height > full.Width, $"the full window did not come back: {full.Width} × {full.Height}");
        (mode, place) = Stored();
        Assert.Equal("0", mode);
        // Going back to the full window clears the mode but keeps the compact place, now moved
        // onto the screen.
        Assert.True(ScreenRect.TryParse(place, out var moved) && moved.Width == 600 && moved.Height == 338 && moved.X < 1280 && moved.Y < 1400,
            "kept after the move: " + place);
    }
}
