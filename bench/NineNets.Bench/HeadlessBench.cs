using NineNets.Engine;

namespace NineNets.Bench;

/// <summary>
/// The game without a window, as fast as it goes: game seconds per wall second, the time of each frame
/// and what each frame allocates, after the scenario has settled.
/// </summary>
public static class HeadlessBench
{
    /// <summary>Wall time every warm-up lasts at least: long enough for the runtime to have compiled the frame's code in its final, optimised form.</summary>
    public static readonly TimeSpan WarmUpWallTime = TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("BENCH_WARM") ?? "2.5", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The scenario's settling time of game seconds, and at least <see cref="WarmUpWallTime"/>.</summary>
    public static void WarmUp(GameSession session)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        session.Step((int)(session.Scenario.WarmUpSeconds / GameSession.Dt));
        while (wall.Elapsed < WarmUpWallTime) session.Step(600);
    }

    /// <summary>Stretches of the measured length whose median throughput is reported.</summary>
    private const int ThroughputRounds = 5;

    public static ScenarioResult Run(Scenario scenario, bool quick, int? measuredFrames = null, AllocationSampler? sampler = null)
    {
        using var session = new GameSession(scenario);
        session.Load();
        WarmUp(session);

        if (Environment.GetEnvironmentVariable("BENCH_CENSUS") == "1")
        {
            var shapes = session.World.FindComponents<ModelRenderer>().Where(m => m.IsActiveAndEnabled).SelectMany(m => m.Parts)
                .GroupBy(p => p.Shape).Select(g => $"{g.Key} {g.Count()}");
            Console.Error.WriteLine("parts: " + string.Join(", ", shapes));
            for (int i = 0; i < 20; i++)
            {
                session.Step(30);
                var pool = session.World.Pools.Get("Shapes");
                Console.Error.WriteLine($"t={session.World.Time.Time:0.0} reach={session.World.FindComponent<NineNets.Field.CartReach>()?.Count} rain={session.RainBalls} idle={pool?.IdleTotal} skipped={NineNets.Field.BallRainPointsController.Instance?.SkippedBalls} isrun={NineNets.Field.BallRainPointsController.Instance?.isrun} timers={session.World.Timers.Count}");
            }
            foreach (var f in new[] { "_updaters", "_lateUpdaters", "_guiComponents" })
            {
                var list = (List<Component>)typeof(World).GetField(f, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(session.World)!;
                Console.Error.WriteLine($"{f}: {list.Count}: " + string.Join(", ", list.GroupBy(c => c.GetType().Name).Select(g => $"{g.Key} {g.Count()} (active {g.Count(c => c.IsActiveAndEnabled)})")));
            }
        }
        long logLines = 0;
        LogLineHandler count = (_, _, _) => logLines++; // the lines' characters: no text is made for counting
        Log.LineLogged += count;
        int frames = measuredFrames ?? (int)((quick ? 120 : 600) / GameSession.Dt);
        double balls = 0, objects = 0;
        sampler?.Start();
        var stats = FrameStats.Measure(frames, () =>
        {
            session.Step();
        }, () => logLines);
        sampler?.Stop();
        // The counts are read in a second, unmeasured pass of the same length.
        for (int i = 0; i < Math.Min(frames, 3600); i++)
        {
            session.Step();
            balls += session.RainBalls;
            objects += session.World.LiveObjectCount;
        }
        // The throughput of one stretch swings with whatever else the machine does for those few hundred
        // milliseconds: more stretches of the same length are timed, and the median of all is the figure.
        var rounds = new List<double> { stats.FrameMs };
        for (int r = 1; r < ThroughputRounds; r++)
            rounds.Add(FrameStats.Measure(frames, () => session.Step()).FrameMs);
        Log.LineLogged -= count;
        Console.Error.WriteLine($"  {scenario.Name}: {stats.EventfulFrames} of {frames} frames logged; {logLines} lines in all");
        Console.Error.WriteLine($"  {scenario.Name}: sim x of {rounds.Count} stretches of {frames} frames: "
            + string.Join(", ", rounds.Select(ms => (frames * GameSession.Dt / (ms / 1000.0)).ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        Console.Error.WriteLine($"  {scenario.Name}: {stats.QuietAllocationSummary()}");
        Console.Error.WriteLine($"  {scenario.Name}: {stats.AllocationSummary()}");
        int sampled = Math.Min(frames, 3600);
        var result = new ScenarioResult(scenario.Name) { Objects = objects / sampled };
        if (scenario.Name is "rain" or "stress") result.RainBalls = balls / sampled;
        result.SetHeadless(stats, GameSession.Dt);
        rounds.Sort();
        result.SimSpeedX = frames * GameSession.Dt / (rounds[rounds.Count / 2] / 1000.0);
        return result;
    }
}
