using System.Numerics;

namespace NineNets.Engine;

/// <summary>Where a ray met a collider: the world point and its distance from the ray's origin.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    /// <summary>The object that owns the hit collider.</summary>
    public GameObject GameObject => Collider.GameObject;
}
