using System.Diagnostics;
using System.Globalization;

namespace NineNets.Bench;

/// <summary>
/// Each scenario's headless figures come from a process of its own, as a game plays one situation in
/// its process: the runtime's profile-guided compilation and the heap then reflect that scenario alone,
/// not the scenarios measured before it in the same process (which, measured together, slowed the last
/// ones by up to a third). The child runs <c>--headless-child NAME FILE</c> and writes its figures there.
/// </summary>
public static class HeadlessChild
{
    public const string Flag = "--headless-child";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>In the child: measures the scenario and writes its figures, one "key value" line each.</summary>
    public static void Run(string scenario, string file, bool quick, AllocationSampler? sampler)
    {
        var s = Scenario.All.First(x => x.Name == scenario);
        var r = HeadlessBench.Run(s, quick, null, sampler);
        File.WriteAllLines(file, new[]
        {
            Line("sim", r.SimSpeedX), Line("p50", r.UpdateP50), Line("p99", r.UpdateP99), Line("alloc", r.AllocPerFrame),
            Line("quiet", r.QuietAllocPerFrame), Line("balls", r.RainBalls), Line("objects", r.Objects),
        });
    }

    private static string Line(string key, double? value) => key + " " + (value?.ToString("R", Inv) ?? "-");

    /// <summary>In the parent: the scenario's figures from a child process, or null when it failed.</summary>
    public static ScenarioResult? Measure(Scenario scenario, bool quick)
    {
        var self = Environment.ProcessPath;
        if (self == null) return null;
        var file = Path.Combine(Path.GetTempPath(), $"ninenets-bench-{Environment.ProcessId}-{scenario.Name}.txt");
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(HeadlessChild).Assembly.Location);
        foreach (var a in new[] { Flag, scenario.Name, file }) info.ArgumentList.Add(a);
        if (quick) info.ArgumentList.Add("--quick");
        try
        {
            using var p = Process.Start(info);
            if (p == null) return null;
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(file)) return null;
            var values = File.ReadAllLines(file).Select(static l => l.Split(' ')).ToDictionary(static a => a[0], static a => a[1] == "-" ? (double?)null : double.Parse(a[1], Inv));
            return new ScenarioResult(scenario.Name)
            {
                SimSpeedX = values["sim"], UpdateP50 = values["p50"], UpdateP99 = values["p99"], AllocPerFrame = values["alloc"],
                QuietAllocPerFrame = values["quiet"], RainBalls = values["balls"], Objects = values["objects"],
            };
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }
}
