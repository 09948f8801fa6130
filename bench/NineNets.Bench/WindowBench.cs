using System.Diagnostics;
using NineNets.Desktop.Rendering;
using NineNets.Desktop.Window;
using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Bench;

/// <summary>
/// The window figures: the game's own renderer drawing each scenario into a 450 × 800 window (the
/// field into its picture at the window's pixels, 450 × 800), timed per frame from the immediate-mode pass to the end of the
/// frame's swap, with the reference frame measured in between in the same run; and the peak resident
/// memory over the rain scenario.
/// </summary>
internal static class WindowBench
{
    /// <summary>When set, the peak RSS is the process's over its whole life (not from the start of the rain's measured frames).</summary>
    public static bool KeepWholePeak { get; set; }

    /// <summary>The landscape window every portrait scenario is measured in as well.</summary>
    public const int WideWidth = 1280, WideHeight = 720;

    /// <summary>Frames of a scenario and of the reference frame are measured in turns of this many.</summary>
    private const int Block = 30;

    public static bool Available(out string? problem)
    {
        SoftwareRasteriser.Configure(); // as the game's window does, before the probe's context
        problem = DisplayProbe.Problem();
        return problem == null;
    }

    /// <summary>
    /// Measures the scenarios, one window for each window size they ask for (in the order first asked);
    /// fills the render figures of <paramref name="results"/> (matched by name) and the peak RSS of the report.
    /// </summary>
    public static void Run(IReadOnlyList<Scenario> scenarios, IList<ScenarioResult> results, Report report, bool quick)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Every portrait scenario again in a 16:9 landscape window (the wide layout, the field filmed at its shape).
        var all = scenarios.Concat(scenarios.Where(static s => s.WindowWidth < s.WindowHeight)
            .Select(static s => s with { WindowWidth = WideWidth, WindowHeight = WideHeight }));
        foreach (var size in all.GroupBy(static s => (s.WindowWidth, s.WindowHeight)))
            RunInWindow(size.Key.WindowWidth, size.Key.WindowHeight, size.ToList(), results, report, quick);
    }

    private static void RunInWindow(int width, int height, IReadOnlyList<Scenario> scenarios, IList<ScenarioResult> results, Report report, bool quick)
    {
        Raylib.InitWindow(width, height, "Nine Nets bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened");
        try
        {
            using var renderer = new Renderer();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new System.Numerics.Vector2(750, 1334));
            using var reference = new ReferenceFrame(renderer.Fonts, box);
            foreach (var scenario in scenarios)
            {
                Console.Error.WriteLine($"window: {scenario.Name} at {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}");
                bool rain = scenario.Name == "rain";
                bool raining = scenario.EachFrame != null && scenario.Name != "panels";
                // The rain runs two minutes of game time (the peak memory is taken over it); --quick shortens every run.
                int frames = raining ? (quick ? 600 : 7200) : (quick ? 300 : 3600);
                // A portrait scenario's copy in the landscape window fills the wide figures of its row.
                bool wideCopy = width == WideWidth && height == WideHeight;
                var (render, refer) = Measure(scenario, renderer, reference, frames, rain && !wideCopy ? report : null);
                var r = results.First(x => x.Name == scenario.Name);
                if (wideCopy)
                {
                    r.WideRenderP50 = FrameStats.Percentile(render, 50);
                    r.WideRenderP99 = FrameStats.Percentile(render, 99);
                    r.WideReferenceRenderP99 = FrameStats.Percentile(refer, 99);
                }
                else
                {
                    r.RenderP50 = FrameStats.Percentile(render, 50);
                    r.RenderP99 = FrameStats.Percentile(render, 99);
                    r.ReferenceRenderP99 = FrameStats.Percentile(refer, 99);
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (List<double> Render, List<double> Reference) Measure(Scenario scenario, Renderer renderer, ReferenceFrame reference,
        int frames, Report? rss)
    {
        using var session = new GameSession(scenario, windowed: true);
        session.Load();
        HeadlessBench.WarmUp(session);

        var world = session.World;
        var gui = new ImmediateGui();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.Ui.ReferenceResolution);
        var (_, _, cw, ch) = box.WindowRect;
        world.Ui.SetScreenSize(cw, ch);
        var render = new List<double>(frames);
        var refer = new List<double>(frames);
        bool measuring = false;
        string? shot = null;
        var sections = Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1" ? new double[6] : null;
        var perFrame = new List<(double[] Sums, int Gcs, long Frame)>();
        session.Host.AfterUpdate += _ =>
        {
            long t0 = Stopwatch.GetTimestamp(), start = t0;
            world.RunGui(gui);
            Mark(sections, 0, ref t0, false);
            renderer.DrawCamera(world, out bool toScreen);
            Mark(sections, 1, ref t0, true);
            Raylib.BeginDrawing();
            renderer.DrawWindow(world, box, toScreen, gui, null);
            Mark(sections, 2, ref t0, true);
            if (shot != null) { Renderer.SaveScreenshot(shot); shot = null; }
            Raylib.EndDrawing();
            Mark(sections, 3, ref t0, false);
            if (measuring)
            {
                render.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (sections != null) perFrame.Add(((double[])sections.Clone(), GC.CollectionCount(0), session.GameFrames));
            }
        };

        // The frames a window draws: looks posed, the renderer warmed up, its caches filled.
        world.WillDraw = true;
        for (int i = 0; i < 60; i++) { session.Step(); DrawReference(reference, box); }

        if (rss != null && !KeepWholePeak) Memory.ResetPeak();
        measuring = true;
        while (render.Count < frames)
        {
            for (int i = 0; i < Block; i++) session.Step();
            for (int i = 0; i < Block; i++) refer.Add(DrawReference(reference, box));
        }
        measuring = false;
        // BENCH_SHOT=FOLDER: a picture of each scenario's next frame, to look at; with BENCH_SHOT_FRAMES="1,20,90"
        // of those frames after the measured ones (SCENARIO-WIDTHxHEIGHT-FRAME.png), to compare two builds pixel by pixel.
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } folder)
        {
            var at = (Environment.GetEnvironmentVariable("BENCH_SHOT_FRAMES") ?? "1").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(int.Parse).Order().ToList();
            for (int n = 1; n <= at[^1]; n++)
            {
                if (at.Contains(n)) shot = Path.Combine(folder, $"{scenario.Name}-{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}-{n}.png");
                session.Step();
            }
        }
        if (RefSections != null && _refFrames > 0)
        {
            Console.Error.WriteLine($"  reference sections: target {RefSections[0] / _refFrames:0.00}, window {RefSections[1] / _refFrames:0.00}, swap {RefSections[2] / _refFrames:0.00}");
            Array.Clear(RefSections);
            _refFrames = 0;
        }
        if (sections != null)
            Console.Error.WriteLine($"  {scenario.Name} sections (ms a frame, with a GL finish after the scene and the UI): gui {sections[0] / (frames + 60):0.00}, scene {sections[1] / (frames + 60):0.00}, window {sections[2] / (frames + 60):0.00}, swap {sections[3] / (frames + 60):0.00}; {renderer.LastCounts}");
        if (sections != null && perFrame.Count > 1)
        {
            // The slowest frames, section by section, and whether a collection ran in them.
            var slow = Enumerable.Range(1, perFrame.Count - 1).OrderByDescending(i => render[i]).Take(8);
            foreach (int i in slow)
            {
                var (a, b) = (perFrame[i - 1], perFrame[i]);
                Console.Error.WriteLine($"  slow frame {i}: {render[i]:0.0} ms = gui {b.Sums[0] - a.Sums[0]:0.0}, scene {b.Sums[1] - a.Sums[1]:0.0}, window {b.Sums[2] - a.Sums[2]:0.0}, swap {b.Sums[3] - a.Sums[3]:0.0}; collections {b.Gcs - a.Gcs}; game frame {b.Frame} ({b.Frame % Scenario.PanelCycleFrames} of the cards' cycle)");
            }
        }
        // BENCH_FRAMES_OUT=PREFIX (with BENCH_SECTIONS=1): every measured frame as a line of PREFIX-WIDTH.csv,
        // "place in the cards' cycle,render ms,scene ms,window ms", to tell which frames of a cycle are slow.
        if (sections != null && Environment.GetEnvironmentVariable("BENCH_FRAMES_OUT") is { Length: > 0 } prefix)
        {
            using var csv = new StreamWriter($"{prefix}-{Raylib.GetScreenWidth()}.csv");
            for (int i = 1; i < perFrame.Count; i++)
                csv.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{perFrame[i].Frame % Scenario.PanelCycleFrames},{render[i]:0.000},{perFrame[i].Sums[1] - perFrame[i - 1].Sums[1]:0.000},{perFrame[i].Sums[2] - perFrame[i - 1].Sums[2]:0.000}"));
        }
        // The medians as well: on a shared machine they move far less between runs than the 99th percentiles.
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  {scenario.Name}: render p50 {FrameStats.Percentile(render, 50):0.00} p99 {FrameStats.Percentile(render, 99):0.00} ms, reference p50 {FrameStats.Percentile(refer, 50):0.00} p99 {FrameStats.Percentile(refer, 99):0.00} ms; ratio p50 {FrameStats.Percentile(render, 50) / FrameStats.Percentile(refer, 50):0.00}, p99 {FrameStats.Percentile(render, 99) / FrameStats.Percentile(refer, 99):0.00}"));
        if (rss != null)
        {
            rss.PeakRssMb = Memory.PeakResidentMb();
            rss.PeakRssSeconds = frames * GameSession.Dt;
        }
        return (render, refer);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    private static void Mark(double[]? sections, int i, ref long t0, bool finish)
    {
        if (sections == null) return;
        if (finish) { Rlgl.DrawRenderBatchActive(); glFinish(); }
        long now = Stopwatch.GetTimestamp();
        sections[i] += Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds;
        t0 = now;
    }

    private static readonly double[]? RefSections = Environment.GetEnvironmentVariable("BENCH_SECTIONS") == "1" ? new double[4] : null;
    private static int _refFrames;

    private static double DrawReference(ReferenceFrame reference, Letterbox box)
    {
        long t0 = Stopwatch.GetTimestamp(), start = t0;
        reference.DrawTarget();
        Mark(RefSections, 0, ref t0, true);
        Raylib.BeginDrawing();
        reference.DrawWindow(box);
        Mark(RefSections, 1, ref t0, true);
        Raylib.EndDrawing();
        Mark(RefSections, 2, ref t0, false);
        if (RefSections != null) _refFrames++;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

/// <summary>The process's resident memory, from /proc (Linux).</summary>
internal static class Memory
{
    /// <summary>Starts the peak anew (writing 5 to clear_refs resets the high-water mark).</summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The peak resident set (VmHWM) in MB, or null where /proc does not tell it.</summary>
    public static double? PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
