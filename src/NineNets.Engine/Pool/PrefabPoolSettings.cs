namespace NineNets.Engine;

/// <summary>Settings of one template inside a pool.</summary>
public sealed class PrefabPoolSettings(Template template)
{
    public Template Template { get; } = template;
    /// <summary>Idle instances created when the template is added to a pool.</summary>
    public int PreloadAmount { get; set; }
    public bool LimitInstances { get; set; }
    /// <summary>Most instances of the template, live and idle together.</summary>
    public int LimitAmount { get; set; } = 100;
    /// <summary>At the limit, reuse the oldest live instance (true) or return nothing (false).</summary>
    public bool LimitFifo { get; set; }
    public bool CullDespawned { get; set; }
    /// <summary>Idle instances kept; those above are destroyed by culling.</summary>
    public int CullAbove { get; set; } = 50;
    /// <summary>Seconds of scaled time between two culling passes.</summary>
    public float CullDelay { get; set; } = 60f;
    /// <summary>Most idle instances one culling pass destroys.</summary>
    public int CullMaxPerPass { get; set; } = 5;
    /// <summary>
    /// Culled instances leave the pool (its counts, its limit and its idle list see them gone) but are not
    /// destroyed: they stay parked, inactive, and the pool's next new instance is one of them rather than a
    /// new copy of the template, so a pool that culls and grows again allocates nothing. They cost the
    /// memory of the most instances the pool ever held at once.
    /// </summary>
    public bool KeepCulled { get; set; }
}
