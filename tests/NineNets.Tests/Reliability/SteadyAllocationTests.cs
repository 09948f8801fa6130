using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The whole game on the headless host, settled: every frame in which nothing happens allocates
/// nothing. Something happens in a frame that logs a line (a shot, a landing, a purchase), pays gold
/// (a pick-up writes the new gold text of the saved state), writes to the store (the saves) or sends a
/// ball on a new flight (each flight has a mover of its own); everything else (balls in flight, carts
/// driving, batters walking and swinging, labels counting and rising, tweens and timers ending, the
/// reload steps) must cost no garbage. That catches the fault that matters: something allocating in
/// the frames of an idle game, for hours.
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
    public void Frames_in_which_nothing_happens_allocate_nothing(int stations, int carts)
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
        var data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
        // A mover is attached again for later flights: a new flight is a mover attached anew (a new creation index).
        var movers = new HashSet<long>(world.FindComponents<Move2D>().Select(static m => m.CreationIndex));
        long linesBefore = lines;
        for (int i = 0; i < 1800; i++)
        {
            // A line logged between two frames (by a worker thread) is written to the log file in the
            // frame after it: a frame after one with a line is not quiet either.
            long before = lines;
            bool lineBefore = before != linesBefore;
            linesBefore = before;
            string? gold = data.gold;
            int writes = store.WriteCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool newFlight = false;
            foreach (var m in world.FindComponents<Move2D>()) newFlight |= movers.Add(m.CreationIndex);
            if (lines != before || lineBefore || !ReferenceEquals(gold, data.gold) || store.WriteCount != writes || newFlight) continue;
            quiet++;
            if (bytes > 0) { quietAllocating++; sizes[bytes] = sizes.GetValueOrDefault(bytes) + 1; }
        }

        Assert.True(quiet > 600, $"only {quiet} of 1800 frames were quiet");
        Assert.True(quietAllocating == 0, $"{quietAllocating} of {quiet} quiet frames allocated; bytes × frames: "
            + string.Join(", ", sizes.OrderByDescending(static kv => kv.Value).Take(6).Select(static kv => $"{kv.Key} × {kv.Value}")));
    }
}
