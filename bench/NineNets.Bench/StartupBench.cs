using System.Diagnostics;
using NineNets.Core;
using NineNets.Desktop.Window;
using NineNets.Engine;

namespace NineNets.Bench;

/// <summary>
/// Start-up to the first drawn frame of the game: the program itself (its own build's NineNets)
/// started on a data folder holding the "full" save, timed from the start of its process to the line
/// it logs when the first frame of the game scene has been drawn (echoed with --verbose). The median
/// of a few starts, each right after a start of the bare window (<see cref="BareBench.StartOnce"/>),
/// whose median is the floor of the same series: the machine's speed moves from one second to the next,
/// and starts taken in turns see the same machine.
/// </summary>
public static class StartupBench
{
    /// <param name="bareMs">The bare window's median start-up of the same series (null when it could not be started).</param>
    public static double? Run(bool quick, int width, int height, out double? bareMs)
    {
        bareMs = null;
        var program = Programs.Find("src/NineNets.Desktop", "NineNets");
        if (program == null) return null;
        var times = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < (quick ? 3 : 7); i++)
        {
            if (BareBench.StartOnce(width, height) is double floor) bare.Add(floor);
            if (Once(program) is double ms) times.Add(ms);
        }
        if (bare.Count > 0) bareMs = FrameStats.Percentile(bare, 50);
        return times.Count == 0 ? null : FrameStats.Percentile(times, 50);
    }

    private static double? Once(string program)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ninenets-bench-start-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            using (var store = SqliteKeyValueStore.Open(folder, out _))
                store.SetString(GameDataStore.GameDataKey, Saves.Json(Saves.Full()));
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // Started as a player starts it: not with the bench's own runtime setting (hot code compiled
            // at once, which only the bench's measured loops want).
            info.Environment.Remove(Relaunch.TierUpVariable);
            foreach (var a in new[] { "--seconds", "1", "--seed", "3", "--verbose", "--data-dir", folder }) info.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            double? seen = null;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
                if (seen == null && line.Contains(WindowHost.FirstGameFrameLine, StringComparison.Ordinal))
                    seen = watch.Elapsed.TotalMilliseconds;
            if (!p.WaitForExit(30_000)) { p.Kill(); return null; }
            return seen;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
