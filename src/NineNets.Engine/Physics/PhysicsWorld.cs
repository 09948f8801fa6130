using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Ray casts against the world's box colliders. Colliders register themselves when they are created
/// and leave when they are destroyed, so a cast walks only the colliders, never every object, and
/// allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider> _colliders = new();

    internal PhysicsWorld(World world) { }

    /// <summary>Colliders currently registered (enabled or not, active or not).</summary>
    public int ColliderCount => _colliders.Count;

    internal void Register(BoxCollider c)
    {
        if (c.PhysicsIndex >= 0) return;
        c.PhysicsIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(BoxCollider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.PhysicsIndex = i;
        }
        _colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
    }

    /// <summary>
    /// The nearest enabled collider on an active object, on a layer whose bit is set in
    /// <paramref name="layerMask"/> (bit n for layer n; -1 for all), that the ray enters within
    /// <paramref name="maxDistance"/> units of its origin. The direction need not be normalised:
    /// <see cref="RaycastHit.Distance"/> is measured in world units. A ray that starts inside a box
    /// does not hit that box.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f)) return false;
        var unit = new Ray(ray.Origin, ray.Direction / len);

        BoxCollider? best = null;
        float bestDistance = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.IsActiveAndEnabled) continue;
            if (c.Intersect(unit) is not float d || d > bestDistance) continue;
            if (best != null && d == bestDistance) continue;
            best = c;
            bestDistance = d;
        }
        if (best == null) return false;
        hit = new RaycastHit(best, unit.GetPoint(bestDistance), bestDistance);
        return true;
    }

    /// <summary><see cref="Raycast(Ray, float, int, out RaycastHit)"/> against every layer, without a length limit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, -1, out hit);
}
