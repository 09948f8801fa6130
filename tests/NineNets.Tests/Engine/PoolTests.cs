/*
 * Checks the spawn pool: preloading, reuse, instance limits, culling of idle instances and
 * recovery when instances are destroyed from outside. The constructor registers one "ball"
 * template and creates an empty pool; a test then adds settings for the template, spawns and
 * despawns, and compares live and idle counts. Idle instances sit inactive under the root object
 * "Pool_Shapes", while live ones have no parent. Culling depends on game time, so those tests step
 * the world in quarter seconds. Hook counters on each ball show how often it was switched on and
 * off.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public sealed class PoolTests : IDisposable
{
    private const float Dt = 0.25f;

    private readonly World _world = new();
    private readonly List<LogEntry> _log = new();
    private readonly Template _ball;
    private readonly SpawnPool _pool;

    /// <summary>Counts the hooks the pool drives through SetActive.</summary>
    private sealed class Hooks : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    public PoolTests()
    {
        // The event is static and so not tied to this instance; Dispose resets Log after each
        // test.
        Log.MessageLogged += _log.Add;
        // The factory builds a ball with a child object, so an instance is a small hierarchy and
        // not a single object.
        _ball = _world.Assets.Register("ball", w =>
        {
            var go = w.CreateObject("ball");
            go.AddComponent<Hooks>();
            w.CreateObject("shadow", go.Transform);
            return go;
        });
        _pool = _world.Pools.Create("Shapes");
    }

    public void Dispose() => Log.Reset();

    /// <summary>
    /// Without a limit the amount of 100 is only a filler, since LimitInstances is false. Fifo
    /// matters only together with a limit.
    /// </summary>
    private PrefabPoolSettings Settings(int preload = 0, int? limit = null, bool fifo = false) => new(_ball)
    {
        PreloadAmount = preload,
        LimitInstances = limit != null,
        LimitAmount = limit ?? 100,
        LimitFifo = fifo,
    };

    /// <summary>
    /// The null-forgiving operator hides that Spawn can return null at a full limit, so tests that
    /// expect null call Spawn directly.
    /// </summary>
    private GameObject SpawnAt(float x) => _pool.Spawn(_ball, new Vector3(x, 0, 0), Quaternion.Identity)!;

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(Dt);
    }

    [Fact]
    public void Preloaded_instances_wait_inactive_under_the_pool_root_and_are_reused_first()
    {
        _pool.Add(Settings(preload: 2));

        var root = _world.FindObject("Pool_Shapes");
        Assert.NotNull(root);
        Assert.Equal(2, _pool.IdleCount(_ball));
        // Counts direct children only, so each ball's own "shadow" child does not add to the two.
        Assert.Equal(2, root.Transform.ChildCount);
        var preloaded = root.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.All(preloaded, g => Assert.False(g.ActiveSelf));

        var rotation = MathUtil.FromEulerDegrees(new(90, 0, 0));
        var go = _pool.Spawn(_ball, new Vector3(3, 4, 5), rotation);

        Assert.NotNull(go);
        Assert.Contains(go, preloaded);
        Assert.True(go.ActiveInHierarchy);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), go.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, go.Transform.Rotation)) > 0.9999f);
        Assert.True(_pool.IsSpawned(go));
        Assert.Equal((1, 1), (_pool.LiveCount(_ball), _pool.IdleCount(_ball)));
    }

    [Fact]
    public void Preload_never_goes_past_the_limit()
    {
        _pool.Add(Settings(preload: 5, limit: 3));
        Assert.Equal(3, _pool.IdleCount(_ball));
    }

    [Fact]
    public void Despawn_deactivates_and_keeps_the_instance_for_the_next_spawn()
    {
        _pool.Add(Settings());
        var go = SpawnAt(1);
        var hooks = go.GetComponent<Hooks>()!;
        // A first spawn must enable the instance exactly once; building it must not add a further
        // on and off pair.
        Assert.Equal((1, 0), (hooks.Enables, hooks.Disables));

        _pool.Despawn(go);

        Assert.False(go.ActiveSelf);
        Assert.False(_pool.IsSpawned(go));
        Assert.Equal("Pool_Shapes", go.Transform.Parent?.GameObject.Name);
        Assert.Equal((0, 1), (_pool.LiveCount(_ball), _pool.IdleCount(_ball)));
        Assert.Equal((1, 1), (hooks.Enables, hooks.Disables));

        Assert.Same(go, SpawnAt(2));
        Assert.Equal((2, 1), (hooks.Enables, hooks.Disables));
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Despawning_what_is_not_live_warns_and_changes_nothing()
    {
        _pool.Add(Settings());
        var go = SpawnAt(1);
        _pool.Despawn(go);
        var stranger = _world.CreateObject("ball");
        var otherPool = _world.Pools.Create("Other");
        // This pool was given no settings for the ball, so spawning also has to work for a
        // template that was never added.
        var foreign = otherPool.Spawn(_ball, Vector3.Zero, Quaternion.Identity)!;
        // Drops earlier messages so that the count below covers just the three bad despawns.
        _log.Clear();

        _pool.Despawn(go);        // twice
        _pool.Despawn(stranger);  // never pooled
        _pool.Despawn(foreign);   // another pool's

        Assert.Equal(3, _log.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal((0, 1), (_pool.LiveCount(_ball), _pool.IdleCount(_ball)));
        Assert.True(stranger.ActiveSelf);
        Assert.True(otherPool.IsSpawned(foreign));
        // Still one, from the valid despawn; the repeated one must not run the hook again.
        Assert.Equal(1, go.GetComponent<Hooks>()!.Disables);
    }

    /// <summary>
    /// A limit of 1 is the edge case in which the reused instance is also the next oldest.
    /// </summary>
    public static TheoryData<int, bool> Limits() => new() { { 1, false }, { 3, false }, { 1, true }, { 3, true } };

    [Theory]
    [MemberData(nameof(Limits))]
    public void At_the_limit_spawn_returns_null_or_reuses_the_oldest_live_instance(int limit, bool fifo)
    {
        _pool.Add(Settings(limit: limit, fifo: fifo));
        var spawned = Enumerable.Range(0, limit).Select(i => SpawnAt(i)).ToList();

        var extra = _pool.Spawn(_ball, new Vector3(99, 0, 0), Quaternion.Identity);

        Assert.True(_pool.LiveCount(_ball) + _pool.IdleCount(_ball) <= limit);
        if (!fifo)
        {
            Assert.Null(extra);
            Assert.Equal(limit, _pool.LiveCount(_ball));
            return;
        }
        Assert.NotNull(extra);
        Assert.Same(spawned[0], extra);
        Assert.Equal(new Vector3(99, 0, 0), extra.Transform.Position);
        var hooks = extra.GetComponent<Hooks>()!;
        // Reuse goes through a full off and on cycle: enabled by the first spawn, disabled once,
        // then enabled again. Components can therefore reset themselves as after a normal despawn.
        Assert.Equal((2, 1), (hooks.Enables, hooks.Disables));
        Assert.Equal(limit, _pool.LiveCount(_ball));
        // The next one taken is the oldest that is still out.
        Assert.Same(limit > 1 ? spawned[1] : spawned[0], SpawnAt(100));
    }

    [Fact]
    public void A_despawned_instance_makes_room_under_the_limit_again()
    {
        _pool.Add(Settings(limit: 2));
        var a = SpawnAt(0);
        SpawnAt(1);
        Assert.Null(_pool.Spawn(_ball, Vector3.Zero, Quaternion.Identity));

        _pool.Despawn(a);
        // The limit is still 2, so this spawn has to take the idle instance and not build a third.
        Assert.Same(a, SpawnAt(2));
    }

    /// <summary>Idle counts after each culling pass: CullAbove 10, at most 5 a pass, every 5 s of game time.</summary>
    [Theory]
    [InlineData(1f, 22, new[] { 17, 12, 10, 10 })]
    [InlineData(0.5f, 13, new[] { 10, 10 })]
    public void Culling_destroys_the_oldest_idle_instances_above_the_count_every_interval(float timeScale, int idle, int[] idleAfter)
    {
        // The limit is far above the instance count, so only culling can change the numbers.
        var s = Settings(limit: 1000);
        s.CullDespawned = true;
        s.CullAbove = 10;
        s.CullDelay = 5f;
        s.CullMaxPerPass = 5;
        _pool.Add(s);
        var balls = Enumerable.Range(0, idle).Select(i => SpawnAt(i)).ToList();
        foreach (var b in balls) _pool.Despawn(b); // despawned oldest first: balls[0] is the oldest idle
        _world.Time.TimeScale = timeScale;

        // Passes fall every 5 s of game time; sample just before each and just after.
        int framesPerInterval = (int)(5f / (Dt * timeScale));
        // An interval is 5 / 0.25 = 20 frames at normal speed and 40 at half speed. Each pass
        // removes the smaller of 5 and the excess over 10: 22 goes to 17, 12, then 10 as only two
        // are left over, and then stays. Checking one frame before each pass also catches culling
        // that comes early or runs on unscaled time.
        for (int pass = 0; pass < idleAfter.Length; pass++)
        {
            Steps(framesPerInterval - 1);
            int expectedBefore = pass == 0 ? idle : idleAfter[pass - 1];
            Assert.Equal(expectedBefore, _pool.IdleCount(_ball));
            Steps(1);
            Assert.Equal(idleAfter[pass], _pool.IdleCount(_ball));
        }

        // From 22 down to 10 makes 12 destroyed, and they must be the first 12 despawned.
        int culled = idle - idleAfter[^1];
        Assert.All(balls.Take(culled), b => Assert.True(b.IsDestroyed));
        Assert.All(balls.Skip(culled), b => Assert.False(b.IsDestroyed));
        Assert.Equal(idleAfter[^1], _world.FindObject("Pool_Shapes")!.Transform.ChildCount);
    }

    /// <summary>
    /// With KeepCulled the pool culls by its settings (same idle counts, the limit counts only what it
    /// holds), but its next new instances are the culled objects, parked until then, rather than copies.
    /// </summary>
    [Fact]
    public void Kept_culled_instances_are_counted_out_and_come_back_before_new_copies()
    {
        var s = Settings(limit: 12);
        s.CullDespawned = true;
        s.CullAbove = 10;
        s.CullDelay = 5f;
        s.CullMaxPerPass = 5;
        s.KeepCulled = true;
        _pool.Add(s);
        var balls = Enumerable.Range(0, 12).Select(i => SpawnAt(i)).ToList();
        foreach (var b in balls) _pool.Despawn(b);
        // Taken while all 12 exist, so the later comparison shows whether culling or respawning
        // changed the number of objects in the world.
        int objects = _world.Objects.Count;

        Steps((int)(5f / Dt));

        Assert.Equal(10, _pool.IdleCount(_ball));
        // The two culled balls are no longer counted as idle, yet they must still exist, switched
        // off.
        Assert.All(balls, b => Assert.False(b.IsDestroyed || b.ActiveSelf));
        // Twelve spawns use up the ten idle balls and need two more, which have to be the parked
        // ones.
        var again = Enumerable.Range(0, 12).Select(i => SpawnAt(i)).ToList();
        Assert.Null(_pool.Spawn(_ball, Vector3.Zero, Quaternion.Identity)); // the limit holds: 12 live
        // Compared as sets, because the order in which balls come back is not part of this check.
        Assert.Equal(balls.ToHashSet(), again.ToHashSet());
        Assert.Equal(objects, _world.Objects.Count);
        Assert.All(again, b => Assert.True(b.ActiveInHierarchy && b.Transform.Parent == null));
        Assert.Equal(new Vector3(11, 0, 0), again[^1].Transform.Position);

        _world.Scenes.Register("SampleScene", _ => { });
        foreach (var b in again) _pool.Despawn(b);
        // Another interval parks two balls again, so the scene load below meets both idle and
        // parked ones.
        Steps((int)(5f / Dt));
        _world.Scenes.LoadSceneNow("SampleScene"); // the parked ones go with the pool's root
        Assert.All(balls, b => Assert.True(b.IsDestroyed));
        // After the load the pool must build a fresh ball, and the count of one shows that no
        // destroyed instance is still held as live.
        Assert.NotNull(SpawnAt(0));
        Assert.Equal(1, _pool.LiveCount(_ball));
    }

    [Fact]
    public void Live_instances_are_never_culled()
    {
        var s = Settings();
        s.CullDespawned = true;
        // With a threshold of zero every idle instance would be up for culling, so only being live
        // protects this one. Twelve steps are 3 s, enough for several passes at a delay of 1 s.
        s.CullAbove = 0;
        s.CullDelay = 1f;
        _pool.Add(s);
        var live = SpawnAt(0);

        Steps(12);

        Assert.False(live.IsDestroyed);
        Assert.Equal(1, _pool.LiveCount(_ball));
    }

    [Fact]
    public void Instances_destroyed_elsewhere_leave_the_pool()
    {
        _world.Scenes.Register("SampleScene", _ => { });
        _pool.Add(Settings(preload: 2, limit: 3));
        var a = SpawnAt(0);
        SpawnAt(1);

        // The first two spawns use the preloaded pair and this third one is new, then goes idle.
        // That leaves two live and one idle, and destroying one of the live ones gives the (1, 1)
        // below.
        _pool.Despawn(SpawnAt(2));
        _world.Destroy(a);
        _world.Step(Dt);
        Assert.Equal((1, 1), (_pool.LiveCount(_ball), _pool.IdleCount(_ball)));

        _world.Scenes.LoadSceneNow("SampleScene"); // takes the pool root and the live instances with it
        Assert.Equal((0, 0), (_pool.LiveCount(_ball), _pool.IdleCount(_ball)));

        // Adding settings again after the load must preload under a usable root, and the limit of
        // 3 must not still count the destroyed instances.
        _pool.Add(Settings(preload: 2, limit: 3));
        Assert.Equal(2, _pool.IdleCount(_ball));
        Assert.False(_pool.Root.IsDestroyed);
        Assert.Equal(2, _pool.Root.Transform.ChildCount);
        Assert.NotNull(SpawnAt(3));
    }
}
