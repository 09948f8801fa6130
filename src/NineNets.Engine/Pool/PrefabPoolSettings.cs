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
}
