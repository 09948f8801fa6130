using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Field;

/// <summary>
/// Whole games on the headless host whose final state is known: where every object ended up, how it
/// is turned, whether it is on, and what the saved game holds, as a hash. The frame loop, the movers,
/// the carts' reach and the transforms are made faster from time to time; each such change must leave
/// every run exactly as it was (the same order of events, the same random draws, the same floats), and
/// a change of order anywhere shows here as a different hash. A change of the game's rules that is
/// meant to change a run records the new hashes.
/// </summary>
public sealed class GoldenRunTests : IDisposable
{
    public GoldenRunTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    public static TheoryData<string, int, int, bool, string> Runs => new()
    {
        // name, stations, carts, rain, hash of the final state
        { "new game", 1, 1, false, "16320C843E73E46D" },
        { "nine stations", 9, 4, false, "0904E19BB7C9DFD3" },
        { "nine stations in a rain", 9, 4, true, "745782F151C380A8" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_ends_exactly_where_it_always_has(string name, int stations, int carts, bool rain, string hash)
    {
        var save = GameDataStore.NewGame();
        save.unlockNum = stations;
        save.carCountLevel = carts;
        save.carcount = carts;
        save.carspeedLevel = carts == 1 ? 1 : 8;
        save.carspeed = 1f + (save.carspeedLevel - 1) * save.carspeed_add;
        save.gold = carts == 1 ? "0" : "250000000000000";
        var store = new MemoryKeyValueStore();
        store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));
        var world = new World(new WorldOptions { Seed = 5, Store = store, ClockStart = new DateTime(2026, 3, 1, 12, 0, 0) });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        if (rain)
            host.BeforeUpdate += w =>
            {
                var pool = w.Pools.Get(BallRainPointsController.PoolName);
                if ((pool?.LiveTotal ?? 0) < 300) BallRainPointsController.Instance?.CreattBall(0);
            };
        Assert.True(host.RunFor(1), "the game scene did not load");
        host.StepFrames(60);
        world.Panels.Get<ManagerPanel>()?.OnCloseBtnClick();
        host.StepFrames(60 * 45);

        var state = Describe(world, store);
        Assert.True(hash == Hash(state), $"{name}: the run ended elsewhere (hash {Hash(state)})");
    }

    private static string Describe(World world, IKeyValueStore store)
    {
        var inv = CultureInfo.InvariantCulture;
        // What is in play, line by line in a fixed order: objects parked in pools (hidden, waiting to be
        // reused) and the pools' own holders are how the objects are kept, not where the game stands, and
        // the order of the world's list follows how they were made.
        var lines = new List<string>();
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.Name.StartsWith("Pool_", StringComparison.Ordinal)) continue;
            var p = go.Transform.Position;
            var q = go.Transform.Rotation;
            var line = new StringBuilder();
            line.Append(go.Name).Append(' ').Append(p.X.ToString("R", inv)).Append(',').Append(p.Y.ToString("R", inv)).Append(',').Append(p.Z.ToString("R", inv))
              .Append(' ').Append(q.X.ToString("R", inv)).Append(',').Append(q.Y.ToString("R", inv)).Append(',').Append(q.Z.ToString("R", inv)).Append(',').Append(q.W.ToString("R", inv));
            lines.Add(line.ToString());
        }
        lines.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        var data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
        sb.Append("gold ").Append(data.gold).Append(" house ").Append(data.currentHouseBall).Append('\n');
        sb.Append("stored ").Append(store.GetString(GameDataStore.GameDataKey)).Append('\n');
        sb.Append("random ").Append(world.Random.Range(0, 1_000_000));
        return sb.ToString();
    }

    private static string Hash(string state) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16];
}
