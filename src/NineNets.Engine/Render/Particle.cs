using System.Numerics;

namespace NineNets.Engine;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds of scaled time since the particle was emitted.</summary>
    public float Age;
    public float Lifetime;
    public float Size;
}
