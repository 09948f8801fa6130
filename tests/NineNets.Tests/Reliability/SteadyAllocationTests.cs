using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The whole game on the headless host, settled: a frame in which nothing happens (no log line: no
/// shot, no landing, no purchase) allocates nothing. Frames of a ball's life that log nothing (a label
/// counting up, a tween ending, a reload step) still may, and on a busy field most frames hold one, so
/// the rule is that a good share of the quiet frames allocate nothing. That catches the fault that
/// matters: something allocating in every frame of an idle game, for hours.
/// </summary>
public sealed class SteadyAllocationTests : IDisposable
{
    public SteadyAllocationTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    public static TheoryData<int, int> Fields => new()
    {
        // stations, carts
        { 1, 1 },
        { 9, 4 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Most_frames_in_which_nothing_happens_allocate_nothing(int stations, int carts)
    {
        var save = GameDataStore.NewGame();
        save.unlockNum = stations;
        save.carCountLevel = carts;
        save.carcount = carts;
        var store = new MemoryKeyValueStore();
        store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));
        var world = new World(new WorldOptions { Seed = 11, Store = store, ClockStart = new DateTime(2026, 7, 1, 9, 0, 0) });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        Assert.True(host.RunFor(1), "the game scene did not load");
        host.StepFrames(60);
        world.Panels.Get<ManagerPanel>()?.OnCloseBtnClick(); // the offline earnings, collected
        host.StepFrames(60 * 60);

        long lines = 0;
        Log.MessageLogged += _ => lines++;
        int quiet = 0, quietAllocating = 0;
        var sizes = new Dictionary<long, int>();
        for (int i = 0; i < 1800; i++)
        {
            long before = lines;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (lines != before) continue;
            quiet++;
            if (bytes > 0) { quietAllocating++; sizes[bytes] = sizes.GetValueOrDefault(bytes) + 1; }
        }

        Assert.True(quiet > 600, $"only {quiet} of 1800 frames were quiet");
        Assert.True(quietAllocating * 4 < quiet * 3, $"{quietAllocating} of {quiet} quiet frames allocated; bytes × frames: "
            + string.Join(", ", sizes.OrderByDescending(static kv => kv.Value).Take(6).Select(static kv => $"{kv.Key} × {kv.Value}")));
    }
}
