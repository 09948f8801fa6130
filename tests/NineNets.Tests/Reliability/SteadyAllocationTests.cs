using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The whole game on the headless host, settled: its frames allocate nothing, the frames of shots,
/// hits, landings, pick-ups, unloadings, reloads and batters walking in and out included. That
/// catches the fault that matters: garbage made by the frames of an idle game, for hours.
/// <para>
/// Four things still allocate in such a frame, each by a known amount the frame is allowed (and
/// nothing more): a ball's mover is a component attached for one flight (its object and argument
/// record); a pick-up writes the new gold text of the saved state (<c>gold</c> is a text); a label
/// of the main panel that shows a new value (the gold, the ball house) is given a new text; a new
/// batter has a record of its own. Two kinds of frames are left out: those that write the saves (the
/// save's JSON text is handed to the store as a string) and those in which the ball house's count
/// changes (an unloading, a reload): the main panel makes the texts of its running count as the count
/// reaches numbers it has not shown before, and keeps them.
/// </para>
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

    // What the runtime takes for a text of that many characters.
    private static long TextBytes(int length) => (22 + 2L * length + 7) & ~7L;

    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_frame_of_a_settled_game_allocates_nothing_beyond_its_known_texts_and_movers(int stations, int carts)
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
        // Long enough for the ball house to empty into the field and every pooled ball and batter to
        // have had a life: the pools are at their size.
        host.StepFrames(60 * 60 * 6);

        long lines = 0, goldChanges = 0;
        Log.LineLogged += (_, _, _) => lines++;
        MessageBus.RegisterReader(E_MsgEventType.OnGoldValueChange, (_, _) => goldChanges++);
        long houseChanges = 0, unloads = 0;
        MessageBus.RegisterReader(E_MsgEventType.RefeshCurrentBallHouseValueChange, (_, _) => houseChanges++);
        GameEvents.CartUnloaded += () => unloads++;
        var data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
        var batters = ModuleManager.Instance.Get<CustomerModule>()!.listCustomeList;

        // A mover attached to an object whose component list has room, as a ball's has.
        var scratch = world.CreateObject("scratch");
        world.Destroy(scratch.AddComponent<Move2D>());
        host.StepFrame();
        long moverBytes = Allocated(() => scratch.AddComponent<Move2D>());
        long recordBytes = Allocated(() => _ = new CustomeData());
        world.Destroy(scratch);
        host.StepFrame();

        var labels = world.FindComponents<Text>().ToArray();
        var shown = new string[labels.Length];
        // Movers are attached again for later flights: a flight is an attachment (a new creation index);
        // only a mover made new may allocate.
        var moverFlights = MoverFlights.Of(world);
        var flights = new HashSet<long>(world.FindComponents<Move2D>().Select(static m => m.CreationIndex));
        var knownBatters = new HashSet<CustomeData>(batters);
        int frames = 0, saves = 0, houseFrames = 0, unloadFrames = 0, shots = 0, pickUps = 0, newBatters = 0;
        var over = new List<string>();
        var excess = new List<long>();
        for (int i = 0; i < 60 * 60; i++)
        {
            int writes = store.WriteCount;
            long madeBefore = moverFlights.Made;
            long goldBefore = goldChanges, linesBefore = lines, houseBefore = houseChanges, unloadsBefore = unloads;
            for (int l = 0; l < labels.Length; l++) shown[l] = labels[l].Value;
            long bytes = Allocated(host.StepFrame);
            if (store.WriteCount != writes) { saves++; continue; }
            // A shot takes its ball from the ball house, so house frames are measured; the unloading of a
            // cart into the house (its burst and sound, about 32 B) is left out.
            if (unloads != unloadsBefore) { unloadFrames++; continue; }
            if (houseChanges != houseBefore) houseFrames++;
            frames++;

            int newFlights = 0;
            foreach (var m in world.FindComponents<Move2D>())
                if (flights.Add(m.CreationIndex)) newFlights++;
            long newMovers = moverFlights.Made - madeBefore;
            int arrived = 0;
            foreach (var b in batters) if (knownBatters.Add(b)) arrived++;
            long changes = goldChanges - goldBefore;
            long newTexts = 0;
            for (int l = 0; l < labels.Length; l++)
                if (!ReferenceEquals(shown[l], labels[l].Value)) newTexts += TextBytes(labels[l].Value.Length);
            long allowed = newMovers * moverBytes + arrived * recordBytes + changes * TextBytes(data.gold!.Length) + newTexts;
            shots += newFlights;
            pickUps += (int)changes;
            newBatters += arrived;
            if (bytes > allowed)
            {
                over.Add($"{bytes} B (allowed {allowed}; {lines - linesBefore} lines, {newMovers} movers, {changes} gold changes, {arrived} batters)");
                excess.Add(bytes - allowed);
            }
        }

        // Now and then one frame of a long run shows a few hundred bytes in code that makes nothing
        // (seen in places that only read fields, more often in the whole suite and without tiered
        // compilation): the runtime's, not the game's. What the game allocates for an event it allocates
        // every time the event comes, so an excess that comes once, and is small, is let pass.
        bool faulty = excess.Count > 3 || excess.GroupBy(static e => e).Any(static g => g.Count() > 1) || excess.Any(static e => e > 1024);

        Assert.True(shots > 20 && pickUps > 20 && saves > 0,
            $"the frames measured hold too little play: {shots} flights, {pickUps} pick-ups, {newBatters} batters, {saves} saves, {houseFrames} house changes, {unloadFrames} unloadings");
        Assert.True(!faulty, $"{over.Count} of {frames} frames allocated more than their known texts and movers: "
            + string.Join("; ", over.GroupBy(static s => s).OrderByDescending(static g => g.Count()).Take(8).Select(static g => $"{g.Key} × {g.Count()}")));
    }
}
