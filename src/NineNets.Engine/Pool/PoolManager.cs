using System.Numerics;

namespace NineNets.Engine;

// API OUTLINE (to be implemented by the pool work).

/// <summary>Settings of one template inside a pool.</summary>
public sealed class PrefabPoolSettings(Template template)
{
    public Template Template { get; } = template;
    public int PreloadAmount { get; set; }
    public bool LimitInstances { get; set; }
    /// <summary>Most instances of the template, live and idle together.</summary>
    public int LimitAmount { get; set; } = 100;
    /// <summary>At the limit, reuse the oldest live instance (true) or return nothing (false).</summary>
    public bool LimitFifo { get; set; }
    public bool CullDespawned { get; set; }
    /// <summary>Idle instances kept; those above are destroyed by culling.</summary>
    public int CullAbove { get; set; } = 50;
    public float CullDelay { get; set; } = 60f;
    public int CullMaxPerPass { get; set; } = 5;
}

/// <summary>A named pool of reusable instances.</summary>
public sealed class SpawnPool
{
    public string Name { get; }
    internal SpawnPool(World world, string name) { Name = name; }
    public void Add(PrefabPoolSettings settings) => throw new NotImplementedException();
    /// <summary>An instance of the template, active, at the given place; null at the limit when the pool may not reuse.</summary>
    public GameObject? Spawn(Template template, Vector3 position, Quaternion rotation) => throw new NotImplementedException();
    public void Despawn(GameObject instance) => throw new NotImplementedException();
    public bool IsSpawned(GameObject instance) => throw new NotImplementedException();
    public int LiveCount(Template template) => 0;
    public int IdleCount(Template template) => 0;
}

/// <summary>The world's named pools.</summary>
public sealed class PoolManager
{
    private readonly World _world;
    private readonly Dictionary<string, SpawnPool> _pools = new();
    internal PoolManager(World world) => _world = world;
    public IReadOnlyDictionary<string, SpawnPool> Pools => _pools;
    public SpawnPool Create(string name)
    {
        if (!_pools.TryGetValue(name, out var p)) _pools[name] = p = new SpawnPool(_world, name);
        return p;
    }
    public SpawnPool? Get(string name) => _pools.GetValueOrDefault(name);
    internal void Step() { }
}
