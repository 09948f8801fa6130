using System.Diagnostics;
using System.Globalization;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Ui.MainPanel;
using Xunit.Abstractions;

namespace NineNets.Tests.Reliability;

/// <summary>
/// A long session on a full field (nine stations, four carts) run headless in this process, with a buff
/// started every few minutes as a watched advert would: no error or exception lines, managed memory
/// flat between the second hour and the last, live balls and the reward-ball pool within their limits,
/// gold never going down (nothing is bought).
///
/// Ten hours of game time when the game is compiled with optimisations (dotnet test -c Release: about two
/// minutes); three hours in a debug build, which runs the game about five times slower.
/// NINENETS_SOAK_HOURS sets another length (at least 3). Memory is compared between the end of the
/// second hour and the end of the last.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private const float Frame = HeadlessHost.FrameTime;
    private const int FramesPerHour = 60 * 60 * 60;
    private const double BuffEveryMinutes = 4;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output)
    {
        _output = output;
        TestProcess.Reset();
    }

    public void Dispose()
    {
        TestProcess.Reset();
    }

    private static bool GameIsOptimised =>
        typeof(GameApp).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    private static int Hours =>
        int.TryParse(Environment.GetEnvironmentVariable("NINENETS_SOAK_HOURS"), NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h >= 3 ? h
        : GameIsOptimised ? 10 : 3;

    /// <summary>Gold only grows: decimal texts without leading zeros compare by length, then digit by digit.</summary>
    private static bool Less(string a, string b) => a.Length != b.Length ? a.Length < b.Length : string.CompareOrdinal(a, b) < 0;

    private static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed record HourFigures(int Hour, double Seconds, long Memory, int Objects, int LiveBalls, int PoolLive, int PoolIdle, string Gold);

    [Fact]
    public void A_long_session_on_a_full_field_stays_flat_and_clean()
    {
        var full = GameDataStore.NewGame();
        full.unlockNum = 9;
        full.carCountLevel = 4;
        full.carcount = 4;
        var store = new MemoryKeyValueStore();
        store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(full));
        store.SetString(GameDataStore.LastTimeKey, "2026-07-01T08:00:00");

        int errors = 0, exceptions = 0;
        var firstBad = new List<string>();
        Log.MessageLogged += e =>
        {
            if (e.Level is not (LogLevel.Error or LogLevel.Exception)) return;
            // The main panel writes every reward key it receives as an error line, by design; nothing else may.
            if (e.Level == LogLevel.Error && e.Message == "GetBuff") return;
            if (e.Level == LogLevel.Error) errors++; else exceptions++;
            if (firstBad.Count < 5) firstBad.Add($"[{e.Level}] {e.Message} {e.StackTrace}");
        };

        var world = new World(new WorldOptions { Seed = 20260701, Store = store, ClockStart = new DateTime(2026, 7, 1, 9, 0, 0) });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        Assert.True(host.RunFor(1), "the game scene did not load");
        host.StepFrames(120);
        Assert.Equal(9, world.FindComponents<FireController>().Count());
        Assert.Equal(4, ModuleManager.Instance.Get<BallCarModule>()!.CarList.Count);

        var data = ModuleManager.Instance.Get<MainUIModule>()!;
        var panel = world.Panels.Get<GameMainPanel>() ?? throw new InvalidOperationException("no main panel");
        var pool = world.Pools.Get(BallRainPointsController.PoolName) ?? throw new InvalidOperationException("no reward-ball pool");
        var limit = BallRainPointsController.Instance!.refabPool!.LimitAmount;
        string gold = data.gameAllData.gold!;
        string? goldDrop = null;
        int maxPoolLive = 0, maxLiveBalls = 0, buffs = 0;
        var hours = new List<HourFigures>();
        var clock = Stopwatch.StartNew();
        int framesPerBuff = (int)(BuffEveryMinutes * 60 * 60);

        for (int hour = 1; hour <= Hours; hour++)
        {
            for (int f = 0; f < FramesPerHour; f++)
            {
                host.StepFrame();
                var now = data.gameAllData.gold!;
                if (Less(now, gold) && goldDrop == null) goldDrop = $"gold went from {gold} to {now} at {world.Time.Time:0} s";
                gold = now;
                if (f % framesPerBuff == 0)
                {
                    // As the advert gateway delivers a watched video's reward: a random buff starts.
                    panel.GetBuff(panel.RewardedValue);
                    buffs++;
                }
                if (f % 600 == 0)
                {
                    maxPoolLive = Math.Max(maxPoolLive, pool.LiveTotal);
                    maxLiveBalls = Math.Max(maxLiveBalls, world.FindComponents<BallController>().Count());
                }
            }
            var balls = world.FindComponents<BallController>().Count();
            hours.Add(new HourFigures(hour, clock.Elapsed.TotalSeconds, ManagedMemory(), world.LiveObjectCount, balls, pool.LiveTotal, pool.IdleTotal, gold));
            _output.WriteLine(hours[^1].ToString());
        }

        var atTwo = hours[1];
        var atEnd = hours[^1];
        _output.WriteLine($"{(GameIsOptimised ? "optimised" : "debug")} build: {Hours} h of game time in {clock.Elapsed.TotalSeconds:0} s ({Hours * 3600 / clock.Elapsed.TotalSeconds:0}x real time), {buffs} buffs; " +
                          $"managed memory {atTwo.Memory / 1024} KiB at hour 2, {atEnd.Memory / 1024} KiB at hour {Hours}; at most {maxLiveBalls} balls live, {maxPoolLive} from the pool (limit {limit})");

        Assert.True(errors + exceptions == 0, $"{errors} error and {exceptions} exception lines, first: {string.Join(" | ", firstBad)}");
        Assert.Null(goldDrop);
        Assert.True(Less(hours[0].Gold, atEnd.Gold), "no gold was earned");
        // Flat: what the second hour holds, the last holds too, give or take noise (runs have shown under
        // 200 KiB either way; a ball that left 256 bytes behind would add well over 1 MiB an hour).
        Assert.True(atEnd.Memory <= atTwo.Memory + 1024 * 1024, $"managed memory grew from {atTwo.Memory} to {atEnd.Memory} bytes");
        Assert.True(atEnd.Objects <= atTwo.Objects * 1.2 + 100, $"scene objects grew from {atTwo.Objects} to {atEnd.Objects}");
        Assert.InRange(maxPoolLive, 0, limit);
        Assert.True(pool.LiveTotal + pool.IdleTotal <= limit, "the reward-ball pool holds more instances than its limit");
        Assert.True(atEnd.LiveBalls <= atTwo.LiveBalls * 1.5 + 200, $"live balls grew from {atTwo.LiveBalls} to {atEnd.LiveBalls}");
    }

}
