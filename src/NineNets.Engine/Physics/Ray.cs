using System.Numerics;

namespace NineNets.Engine;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (world space).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> direction lengths from the origin (units, when the direction is normalised).</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
