using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Tests.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The whole game on the headless host, settled: its frames allocate nothing, the frames of shots,
/// hits, landings, pick-ups, unloadings, reloads and batters walking in and out included. That
/// catches the fault that matters: garbage made by the frames of an idle game, for hours.
/// <para>
/// Two things may allocate in such a frame, each by a known amount the frame is allowed (and nothing
/// more): a label of the main panel that shows a new value (the gold, the ball house) is given a new
/// text; a ball's mover made new because every kept one still waits for the world to let it go (rare
/// once the game has run a while). A pick-up keeps the gold as a number, a new batter takes its
/// station's last record, a rain ball its kept tweens. The frames that write the saves into the
/// database (the game's, the statistics', a minute's row of the progress record) are held to the same.
/// </para>
/// </summary>
public sealed class SteadyAllocationTests : IDisposable
{
    private readonly StorageTempDir _dir = new();

    public SteadyAllocationTests() => TestProcess.Reset();

    public void Dispose()
    {
        TestProcess.Reset();
        _dir.Dispose();
    }

    /// <summary>The database, counting its writes.</summary>
    private sealed class CountingStore(IKeyValueStore inner) : IKeyValueStore
    {
        public int WriteCount { get; private set; }
        public string? GetString(string key) => inner.GetString(key);
        public object? GetValue(string key) => inner.GetValue(key);
        public long? GetInt(string key) => inner.GetInt(key);
        public bool Has(string key) => inner.Has(key);
        public void SetString(string key, string value) { WriteCount++; inner.SetString(key, value); }
        public void SetInt(string key, long value) { WriteCount++; inner.SetInt(key, value); }
        public void Delete(string key) { WriteCount++; inner.Delete(key); }
        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values) { WriteCount++; inner.SetStrings(values); }
        public void SetUtf8Texts(ReadOnlySpan<Utf8Text> values) { WriteCount++; inner.SetUtf8Texts(values); }
        public void Dispose() => inner.Dispose();
    }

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
        using var store = new CountingStore(SqliteKeyValueStore.Open(_dir.Path, out _));
        store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));
        var world = new World(new WorldOptions { Seed = 11, Store = store, DataDirectory = _dir.Path, ClockStart = new DateTime(2026, 7, 1, 9, 0, 0) });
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
        for (int i = 0; i < 60 * 60; i++)
        {
            int writes = store.WriteCount;
            long madeBefore = moverFlights.Made;
            long goldBefore = goldChanges, linesBefore = lines, houseBefore = houseChanges, unloadsBefore = unloads;
            for (int l = 0; l < labels.Length; l++) shown[l] = labels[l].Value;
            long bytes = Allocated(host.StepFrame);
            if (store.WriteCount != writes) saves++;
            // Shots, reloads and a cart's unloading into the ball house are all measured.
            if (unloads != unloadsBefore) unloadFrames++;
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
            long allowed = newMovers * moverBytes + newTexts;
            shots += newFlights;
            pickUps += (int)changes;
            newBatters += arrived;
            if (bytes > allowed)
            {
                over.Add($"{bytes} B (allowed {allowed}; {lines - linesBefore} lines, {newMovers} movers, {changes} gold changes, {arrived} batters)");
            }
        }

        // Every frame: the one-off frames of a few hundred bytes once let pass were the game's own (a
        // rain ball's fade made new, the due timers' sort), not the runtime's.
        bool faulty = over.Count > 0;

        Assert.True(shots > 20 && pickUps > 20 && saves > 0,
            $"the frames measured hold too little play: {shots} flights, {pickUps} pick-ups, {newBatters} batters, {saves} saves, {houseFrames} house changes, {unloadFrames} unloadings");
        Assert.True(!faulty, $"{over.Count} of {frames} frames allocated more than their known texts and movers: "
            + string.Join("; ", over.GroupBy(static s => s).OrderByDescending(static g => g.Count()).Take(8).Select(static g => $"{g.Key} × {g.Count()}")));
    }
}
