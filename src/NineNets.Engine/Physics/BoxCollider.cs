using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// An oriented box that ray casts can hit. <see cref="Center"/> and <see cref="Size"/> are in the
/// object's local space; the box follows the object's world position and rotation and is scaled by
/// its <see cref="Transform.LossyScale"/>. It is on its object's <see cref="GameObject.Layer"/> and is
/// hit only while it is enabled and its object is active.
/// </summary>
/// <remarks>
/// The collider joins its world's <see cref="PhysicsWorld"/> in its creation hook (that is, once its
/// object has been active) and leaves it when it is destroyed; disabling it only hides it from casts.
/// </remarks>
public sealed class BoxCollider : Component
{
    /// <summary>Position in <see cref="PhysicsWorld"/>'s list, or -1 while not registered.</summary>
    internal int PhysicsIndex = -1;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Edge lengths of the box in the object's local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The layer the collider is on: its object's layer.</summary>
    public int Layer => GameObject.Layer;

    protected internal override void OnCreate() => World.Physics.Register(this);

    protected internal override void OnDestroyed() => World.Physics.Unregister(this);

    /// <summary>
    /// Distance along <paramref name="ray"/> (direction normalised) to where it enters the box, or
    /// null when it misses, when its origin lies inside the box, or when the box is flat in some axis.
    /// </summary>
    internal float? Intersect(in Ray ray)
    {
        var t = Transform;
        Vector3 scale = t.LossyScale;
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f) return null;
        Quaternion inv = Quaternion.Conjugate(t.Rotation);

        // Into the box's frame: undo translation, rotation and scale. The map is affine, so the ray
        // parameter (distance along the world direction) carries over unchanged.
        Vector3 origin = Vector3.Transform(ray.Origin - t.Position, inv) / scale;
        Vector3 dir = Vector3.Transform(ray.Direction, inv) / scale;
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        Vector3 min = Center - half, max = Center + half;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        if (!Slab(origin.X, dir.X, min.X, max.X, ref tNear, ref tFar)) return null;
        if (!Slab(origin.Y, dir.Y, min.Y, max.Y, ref tNear, ref tFar)) return null;
        if (!Slab(origin.Z, dir.Z, min.Z, max.Z, ref tNear, ref tFar)) return null;
        // tNear < 0 means the origin is inside (or the box is behind): no entry point ahead.
        if (tNear < 0f || tNear > tFar) return null;
        return tNear;
    }

    private static bool Slab(float origin, float dir, float min, float max, ref float tNear, ref float tFar)
    {
        if (dir == 0f) return origin >= min && origin <= max;
        float t1 = (min - origin) / dir, t2 = (max - origin) / dir;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tNear) tNear = t1;
        if (t2 < tFar) tFar = t2;
        return tNear <= tFar;
    }
}
