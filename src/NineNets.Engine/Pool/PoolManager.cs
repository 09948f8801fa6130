namespace NineNets.Engine;

/// <summary>The world's named pools. <see cref="World"/> steps it once a frame, after the timers, for culling.</summary>
public sealed class PoolManager
{
    private readonly World _world;
    private readonly Dictionary<string, SpawnPool> _pools = new();
    private readonly List<SpawnPool> _order = new();

    internal PoolManager(World world) => _world = world;

    public IReadOnlyDictionary<string, SpawnPool> Pools => _pools;

    /// <summary>The pool of that name, created (with its root object "Pool_NAME") on first use.</summary>
    public SpawnPool Create(string name)
    {
        if (!_pools.TryGetValue(name, out var p))
        {
            _pools[name] = p = new SpawnPool(_world, name);
            _order.Add(p);
        }
        return p;
    }

    public SpawnPool? Get(string name) => _pools.GetValueOrDefault(name);

    internal void Step()
    {
        for (int i = 0; i < _order.Count; i++) _order[i].Step();
    }
}
