using System.Diagnostics;
using NineNets.Desktop;
using NineNets.Desktop.Window;
using NineNets.Engine;

namespace NineNets.Bench;

/// <summary>
/// CPU time the game takes in its window, in seconds per minute of play: the desktop host itself runs
/// the "full" game for a while with the window focused, in the background and minimised (the host is
/// told so in place of asking the window), and in the compact window (the game's compact mode turned on
/// as the settings switch does, focused), and the process's user and system time (all its threads, the
/// software renderer's among them) is read from /proc over the part of the run after start-up. Also
/// counts the frames the host drew.
/// </summary>
internal static class CpuBench
{
    public sealed record Figures(double CpuSecondsPerMinute, double DrawnPerSecond, double FramesPerSecond);

    public static Figures? Run(bool focused, bool minimised, double seconds, bool compact = false)
    {
        using var session = new GameSession(Scenario.Full, windowed: true);
        // As the settings switch (or the C key) turns it on: kept in the store, the window follows at its first frame.
        if (compact) NineNets.Settings.DisplaySettings.For(session.World)?.SetCompact(true);
        double? startedAt = null;
        var wall = Stopwatch.StartNew();
        long frames = 0, drawn = 0;
        Action<LogEntry> watch = e =>
        {
            if (e.Message == WindowHost.FirstGameFrameLine) startedAt = wall.Elapsed.TotalSeconds;
            // "Window: N frames in T s, D drawn; ..."
            if (e.Message.StartsWith("Window: ", StringComparison.Ordinal) && e.Message.Contains(" drawn;", StringComparison.Ordinal))
            {
                var parts = e.Message.Split(' ');
                frames = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                drawn = long.Parse(parts[6], System.Globalization.CultureInfo.InvariantCulture);
            }
        };
        Log.MessageLogged += watch;
        var samples = new List<(double Wall, double Cpu)>();
        using var stop = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (Cpu() is double c) lock (samples) samples.Add((wall.Elapsed.TotalSeconds, c));
                // A sampling thread beside the game, not game code: waiting between samples is its job.
                stop.Token.WaitHandle.WaitOne(250);
            }
        })
        { IsBackground = true };
        sampler.Start();
        var options = new WindowRunOptions(GameApp.FirstScene, seconds, null, null, false, WindowState: () => (focused, minimised));
        int code = WindowHost.Run(session.World, options, Console.Error);
        stop.Cancel();
        sampler.Join();
        Log.MessageLogged -= watch;
        // A minimised window draws no frame at all, so its span starts three seconds into the run
        // (past the start-up) rather than two seconds after the first drawn frame of the game.
        if (minimised && startedAt == null) startedAt = 1;
        if (code != 0 || startedAt == null) return null;

        // From two seconds after the game scene's first frame to the end of the run.
        double from = startedAt.Value + 2;
        var span = samples.Where(s => s.Wall >= from).ToList();
        if (span.Count < 2) return null;
        double cpu = span[^1].Cpu - span[0].Cpu, elapsed = span[^1].Wall - span[0].Wall;
        double run = wall.Elapsed.TotalSeconds;
        return new Figures(cpu / elapsed * 60, drawn / run, frames / run);
    }

    /// <summary>User plus system CPU seconds of the whole process so far.</summary>
    private static double? Cpu()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of stat (utime, stime), counted from the state field (3).
            long ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            return ticks / 100.0; // USER_HZ is 100 on Linux
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }
}
