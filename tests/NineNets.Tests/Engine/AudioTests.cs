using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class AudioTests
{
    private const float Frame = 1f / 60;

    /// <summary>Asks for <paramref name="id"/> <paramref name="perFrame"/> times every frame for one real second at 60 fps.</summary>
    private static int RequestsAccepted(World world, SoundId id, int perFrame, float timeScale)
    {
        world.Time.TimeScale = timeScale;
        int accepted = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            world.Step(Frame);
            for (int k = 0; k < perFrame; k++)
                if (world.Audio.Play(id)) accepted++;
        }
        return accepted;
    }

    // One real second of requests on every frame (or two a frame), with the number of sounds that may get
    // through. Coins stay at eight a second of game time however hard they are asked for; a paused game
    // lets a game sound through once; the UI click runs on real time and keeps ticking while paused.
    public static TheoryData<SoundId, int, float, int, int> RateCases => new()
    {
        { SoundId.Coin, 1, 1f, 7, 8 },
        { SoundId.Coin, 2, 1f, 7, 8 },
        { SoundId.Coin, 1, 2f, 14, 16 },
        { SoundId.Coin, 1, 0.5f, 4, 4 },
        { SoundId.Coin, 1, 0f, 1, 1 },
        { SoundId.BatCrack, 1, 0f, 1, 1 },
        { SoundId.LevelUp, 1, 1f, 2, 2 },
        { SoundId.Click, 1, 0f, 15, 20 },
        { SoundId.Click, 1, 1f, 15, 20 },
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void Requests_are_rate_limited_per_sound(SoundId id, int perFrame, float timeScale, int min, int max)
    {
        var world = new World();
        int accepted = RequestsAccepted(world, id, perFrame, timeScale);
        Assert.InRange(accepted, min, max);
        Assert.Equal(accepted, world.Audio.Count);
    }

    [Fact]
    public void Different_sounds_do_not_limit_each_other()
    {
        var world = new World();
        world.Step(Frame);
        var all = Enum.GetValues<SoundId>();
        foreach (var id in all) Assert.True(world.Audio.Play(id), $"{id} was held back by another sound");
        foreach (var id in all) Assert.False(world.Audio.Play(id), $"{id} played twice in one frame");

        var drained = new List<SoundId>();
        world.Audio.DrainInto(drained);
        Assert.Equal(all, drained);
    }

    [Fact]
    public void Muted_plays_nothing_and_does_not_use_up_the_gap()
    {
        var world = new World();
        world.Step(Frame);
        world.Audio.Muted = true;
        foreach (var id in Enum.GetValues<SoundId>()) Assert.False(world.Audio.Play(id));
        Assert.Equal(0, world.Audio.Count);

        world.Audio.Muted = false;
        Assert.True(world.Audio.Play(SoundId.Coin)); // same frame: the muted request left no trace
        Assert.Equal(1, world.Audio.Count);
    }

    [Fact]
    public void A_queue_nobody_drains_keeps_the_newest_requests()
    {
        var world = new World();
        var sent = new List<SoundId>();
        var ids = Enum.GetValues<SoundId>();
        for (int i = 0; i < AudioService.QueueCapacity * 3 + 5; i++)
        {
            world.Step(1f); // a second a frame: no sound is ever rate-limited here
            var id = ids[i % ids.Length];
            Assert.True(world.Audio.Play(id));
            sent.Add(id);
        }

        Assert.Equal(AudioService.QueueCapacity, world.Audio.Count);
        Assert.Equal(sent.Count - AudioService.QueueCapacity, world.Audio.DroppedCount);
        var drained = new List<SoundId>();
        world.Audio.DrainInto(drained);
        Assert.Equal(sent.Skip(sent.Count - AudioService.QueueCapacity), drained);
        Assert.False(world.Audio.TryDequeue(out _));
    }

    [Fact]
    public void Requests_come_out_oldest_first_and_a_drain_empties_the_queue()
    {
        var world = new World();
        world.Step(Frame);
        world.Audio.Play(SoundId.BatCrack);
        world.Audio.Play(SoundId.Coin);
        world.Audio.Play(SoundId.CartUnload);

        Assert.True(world.Audio.TryDequeue(out var first));
        Assert.Equal(SoundId.BatCrack, first.Id);
        var rest = new List<SoundId> { SoundId.Click }; // a drain appends, it does not clear the list
        world.Audio.DrainInto(rest);
        Assert.Equal([SoundId.Click, SoundId.Coin, SoundId.CartUnload], rest);
        Assert.Equal(0, world.Audio.Count);
    }

    [Fact]
    public void Play_does_not_allocate()
    {
        var world = new World();
        var ids = Enum.GetValues<SoundId>();
        var drained = new List<SoundId>(AudioService.QueueCapacity);
        world.Audio.Play(SoundId.Coin); // warm up
        world.Audio.DrainInto(drained);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            world.Audio.Play(ids[i % ids.Length]);
            if (i % 50 == 0) { drained.Clear(); world.Audio.DrainInto(drained); }
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Toggling_mute_forgets_waiting_requests_and_remembers_the_switch()
    {
        var world = new World();
        var store = new MemoryKeyValueStore();
        world.Step(Frame);
        world.Audio.Play(SoundId.Coin);

        Assert.True(world.Audio.ToggleMute(store));
        Assert.Equal(0, world.Audio.Count);
        Assert.Equal(0, store.GetInt(AudioService.StoreKey));

        Assert.False(world.Audio.ToggleMute(store));
        Assert.Equal(1, store.GetInt(AudioService.StoreKey));
        Assert.Equal("soundOn", AudioService.StoreKey);
    }

    // What the store may hold under the sound switch's key, and whether the game then starts muted.
    public static TheoryData<object?, bool> StoredSwitches => new()
    {
        { null, false },
        { 1L, false },
        { 0L, true },
        { "0", true },
        { "1", false },
        { "loud", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void Load_reads_the_switch_and_defaults_to_sound_on(object? stored, bool expectMuted)
    {
        var store = new MemoryKeyValueStore();
        if (stored is long l) store.SetInt(AudioService.StoreKey, l);
        else if (stored is string s) store.SetString(AudioService.StoreKey, s);

        var audio = new World().Audio;
        audio.Muted = !expectMuted; // Load must overwrite whatever was there
        audio.Load(store);
        Assert.Equal(expectMuted, audio.Muted);
    }

    [Fact]
    public void Save_and_load_round_trip_through_the_store()
    {
        var store = new MemoryKeyValueStore();
        var first = new World().Audio;
        first.Muted = true;
        Assert.True(first.Save(store));

        var second = new World().Audio;
        second.Load(store);
        Assert.True(second.Muted);
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_switch_still_works()
    {
        Log.Reset();
        var lines = new List<LogEntry>();
        Log.MessageLogged += lines.Add;
        try
        {
            var store = new MemoryKeyValueStore();
            store.SetInt(AudioService.StoreKey, 1);
            store.FailWrites = true;
            var audio = new World().Audio;

            Assert.True(audio.ToggleMute(store));
            Assert.True(audio.Muted);
            Assert.Equal(1, store.GetInt(AudioService.StoreKey));
            Assert.Contains(lines, e => e.Level == LogLevel.Warning && e.Message.Contains("sound setting"));
        }
        finally
        {
            Log.Reset();
        }
    }
}
