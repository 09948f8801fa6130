using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// A small particle effect: a burst (and optional rate) of coloured points the renderer draws.
/// <see cref="Play"/> emits <see cref="BurstCount"/> particles at the object's world position, each
/// moving at <see cref="StartSpeed"/> in a random direction of the object's upper hemisphere (around
/// its <see cref="Transform.Up"/>), then keeps emitting <see cref="RatePerSecond"/> particles a second
/// for <see cref="Duration"/> seconds. Particles live in world space, fall with <see cref="Gravity"/>,
/// fade from <see cref="StartColor"/> to <see cref="EndColor"/> and die after <see cref="Lifetime"/>
/// seconds; all times are scaled game time. Deactivating the object clears the particles, so switching
/// it off and on and playing again restarts the effect cleanly.
/// </summary>
/// <remarks>
/// Particles are kept in one array sized at <see cref="Play"/> for the most that can be alive at once;
/// frames after that allocate nothing. Directions come from <see cref="World.Random"/>, so a seeded
/// run draws the same effect.
/// </remarks>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitTime;
    private float _rateCarry;

    public int BurstCount { get; set; } = 24;
    public float RatePerSecond { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.12f;
    public Vector3 Gravity { get; set; } = new(0, -6f, 0);
    public Color StartColor { get; set; } = Color.Hex(0xFFD54A);
    public Color EndColor { get; set; } = Color.Hex(0xFFFFFF, 0f);
    /// <summary>Seconds the rate emission lasts after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 0.5f;
    /// <summary>True from <see cref="Play"/> until <see cref="Duration"/> has passed or <see cref="Stop"/> was called (emission time).</summary>
    public bool IsPlaying { get; private set; }
    public int AliveCount => _count;
    /// <summary>The live particles; valid until the next frame step.</summary>
    public ReadOnlySpan<Particle> Alive => new(_particles, 0, _count);

    /// <summary>Starts the effect: a burst now and the rate emission for <see cref="Duration"/>. Particles still alive from an earlier play go on. Does nothing while the emitter is inactive.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        EnsureCapacity();
        _emitTime = 0f;
        _rateCarry = 0f;
        IsPlaying = true;
        for (int i = 0; i < BurstCount; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops emitting and removes every particle at once.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _count = 0;
    }

    /// <summary>The colour of a particle at its age: <see cref="StartColor"/> at birth, <see cref="EndColor"/> at the end of its life.</summary>
    public Color ColorAt(in Particle p) =>
        Color.Lerp(StartColor, EndColor, p.Lifetime > 0f ? MathUtil.Clamp01(p.Age / p.Lifetime) : 1f);

    protected internal override void OnDisable() => Clear();

    protected internal override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying) return;
        float left = Duration - _emitTime;
        float emitting = MathF.Min(dt, MathF.Max(0f, left));
        _emitTime += dt;
        if (RatePerSecond > 0f)
        {
            _rateCarry += RatePerSecond * emitting;
            while (_rateCarry >= 1f) { _rateCarry -= 1f; Emit(); }
        }
        if (_emitTime >= Duration) IsPlaying = false;
    }

    /// <summary>Most particles alive at once: the burst plus what the rate emits within one lifetime.</summary>
    private int Capacity()
    {
        float window = MathF.Min(Math.Max(0f, Duration), Math.Max(0f, Lifetime));
        int fromRate = RatePerSecond > 0f ? (int)MathF.Ceiling(RatePerSecond * window) + 1 : 0;
        // A replay before the last burst has died adds another burst.
        return 2 * Math.Max(0, BurstCount) + fromRate;
    }

    private void EnsureCapacity()
    {
        int needed = Capacity();
        if (_particles.Length >= needed) return;
        Array.Resize(ref _particles, needed);
    }

    private void Emit()
    {
        if (_count >= _particles.Length) return; // full: the oldest ones die soon enough
        var random = World.Random;
        // Uniform on the hemisphere: height uniform in [0, 1], angle uniform around the axis.
        float y = random.Range(0f, 1f);
        float angle = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var dir = Vector3.Transform(new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle)), Transform.Rotation);
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = Lifetime,
            Size = StartSize,
        };
    }
}
