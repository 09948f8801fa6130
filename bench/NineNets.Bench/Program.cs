/*
 * Measures the game's scenarios and writes the figures as tables on standard output and, on
 * request, as a JSON file. A process started with a child flag does that one job and returns
 * before the options are parsed. Otherwise the bench first restarts itself through Relaunch, and
 * the restarted process does the measuring. Headless runs come first, then the engine, save and
 * restore, and the window figures, each filling the shared results list or the report. With
 * --only, just the parts belonging to that name run.
 */
using System.Globalization;
using NineNets.Bench;

if (args.Length >= 3 && args[0] == HeadlessChild.Flag)
{
    HeadlessChild.Run(args[1], args[2], args.Contains("--quick"), null);
    return 0;
}
// The bench draws with the game's renderer: its C heap is set up as the program's.
NineNets.Desktop.NativeHeap.Configure();
// The variable is set by Relaunch and inherited by the processes the bench starts, so the flag
// alone does not select this branch.
if (args.Length >= 1 && args[0] == RssChild.Flag && Environment.GetEnvironmentVariable("NINENETS_BENCH_CHILD") == "1")
{
    RssChild.Run(args.Contains("--quick"));
    return 0;
}
var options = BenchOptions.Parse(args);
// A null exit code means no child could be started, so control falls through and this process
// measures.
if (Relaunch.Needed() && Relaunch.Run(args) is int code) return code;

var inv = CultureInfo.InvariantCulture;
var wall = System.Diagnostics.Stopwatch.StartNew();
// Progress goes to standard error, which keeps it out of the tables on standard output.
void Progress(string what) => Console.Error.WriteLine($"[{wall.Elapsed.TotalSeconds:0}s] {what}");
var results = new List<ScenarioResult>();
using var sampler = options.Allocations ? new AllocationSampler() : null;
// --only startup, rss or cpu: that figure alone, with the bare window's floors.
string[] figures = { "startup", "rss", "cpu" };
// With --only rss this is "rss" and the scenario list is empty; with --only rain it is null and
// the list holds one scenario.
string? figure = options.Only != null && figures.Contains(options.Only) ? options.Only : null;
var scenarios = Scenario.All.Where(s => options.Only == null || s.Name == options.Only).ToList();
foreach (var scenario in scenarios)
{
    Progress($"headless: {scenario.Name}");
    // The whole suite measures each scenario in a process of its own; --only measures in this one.
    var own = options.Only == null && !options.Allocations ? HeadlessChild.Measure(scenario, options.Quick) : null;
    // This process also measures when the child gives no result.
    results.Add(own ?? HeadlessBench.Run(scenario, options.Quick, options.Frames, sampler));
}
if (options.Only == "engine-1000") results.Add(EngineBench.Run(options.Quick));
var report = new Report(results, options.Quick);
if (options.Only != null && scenarios.Count > 0 && figure == null && options.Frames == null && WindowBench.Available(out _))
    WindowBench.Run(scenarios, results, report, options.Quick);
if (options.Only == null)
{
    results.Add(EngineBench.Run(options.Quick));

    Progress("save and restore");
    (report.SaveMs, report.RestoreMs) = SaveRestoreBench.Run(options.Quick);
}
if (options.Only == null || figure != null)
{
    if (WindowBench.Available(out var problem))
    {
        if (figure == null) WindowBench.Run(scenarios, results, report, options.Quick);

        // The pattern takes in both null and "rss" before && applies, so the window check holds
        // for either.
        if (figure is null or "rss" && WindowBench.Available(out _))
        {
            Progress("peak RSS: rain in a process of its own");
            var (mb, rssSeconds) = RssChild.Measure(options.Quick);
            if (mb != null) (report.PeakRssMb, report.PeakRssSeconds) = (mb, rssSeconds);
        }

        // Stays null unless the start-up bench runs; BareBench receives it either way.
        double? bareStartMs = null;
        if (figure is null or "startup")
        {
            Progress("start-up (in turns with the bare window's)");
            report.StartupMs = StartupBench.Run(options.Quick, NineNets.Desktop.Window.WindowHost.DefaultWidth, NineNets.Desktop.Window.WindowHost.DefaultHeight, out bareStartMs);
        }

        Progress("bare window");
        report.Bare = BareBench.Run(options.Quick, NineNets.Desktop.Window.WindowHost.DefaultWidth, NineNets.Desktop.Window.WindowHost.DefaultHeight, options.Quick ? 8 : 32, bareStartMs);

        double seconds = options.Quick ? 6 : 30;
        // The flags are focused, minimised and compact, in that order.
        var runs = figure is null or "cpu"
            ? new[] { ("focused", true, false, false), ("unfocused", false, false, false), ("minimised", false, true, false), ("compact window", true, false, true) }
            : Array.Empty<(string, bool, bool, bool)>();
        foreach (var (name, focused, minimised, compact) in runs)
        {
            Progress($"cpu: {name}");
            var f = CpuBench.Run(focused, minimised, seconds, compact);
            // The figure then stays null and its budget shows "-".
            if (f == null) continue;
            report.Notes.Add(string.Format(inv, "window {0}: {1:0.0} frames a second stepped, {2:0.0} drawn", name, f.FramesPerSecond, f.DrawnPerSecond));
            // Compact is tested first because that run is focused too and would otherwise
            // overwrite the focused figure.
            if (compact) report.CpuCompactSecondsPerMinute = f.CpuSecondsPerMinute;
            else if (focused) report.CpuFocusedSecondsPerMinute = f.CpuSecondsPerMinute;
            else if (!minimised) report.CpuUnfocusedSecondsPerMinute = f.CpuSecondsPerMinute;
            else report.CpuMinimisedSecondsPerMinute = f.CpuSecondsPerMinute;
        }
        // The text subtracts 2 s itself: 28 of 30 s, or 4 of 6 s with --quick.
        if (runs.Length > 0)
            report.CpuNote = string.Format(inv, "CPU: user + system time of the whole process over {0:0} s of a {1:0} s window run of \"full\" after its start-up, scaled to a minute", seconds - 2, seconds);
    }
    else
    {
        report.Notes.Add($"no window figures: {problem}");
    }
}
Progress("done");
report.Print(Console.Out);
sampler?.Print(Console.Out);
if (options.JsonPath != null) File.WriteAllText(options.JsonPath, report.Json());
return 0;
