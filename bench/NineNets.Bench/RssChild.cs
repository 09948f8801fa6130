using System.Diagnostics;
using System.Globalization;

namespace NineNets.Bench;

/// <summary>
/// The peak resident memory of the game during a rain, taken as the bare window's is: over the whole
/// life of a process of its own (<c>--rss-child</c>) that opens the window and draws the "rain"
/// scenario with the game's renderer and nothing else (in the bench's own process the figure would
/// also hold the scenarios drawn before it).
/// </summary>
public static class RssChild
{
    public const string Flag = "--rss-child";
    private const string Line = "peak rss ";

    /// <summary>In the child: draws the rain and prints its whole-life peak.</summary>
    public static void Run(bool quick)
    {
        var result = new ScenarioResult(Scenario.Rain.Name);
        var report = new Report(new[] { result }, quick);
        WindowBench.KeepWholePeak = true;
        // The fonts of the first frames rasterised ahead on workers, as the program does at its start
        // (one texture made for them all rather than one for each size as it is first drawn).
        NineNets.Desktop.Rendering.AtlasPrefetch.Begin();
        WindowBench.Run(new[] { Scenario.Rain }, new[] { result }, report, quick);
        Console.Out.WriteLine(Line + (report.PeakRssMb ?? double.NaN).ToString("R", CultureInfo.InvariantCulture) + " " +
            (report.PeakRssSeconds ?? double.NaN).ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>In the parent: the child's peak in MB and the game seconds it drew, or nulls.</summary>
    public static (double? Mb, double? Seconds) Measure(bool quick)
    {
        var self = Environment.ProcessPath;
        if (self == null) return (null, null);
        var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        // With the program's runtime settings (its project file), not the bench's own tier-up setting.
        info.Environment.Remove(Relaunch.TierUpVariable);
        info.Environment["DOTNET_TieredPGO"] = "0";
        info.Environment["DOTNET_GCGen0MaxBudget"] = "400000"; // hexadecimal: the program's 4 MB (System.GC.Gen0MaxBudget)
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(RssChild).Assembly.Location);
        info.ArgumentList.Add(Flag);
        if (quick) info.ArgumentList.Add("--quick");
        using var p = Process.Start(info);
        if (p == null) return (null, null);
        string? found = null, line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(Line, StringComparison.Ordinal)) found = line;
        p.WaitForExit();
        if (p.ExitCode != 0 || found == null) return (null, null);
        var parts = found[Line.Length..].Split(' ');
        return (Parse(parts[0]), parts.Length > 1 ? Parse(parts[1]) : null);
    }

    private static double? Parse(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
