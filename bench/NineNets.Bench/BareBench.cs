using System.Diagnostics;
using System.Globalization;

namespace NineNets.Bench;

/// <summary>
/// The floors the game's budgets are measured against, in the same run: the bare program
/// (NineNets.BareWindow: the same runtime and build settings, a Raylib window of the game's size cleared
/// and presented each frame, nothing else), its start-up to the first presented frame (the median of a
/// few starts, timed as the game's), its CPU seconds a minute focused and its peak resident memory.
/// </summary>
public static class BareBench
{
    public sealed record Figures(double? StartupMs, double? CpuSecondsPerMinute, double? PeakRssMb);

    /// <param name="startupMs">The bare window's start-up measured already, in turns with the game's (<see cref="StartupBench"/>); null: measured here.</param>
    public static Figures? Run(bool quick, int width, int height, double seconds, double? startupMs = null)
    {
        var program = Programs.Find("bench/NineNets.BareWindow", "NineNets.BareWindow");
        if (program == null) return null;
        if (startupMs == null)
        {
            var starts = new List<double>();
            for (int i = 0; i < (quick ? 2 : 5); i++)
                if (Once(program, width, height, 1, out _) is double ms) starts.Add(ms);
            if (starts.Count > 0) startupMs = FrameStats.Percentile(starts, 50);
        }
        Once(program, width, height, seconds, out var last);
        return new Figures(startupMs, Value(last, "cpu "), Value(last, "peak rss "));
    }

    /// <summary>One start of the bare window: to its first presented frame in ms, or null.</summary>
    public static double? StartOnce(int width, int height) =>
        Programs.Find("bench/NineNets.BareWindow", "NineNets.BareWindow") is { } program ? Once(program, width, height, 1, out _) : null;

    /// <summary>Start-up to the first presented frame in ms; <paramref name="summary"/> is the program's closing line.</summary>
    private static double? Once(string program, int width, int height, double seconds, out string? summary)
    {
        summary = null;
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment.Remove(Relaunch.TierUpVariable); // started as the game is (StartupBench)
        foreach (var a in new[] { "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info);
        if (p == null) return null;
        double? seen = null;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            if (seen == null && line.StartsWith("Bare: the first frame", StringComparison.Ordinal)) seen = watch.Elapsed.TotalMilliseconds;
            if (line.StartsWith("Bare: ", StringComparison.Ordinal) && line.Contains(" frames in ", StringComparison.Ordinal)) summary = line;
        }
        if (!p.WaitForExit(seconds > 0 ? (int)(seconds * 1000) + 30_000 : 30_000)) { p.Kill(); return null; }
        return p.ExitCode == 0 ? seen : null;
    }

    // "Bare: N frames in T s; cpu C s a minute; peak rss R MB"
    private static double? Value(string? summary, string key)
    {
        if (summary == null) return null;
        int i = summary.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return null;
        var rest = summary[(i + key.Length)..];
        int end = rest.IndexOf(' ');
        return double.TryParse(end < 0 ? rest : rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
