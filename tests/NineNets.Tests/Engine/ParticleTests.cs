/*
 * Checks how the particle emitter emits, moves, colours and removes particles, by stepping a real
 * world by hand. xUnit builds a new instance of the class for each test, so no test sees another's
 * world. A test configures an emitter through MakeEmitter, calls Play, advances time with Steps
 * and then reads the live particles.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class ParticleTests
{
    // A power of two, so ages add up exactly.
    private const float Dt = 0.125f;

    private readonly World _world = new();

    /// <summary>
    /// The setup callback runs after the component is attached but before the caller's Play, so the
    /// values it sets are in place when the burst goes out.
    /// </summary>
    private ParticleEmitter MakeEmitter(Vector3 position, Action<ParticleEmitter>? setup = null)
    {
        var go = _world.CreateObject("SuppyPointEffects");
        go.Transform.Position = position;
        var e = go.AddComponent<ParticleEmitter>();
        setup?.Invoke(e);
        return e;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(Dt);
    }

    [Fact]
    public void A_burst_starts_at_the_object_and_dies_after_its_lifetime()
    {
        var e = MakeEmitter(new(1, 2, 3), p => { p.BurstCount = 10; p.Lifetime = 0.5f; p.StartSpeed = 4f; });
        e.Play();

        // No step has run yet, so the burst must come from Play itself.
        Assert.Equal(10, e.AliveCount);
        foreach (var p in e.Alive)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
            Assert.Equal(4f, p.Velocity.Length(), 4);
            Assert.True(p.Velocity.Y >= 0f, "burst goes into the upper hemisphere");
        }

        // Three steps leave the age at 0.375, below the lifetime of 0.5; the fourth makes them
        // equal, and a particle must already be gone at that point.
        Steps(3); // 0.375 s
        Assert.Equal(10, e.AliveCount);
        Steps(1); // 0.5 s
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Directions_follow_the_object_rotation_and_spread_around_its_up_axis()
    {
        var e = MakeEmitter(Vector3.Zero, p => p.BurstCount = 200);
        e.Transform.EulerAngles = new(180, 0, 0); // upside down: sprays downwards
        e.Play();

        var sum = Vector3.Zero;
        foreach (var p in e.Alive)
        {
            Assert.True(p.Velocity.Y <= 1e-4f);
            sum += Vector3.Normalize(p.Velocity);
        }
        var mean = sum / e.AliveCount;
        // Uniform on a hemisphere: the mean direction is half the axis, with no sideways drift.
        Assert.InRange(mean.Y, -0.6f, -0.4f);
        // With 200 uniform directions the standard error of the mean is about 0.04 sideways and
        // 0.02 along the axis, so these bounds leave roughly five standard errors of room.
        Assert.InRange(MathF.Abs(mean.X), 0f, 0.2f);
        Assert.InRange(MathF.Abs(mean.Z), 0f, 0.2f);
    }

    [Fact]
    public void Particles_fall_with_gravity_in_scaled_time()
    {
        var e = MakeEmitter(Vector3.Zero, p => { p.BurstCount = 5; p.Lifetime = 10f; p.Gravity = new(0, -8, 0); });
        _world.Time.TimeScale = 0.5f;
        e.Play();
        // Copies the particles before any step, because the loop below needs their starting
        // velocities.
        var start = e.Alive.ToArray();

        Steps(8); // 1 s unscaled, 0.5 s of game time

        for (int i = 0; i < e.AliveCount; i++)
        {
            var p = e.Alive[i];
            Assert.Equal(0.5f, p.Age, 5);
            // Gravity changes only Y, so X and Z identify the same particle without relying on
            // order; Single throws if none or several match. The speed change is -8 * 0.5 s = -4.
            var v0 = start.Single(s => Vector2.Distance(new(s.Velocity.X, s.Velocity.Z), new(p.Velocity.X, p.Velocity.Z)) < 1e-5f).Velocity;
            Assert.Equal(v0.Y - 4f, p.Velocity.Y, 4);
        }
    }

    [Fact]
    public void The_rate_emits_only_for_the_duration()
    {
        var e = MakeEmitter(Vector3.Zero, p => { p.BurstCount = 0; p.RatePerSecond = 10f; p.Duration = 1f; p.Lifetime = 10f; });
        e.Play();
        Assert.True(e.IsPlaying);

        Steps(4); // 0.5 s
        Assert.Equal(5, e.AliveCount);
        // Emission stops after 1 s at 10 * 1 = 10 particles. They live for 10 s, so the count
        // stays at 10 while IsPlaying is already false.
        Steps(12); // 2 s
        Assert.Equal(10, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Colour_goes_from_start_to_end_over_the_life()
    {
        var e = MakeEmitter(Vector3.Zero, p => { p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0); p.Lifetime = 2f; });
        Assert.Equal(new Color(1, 0, 0, 1), e.ColorAt(new Particle { Age = 0f, Lifetime = 2f }));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), e.ColorAt(new Particle { Age = 1f, Lifetime = 2f }));
        Assert.Equal(new Color(0, 0, 1, 0), e.ColorAt(new Particle { Age = 2f, Lifetime = 2f }));
    }

    [Fact]
    public void Switching_the_object_off_and_on_and_playing_restarts_cleanly()
    {
        var e = MakeEmitter(Vector3.Zero, p => { p.BurstCount = 6; p.Lifetime = 1f; p.RatePerSecond = 4f; p.Duration = 2f; });
        e.Play();
        // 0.375 s at 4 per second is 1.5 particles, so at least one joins the six of the burst,
        // none of which has reached its 1 s lifetime.
        Steps(3);
        Assert.True(e.AliveCount > 6);

        e.GameObject.SetActive(false);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
        e.Play(); // ignored while switched off
        Assert.Equal(0, e.AliveCount);

        e.GameObject.SetActive(true);
        e.Play();
        // Exactly six at age zero shows that neither old particles nor a leftover fraction of the
        // rate carries over.
        Assert.Equal(6, e.AliveCount);
        foreach (var p in e.Alive) Assert.Equal(0f, p.Age);
    }

    [Fact]
    public void Frames_after_the_first_play_allocate_nothing_in_the_emitter()
    {
        var e = MakeEmitter(Vector3.Zero, p => { p.BurstCount = 30; p.RatePerSecond = 50f; p.Duration = 1f; p.Lifetime = 0.5f; });
        e.Play();
        // Play and two steps run before the baseline is taken, so first-use allocations are not
        // counted. The measured part runs past the end of emission and includes a second Play.
        Steps(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(10);
        e.Play();
        Steps(10);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
