/*
 * Exercises the audio service of a world, which accepts or refuses sound requests and queues them
 * without playing anything itself. World.Step moves the clocks, Play checks a sound's minimum gap
 * against game or unscaled time, and accepted requests wait until TryDequeue or DrainInto takes
 * them out. Most tests get their sound table from GameSounds.Install through GameWorld, so a
 * request needs no further set-up. The rest covers the mute switch and volume kept in a key-value
 * store, and the seeded variation in take, pitch, gain, delay and length.
 */
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class AudioTests
{
    private const float Frame = 1f / 60;

    /// <summary>A world whose audio has the game's sounds.</summary>
    private static World GameWorld(ulong seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        GameSounds.Install(world);
        return world;
    }

    [Fact]
    public void Only_the_keys_of_the_given_table_are_played_each_at_its_own_gap()
    {
        var world = new World();
        world.Step(Frame);
        Assert.False(world.Audio.Play(0)); // no table yet

        // A key is an index into this table, so only 0 and 1 exist; 2 and -1 below must be refused
        // rather than throw.
        world.Audio.Configure([new SoundTuning(1.0), new SoundTuning(1.0, UnscaledTime: true)]);
        Assert.True(world.Audio.Play(0));
        Assert.True(world.Audio.Play(1));
        Assert.False(world.Audio.Play(2));
        Assert.False(world.Audio.Play(-1));

        world.Time.TimeScale = 0f;
        // One and a half seconds is longer than both gaps of 1.0, but with a time scale of 0 only
        // the unscaled clock gets past its gap.
        world.Step(1.5f);
        Assert.False(world.Audio.Play(0)); // paused: game time stood still
        Assert.True(world.Audio.Play(1));  // unscaled time went on
        var keys = new List<int>();
        world.Audio.DrainInto(keys);
        // Refused requests leave nothing in the queue: one entry for key 0 and two for key 1, in
        // the order they were accepted.
        Assert.Equal([0, 1, 1], keys);
    }

    /// <summary>Asks for <paramref name="id"/> <paramref name="perFrame"/> times every frame for one real second at 60 fps.</summary>
    private static int RequestsAccepted(World world, SoundId id, int perFrame, float timeScale)
    {
        world.Time.TimeScale = timeScale;
        int accepted = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // The step comes before the requests, so all requests of one frame see the same time
            // and a second one can't pass a gap the first has just started.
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

    /// <summary>
    /// The bounds allow for gaps ending between frames. Eight a second means a gap of 7.5 frames,
    /// so a sound asked for every frame passes on every 8th: frames 0, 8 and so on to 56, which is
    /// 8 in a second. At half speed the gap is 15 frames, which gives 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(RateCases))]
    public void Requests_are_rate_limited_per_sound(SoundId id, int perFrame, float timeScale, int min, int max)
    {
        var world = GameWorld();
        int accepted = RequestsAccepted(world, id, perFrame, timeScale);
        Assert.InRange(accepted, min, max);
        // Nothing drains the queue here, so each accepted request must still be waiting in it.
        Assert.Equal(accepted, world.Audio.Count);
    }

    [Fact]
    public void Different_sounds_do_not_limit_each_other()
    {
        var world = GameWorld();
        world.Step(Frame);
        var all = Enum.GetValues<SoundId>();
        foreach (var id in all) Assert.True(world.Audio.Play(id), $"{id} was held back by another sound");
        // No step lies between the two loops, so the clock has not moved and each sound's own gap
        // refuses it.
        foreach (var id in all) Assert.False(world.Audio.Play(id), $"{id} played twice in one frame");

        var drained = new List<SoundId>();
        world.Audio.DrainInto(drained);
        // Equality also shows that the refused second round queued nothing, and that the order of
        // asking is kept.
        Assert.Equal(all, drained);
    }

    [Fact]
    public void Muted_plays_nothing_and_does_not_use_up_the_gap()
    {
        var world = GameWorld();
        world.Step(Frame);
        world.Audio.Muted = true;
        // Play reports false while muted, the same answer as for a rate-limited request.
        foreach (var id in Enum.GetValues<SoundId>()) Assert.False(world.Audio.Play(id));
        Assert.Equal(0, world.Audio.Count);

        world.Audio.Muted = false;
        Assert.True(world.Audio.Play(SoundId.Coin)); // same frame: the muted request left no trace
        Assert.Equal(1, world.Audio.Count);
    }

    [Fact]
    public void A_queue_nobody_drains_keeps_the_newest_requests()
    {
        var world = GameWorld();
        var sent = new List<SoundId>();
        var ids = Enum.GetValues<SoundId>();
        // Three capacities plus five overfills the queue, so two capacities plus five of the
        // oldest requests have to be dropped.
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
        // The survivors are the last QueueCapacity requests sent, still oldest first, so an
        // overflow discards from the front of the queue.
        Assert.Equal(sent.Skip(sent.Count - AudioService.QueueCapacity), drained);
        Assert.False(world.Audio.TryDequeue(out _));
    }

    [Fact]
    public void Requests_come_out_oldest_first_and_a_drain_empties_the_queue()
    {
        var world = GameWorld();
        world.Step(Frame);
        world.Audio.Play(SoundId.BatCrack);
        world.Audio.Play(SoundId.Coin);
        world.Audio.Play(SoundId.CartUnload);

        Assert.True(world.Audio.TryDequeue(out var first));
        Assert.Equal(SoundId.BatCrack, first.Sound());
        var rest = new List<SoundId> { SoundId.Click }; // a drain appends, it does not clear the list
        world.Audio.DrainInto(rest);
        Assert.Equal([SoundId.Click, SoundId.Coin, SoundId.CartUnload], rest);
        Assert.Equal(0, world.Audio.Count);
    }

    [Fact]
    public void Play_does_not_allocate()
    {
        var world = GameWorld();
        var ids = Enum.GetValues<SoundId>();
        // Sized to the full queue up front, since a list growing inside the measured loop would
        // count as an allocation.
        var drained = new List<SoundId>(AudioService.QueueCapacity);
        world.Audio.Play(SoundId.Coin); // warm up
        world.Audio.DrainInto(drained);

        // The counter covers this thread only, so tests running in parallel on other threads don't
        // disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // The world is not stepped, so a sound is accepted at most once in the loop and the
            // repeats measure the refusing path.
            world.Audio.Play(ids[i % ids.Length]);
            // Clear keeps the list's capacity, so draining again reuses the same storage.
            if (i % 50 == 0) { drained.Clear(); world.Audio.DrainInto(drained); }
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Toggling_mute_forgets_waiting_requests_and_remembers_the_switch()
    {
        var world = GameWorld();
        var store = new MemoryKeyValueStore();
        world.Step(Frame);
        world.Audio.Play(SoundId.Coin);

        // ToggleMute returns the new muted state. The store holds the opposite sense, sound on, so
        // muted is written as 0 and unmuted as 1.
        Assert.True(world.Audio.ToggleMute(store));
        Assert.Equal(0, world.Audio.Count);
        Assert.Equal(0, store.GetInt(AudioService.StoreKey));

        Assert.False(world.Audio.ToggleMute(store));
        Assert.Equal(1, store.GetInt(AudioService.StoreKey));
        // Pins the literal key, because renaming it would make settings already saved under the
        // old name unreadable.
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
        // A null case matches neither branch and leaves the key absent, which is how a first start
        // looks. Numbers kept as text are read too, while text that is not a number counts as
        // sound on.
        if (stored is long l) store.SetInt(AudioService.StoreKey, l);
        else if (stored is string s) store.SetString(AudioService.StoreKey, s);

        var audio = GameWorld().Audio;
        audio.Muted = !expectMuted; // Load must overwrite whatever was there
        audio.Load(store);
        Assert.Equal(expectMuted, audio.Muted);
    }

    [Fact]
    public void Save_and_load_round_trip_through_the_store()
    {
        var store = new MemoryKeyValueStore();
        var first = GameWorld().Audio;
        first.Muted = true;
        Assert.True(first.Save(store));

        // The second service belongs to another world, so the muted state can reach it only
        // through the store.
        var second = GameWorld().Audio;
        second.Load(store);
        Assert.True(second.Muted);
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_switch_still_works()
    {
        // Log is static, so handlers left by other code are removed before this one is added, and
        // the finally block removes it again even if an assertion fails.
        Log.Reset();
        var lines = new List<LogEntry>();
        Log.MessageLogged += lines.Add;
        try
        {
            var store = new MemoryKeyValueStore();
            // The value is written before FailWrites is set; finding the same 1 afterwards shows
            // that the failed toggle left the store alone.
            store.SetInt(AudioService.StoreKey, 1);
            store.FailWrites = true;
            var audio = GameWorld().Audio;

            // The return value follows the switch in memory and says nothing about whether the
            // write succeeded.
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

    // What the store may hold under the volume's key, and the volume the game starts with.
    public static TheoryData<object?, int> StoredVolumes => new()
    {
        { null, 100 },
        { 40L, 40 },
        { 0L, 0 },
        { 250L, 100 },
        { -5L, 0 },
        { "65", 65 },
        { "half", 100 },
    };

    /// <summary>
    /// Out-of-range numbers go to the nearest end, so 250 gives 100 and -5 gives 0, while a missing
    /// or unreadable value gives full volume.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void Load_reads_the_volume_clamped_and_defaults_to_full(object? stored, int expectPercent)
    {
        var store = new MemoryKeyValueStore();
        if (stored is long l) store.SetInt(AudioService.VolumeStoreKey, l);
        else if (stored is string s) store.SetString(AudioService.VolumeStoreKey, s);

        var audio = GameWorld().Audio;
        // Half volume is not among the expected results, so a Load that left the old value in
        // place would fail every case.
        audio.Volume = 0.5f;
        audio.Load(store);
        Assert.Equal(expectPercent, audio.VolumePercent);
    }

    [Fact]
    public void The_volume_is_remembered_beside_the_switch_and_survives_muting()
    {
        var store = new MemoryKeyValueStore();
        var audio = GameWorld().Audio;
        audio.SetVolumePercent(130, store);
        // The clamp happens before the write: 130 is stored as 100.
        Assert.Equal(100, store.GetInt(AudioService.VolumeStoreKey));
        audio.SetVolumePercent(30, store);
        // Muting and unmuting both write to the store, and neither may replace the 30 with 0 or
        // with full volume.
        audio.ToggleMute(store);
        audio.ToggleMute(store);

        var next = GameWorld().Audio;
        next.Load(store);
        Assert.Equal(30, next.VolumePercent);
        Assert.False(next.Muted);
        Assert.Null(store.GetString("gameData")); // settings live beside the game record, never in it

        store.FailWrites = true;
        audio.SetVolumePercent(80, store); // logged, not thrown; the volume still changes for this run
        Assert.Equal(80, audio.VolumePercent);
    }

    /// <summary>Every request of <paramref name="seconds"/> of a ball rain (a coin asked for every frame) with a launch every 0.95 s.</summary>
    private static List<SoundRequest> Rain(ulong seed, double seconds)
    {
        var world = GameWorld(seed);
        var requests = new List<SoundRequest>();
        // Five seconds make 300 frames. Draining on each of them keeps the queue from overflowing,
        // so the list holds all accepted requests in order.
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            world.Step(Frame);
            world.Audio.Play(SoundId.Coin);
            // 57 frames at 60 a second are the 0.95 s between launches, starting with frame 0.
            if (frame % 57 == 0) world.Audio.Play(SoundId.LauncherRelease);
            world.Audio.DrainInto(requests);
        }
        return requests;
    }

    [Fact]
    public void The_variation_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var a = Rain(seed: 21, seconds: 5);
        // The lists are compared element by element, so timing, takes and all varied values must
        // repeat for the same seed.
        Assert.Equal(a, Rain(seed: 21, seconds: 5));
        Assert.NotEqual(a, Rain(seed: 22, seconds: 5));

        // The variation has its own stream: the game's random source is exactly where it would be without sound.
        var world = GameWorld(21);
        world.Step(Frame);
        foreach (var id in Enum.GetValues<SoundId>()) world.Audio.Play(id);
        // A fresh generator with the world's seed gives the undisturbed sequence; a single draw
        // made by Play would shift the comparison.
        var untouched = new GameRandom(21);
        for (int i = 0; i < 8; i++) Assert.Equal(untouched.NextUInt(), world.Random.NextUInt());
    }

    [Fact]
    public void Requests_vary_within_their_bounds_and_use_every_take()
    {
        // Twenty seconds are 1200 frames, which ask for 22 launches (frames 0 to 1197), enough for
        // each take to turn up with this seed.
        var requests = Rain(seed: 5, seconds: 20);
        foreach (var id in new[] { SoundId.Coin, SoundId.LauncherRelease })
        {
            var mine = requests.Where(r => r.Sound() == id).ToList();
            // The sorted distinct takes must be exactly 0 to TakeCount - 1, which catches both an
            // unused take and one out of range.
            Assert.Equal(Enumerable.Range(0, GameSounds.TakeCount(id)), mine.Select(r => r.Take).Distinct().Order());
            Assert.True(mine.Select(r => r.Pitch).Distinct().Count() > mine.Count / 2, $"{id}: pitches repeat");
            Assert.All(mine, r =>
            {
                Assert.InRange(r.Pitch, 0.9f, id == SoundId.Coin ? 1.55f : 1.06f); // a coin crowd climbs up to a fifth
                Assert.InRange(r.Gain, 0.25f, 1.3f);
                Assert.InRange(r.DelaySeconds, 0f, 0.01f); // well within the ±20 ms a sound may lag its event
            });
        }
    }

    [Fact]
    public void No_two_coins_in_a_row_are_the_same()
    {
        var coins = Rain(seed: 9, seconds: 15).Where(r => r.Sound() == SoundId.Coin).ToList();
        // Guards the loop below against passing on a nearly empty list; at eight a second, 15
        // seconds give a little over 100 coins.
        Assert.True(coins.Count > 100);
        for (int i = 1; i < coins.Count; i++)
            Assert.NotEqual(coins[i - 1].Take, coins[i].Take);
    }

    [Fact]
    public void A_crowd_of_coins_climbs_gets_quieter_and_shorter_and_a_lone_coin_rings_in_full()
    {
        var world = GameWorld();
        world.Step(Frame);
        world.Audio.Play(SoundId.Coin);
        Assert.True(world.Audio.TryDequeue(out var lone));
        // A length of 0 stands for the uncut sound; coins in a crowd carry a positive length
        // instead.
        Assert.Equal(0f, lone.LengthSeconds);
        Assert.InRange(lone.Pitch, 0.96f, 1.04f);

        var coins = new List<SoundRequest>();
        for (int frame = 0; frame < 180; frame++) // three seconds of rain
        {
            world.Step(Frame);
            world.Audio.Play(SoundId.Coin);
            world.Audio.DrainInto(coins);
        }
        Assert.InRange(world.Audio.Crowd, 4, 6);
        var early = coins.Take(3).ToList();
        // Eight coins are about the last second of the rain, when the crowd has built up, against
        // the first three coins of the burst.
        var late = coins.Skip(coins.Count - 8).ToList();
        Assert.True(late.Average(c => c.Pitch) > early.Average(c => c.Pitch) * 1.15, "the burst does not climb");
        // The factors multiply to about 0.76, so even the loudest late coin must stay below
        // roughly three quarters of the lone coin's gain.
        Assert.True(late.Max(c => c.Gain) < lone.Gain * 0.6f * 1.27f, "the crowd is as loud as a lone coin");
        Assert.All(late, c => Assert.InRange(c.LengthSeconds, 0.05f, 0.12f));

        // After a pause the crowd has gone: the next coin is a lone one again.
        for (int frame = 0; frame < 240; frame++) world.Step(Frame);
        // 240 silent frames are four seconds, long enough for the crowd to fade so that this coin
        // is uncut again.
        world.Audio.Play(SoundId.Coin);
        Assert.True(world.Audio.TryDequeue(out var again));
        Assert.Equal(0f, again.LengthSeconds);
    }
}
