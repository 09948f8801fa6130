/*
 * Gathers the figures of a run and turns them into Markdown tables, budget verdicts and a JSON
 * text. The benches' results arrive through the scenario list and the settable properties, where
 * null stands for a figure that was not measured. Print and Json read them at the moment of the
 * call, so both belong after the last measurement. Print also walks Budgets, which works out its
 * ratios from the same properties as it is enumerated.
 */
using System.Globalization;
using System.Text;

namespace NineNets.Bench;

/// <summary>The figures of a whole run: the table printed at the end and the JSON form of <c>--json</c>.</summary>
public sealed class Report(IReadOnlyList<ScenarioResult> scenarios, bool quick)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The caller's own list, not a copy: Program adds the engine's result after building the
    /// report, and it still appears here.
    /// </summary>
    public IReadOnlyList<ScenarioResult> Scenarios { get; } = scenarios;
    public bool Quick { get; } = quick;
    public double? SaveMs { get; set; }
    public double? RestoreMs { get; set; }
    public double? StartupMs { get; set; }
    public double? PeakRssMb { get; set; }
    /// <summary>Game seconds of the run the peak RSS was taken over.</summary>
    public double? PeakRssSeconds { get; set; }
    /// <summary>
    /// Processor seconds used in a minute of running: 60 would be one core busy throughout, 6 a
    /// tenth of it.
    /// </summary>
    public double? CpuFocusedSecondsPerMinute { get; set; }
    public double? CpuUnfocusedSecondsPerMinute { get; set; }
    public double? CpuMinimisedSecondsPerMinute { get; set; }
    public double? CpuCompactSecondsPerMinute { get; set; }
    public string? CpuNote { get; set; }
    /// <summary>The bare program's figures (the floors), measured in the same run.</summary>
    public BareBench.Figures? Bare { get; set; }
    public List<string> Notes { get; } = new();

    /// <summary>
    /// Formats a table cell; null and NaN both become "-", so a missing figure is not mistaken for
    /// zero.
    /// </summary>
    private static string F(double? v, string format) => v is double d && !double.IsNaN(d) ? d.ToString(format, Inv) : "-";

    public void Print(TextWriter o)
    {
        o.WriteLine(Quick ? "Nine Nets bench (--quick: shorter runs)" : "Nine Nets bench");
        o.WriteLine();
        // The heading, the alignment row and the row built in the loop each have eleven cells in
        // the same order, so a new column has to go into all three.
        o.WriteLine("| scenario | sim x | update p50 ms | update p99 ms | B/frame | B/quiet frame | render p50 ms | render p99 ms | reference p99 ms | objects | rain balls |");
        o.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in Scenarios)
            o.WriteLine($"| {r.Name} | {F(r.SimSpeedX, "0")} | {F(r.UpdateP50, "0.000")} | {F(r.UpdateP99, "0.000")} | {F(r.AllocPerFrame, "0.0")} | {F(r.QuietAllocPerFrame, "0.0")} | {F(r.RenderP50, "0.00")} | {F(r.RenderP99, "0.00")} | {F(r.ReferenceRenderP99, "0.00")} | {F(r.Objects, "0")} | {F(r.RainBalls, "0")} |");
        o.WriteLine();
        o.WriteLine("In a 1280 × 720 window (the wide layout):");
        o.WriteLine();
        o.WriteLine("| scenario | render p50 ms | render p99 ms | reference p99 ms |");
        o.WriteLine("|---|---:|---:|---:|");
        foreach (var r in Scenarios)
            o.WriteLine($"| {r.Name} | {F(r.WideRenderP50, "0.00")} | {F(r.WideRenderP99, "0.00")} | {F(r.WideReferenceRenderP99, "0.00")} |");
        o.WriteLine();
        o.WriteLine("| figure | value |");
        o.WriteLine("|---|---:|");
        o.WriteLine($"| save ms | {F(SaveMs, "0.00")} |");
        o.WriteLine($"| restore ms | {F(RestoreMs, "0.00")} |");
        o.WriteLine($"| start-up to the first drawn frame of the game ms | {F(StartupMs, "0")} |");
        o.WriteLine($"| peak RSS MB (rain, {F(PeakRssSeconds, "0")} s) | {F(PeakRssMb, "0.0")} |");
        o.WriteLine($"| CPU s per minute, focused | {F(CpuFocusedSecondsPerMinute, "0.0")} |");
        o.WriteLine($"| CPU s per minute, unfocused | {F(CpuUnfocusedSecondsPerMinute, "0.0")} |");
        o.WriteLine($"| CPU s per minute, minimised | {F(CpuMinimisedSecondsPerMinute, "0.0")} |");
        o.WriteLine($"| CPU s per minute, compact window | {F(CpuCompactSecondsPerMinute, "0.0")} |");
        o.WriteLine($"| bare window: start-up to the first presented frame ms | {F(Bare?.StartupMs, "0")} |");
        o.WriteLine($"| bare window: peak RSS MB | {F(Bare?.PeakRssMb, "0.0")} |");
        o.WriteLine($"| bare window: CPU s per minute, focused | {F(Bare?.CpuSecondsPerMinute, "0.0")} |");
        // The note joins the list only now, which puts it after the notes gathered during the run;
        // each call of Print adds it again.
        if (CpuNote != null) Notes.Add(CpuNote);
        foreach (var n in Notes) o.WriteLine("- " + n);
        o.WriteLine();
        o.WriteLine("| budget | measured | limit | met |");
        o.WriteLine("|---|---:|---:|---|");
        // The verdict compares the unrounded value, and a value equal to the limit passes. A ratio
        // of 1.151 against 1.15 is therefore printed as 1.15 and marked "no". Null and NaN give
        // "-" instead of a verdict.
        foreach (var (what, value, limit, atMost) in Budgets())
            o.WriteLine($"| {what} | {F(value, "0.00")} | {(atMost ? "≤ " : "≥ ") + limit.ToString("0.###", Inv)} | {(value is not double v || double.IsNaN(v) ? "-" : (atMost ? v <= limit : v >= limit) ? "yes" : "no")} |");
    }

    /// <summary>
    /// Gives null when either figure is missing or the divisor is zero, negative or NaN, so a
    /// budget without its floor shows "-" rather than an infinite ratio.
    /// </summary>
    private static double? Ratio(double? a, double? b) => a is double x && b is double y && y > 0 ? x / y : null;

    /// <summary>Every budget as a figure of this run, most of them ratios against this run's floors.</summary>
    public IEnumerable<(string What, double? Value, double Limit, bool AtMost)> Budgets()
    {
        // A scenario that was not drawn gets no render row at all, unlike the CPU, start-up and
        // memory budgets below, which are listed even when unmeasured.
        foreach (var r in Scenarios.Where(static r => r.RenderP99 != null))
        {
            // A p99 of 6 ms against a reference of 5 ms is 1.2: within the limit for "rain", over
            // it for "full".
            double limit = r.Name is "rain" or "stress" ? 1.3 : 1.15;
            yield return ($"{r.Name}: render p99 / reference p99", Ratio(r.RenderP99, r.ReferenceRenderP99), limit, true);
        }
        // With a limit of 0 the smallest allocation misses the budget: 0.004 bytes a frame prints
        // as 0.00 and is still marked "no".
        foreach (var r in Scenarios.Where(static r => r.Name != "engine-1000"))
            yield return ($"{r.Name}: bytes allocated a frame", r.AllocPerFrame, 0, true);
        foreach (var r in Scenarios)
        {
            // Names without a floor here, such as "new" and "panels", give null and get no row.
            // This is the one budget where the value must be at least the limit, hence the false.
            double? floor = r.Name switch { "rain" or "stress" => 2000, "full" => 5000, _ => null };
            if (floor is double f) yield return ($"{r.Name}: headless × real time", r.SimSpeedX, f, false);
        }
        yield return ("CPU focused / bare window's", Ratio(CpuFocusedSecondsPerMinute, Bare?.CpuSecondsPerMinute), 1.2, true);
        // Measured against this run's own focused figure, not the bare window's: 12 s focused
        // allows 4 s unfocused.
        yield return ("CPU unfocused / focused", Ratio(CpuUnfocusedSecondsPerMinute, CpuFocusedSecondsPerMinute), 1.0 / 3, true);
        yield return ("CPU compact window / focused", Ratio(CpuCompactSecondsPerMinute, CpuFocusedSecondsPerMinute), 1.0 / 3, true);
        yield return ("start-up / bare window's", Ratio(StartupMs, Bare?.StartupMs), 1.5, true);
        yield return ($"peak RSS (rain, {F(PeakRssSeconds, "0")} s) / bare window's", Ratio(PeakRssMb, Bare?.PeakRssMb), 1.5, true);
    }

    /// <summary>
    /// Writes a JSON number with at most three decimals, 2.5 rather than 2.500. JSON has no NaN or
    /// infinity, so those become null along with missing figures.
    /// </summary>
    private static string N(double? v) => v is double d && double.IsFinite(d) ? d.ToString("0.###", Inv) : "null";

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; in the other order the backslash put
    /// before a quote would itself be doubled and the quote would end the string early.
    /// </summary>
    private static string S(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>The figures as the issue's JSON shape.</summary>
    public string Json()
    {
        var sb = new StringBuilder("{\"scenarios\":[");
        for (int i = 0; i < Scenarios.Count; i++)
        {
            var r = Scenarios[i];
            // The comma goes before each entry but the first, so the array has no trailing comma,
            // and an empty list gives [].
            if (i > 0) sb.Append(',');
            // Doubled braces stand for literal ones; at the end, the first of the three closes the
            // placeholder and the other two write the object's brace.
            sb.Append(Inv, $"{{\"name\":{S(r.Name)},\"sim_speed_x\":{N(r.SimSpeedX)},\"update_p50_ms\":{N(r.UpdateP50)},\"update_p99_ms\":{N(r.UpdateP99)},\"alloc_bytes_per_frame\":{N(r.AllocPerFrame)},\"render_p50_ms\":{N(r.RenderP50)},\"render_p99_ms\":{N(r.RenderP99)},\"reference_render_p99_ms\":{N(r.ReferenceRenderP99)},\"wide_render_p50_ms\":{N(r.WideRenderP50)},\"wide_render_p99_ms\":{N(r.WideRenderP99)},\"wide_reference_render_p99_ms\":{N(r.WideReferenceRenderP99)}}}");
        }
        sb.Append(Inv, $"],\"save_ms\":{N(SaveMs)},\"restore_ms\":{N(RestoreMs)},\"startup_ms\":{N(StartupMs)},\"peak_rss_mb\":{N(PeakRssMb)}");
        // When the bare window was not measured the keys are still written, with null as their
        // value.
        sb.Append(Inv, $",\"bare_startup_ms\":{N(Bare?.StartupMs)},\"bare_peak_rss_mb\":{N(Bare?.PeakRssMb)},\"bare_cpu_s_per_minute\":{N(Bare?.CpuSecondsPerMinute)}");
        // The last brace closes the object opened together with the scenarios array, so further
        // keys must be appended before it.
        sb.Append(Inv, $",\"cpu_focused_s_per_minute\":{N(CpuFocusedSecondsPerMinute)},\"cpu_unfocused_s_per_minute\":{N(CpuUnfocusedSecondsPerMinute)},\"cpu_compact_s_per_minute\":{N(CpuCompactSecondsPerMinute)}}}");
        return sb.ToString();
    }
}
