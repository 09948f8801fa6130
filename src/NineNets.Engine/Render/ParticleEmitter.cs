using System.Numerics;

namespace NineNets.Engine;

// API OUTLINE (to be implemented by the physics/camera/particles work).

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>A small particle effect: a burst (and optional rate) of coloured points the renderer draws.</summary>
public sealed class ParticleEmitter : Component
{
    public int BurstCount { get; set; } = 24;
    public float RatePerSecond { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.12f;
    public Vector3 Gravity { get; set; } = new(0, -6f, 0);
    public Color StartColor { get; set; } = Color.Hex(0xFFD54A);
    public Color EndColor { get; set; } = Color.Hex(0xFFFFFF, 0f);
    public float Duration { get; set; } = 0.5f;
    public bool IsPlaying { get; private set; }
    public int AliveCount => 0;
    public ReadOnlySpan<Particle> Alive => ReadOnlySpan<Particle>.Empty;
    public void Play() => throw new NotImplementedException();
    public void Stop() => IsPlaying = false;
}
