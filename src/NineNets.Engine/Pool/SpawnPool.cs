using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// A named pool of reusable instances, with settings per template (<see cref="PrefabPoolSettings"/>).
/// <para>
/// Idle instances are inactive children of the pool's root object "Pool_NAME", a normal root object
/// (a scene load destroys it with its idle instances; the pool then makes a new root when it needs one,
/// and forgets every instance that was destroyed, by whomever).
/// </para>
/// <para>
/// <see cref="Spawn(Template, Vector3, Quaternion, Transform?)"/> reuses the most recently despawned
/// idle instance or instantiates a new one; a reused instance keeps the state its components had when
/// it was despawned, so callers reset what they need. Its components see OnDisable when it is despawned
/// and OnEnable when it is spawned again (through <see cref="GameObject.SetActive"/>). The pool's own
/// bookkeeping allocates nothing when it reuses an instance: live and idle instances sit in linked lists
/// (oldest first) threaded through a small internal marker component the pool adds to each instance.
/// </para>
/// </summary>
public sealed class SpawnPool
{
    private readonly World _world;
    private readonly Dictionary<Template, PrefabPool> _byTemplate = new();
    private readonly List<PrefabPool> _prefabPools = new();
    private GameObject? _root;

    internal SpawnPool(World world, string name)
    {
        _world = world;
        Name = name;
        _root = world.CreateObject("Pool_" + name);
    }

    public string Name { get; }

    /// <summary>The root object that holds the idle instances (made again if a scene load destroyed it).</summary>
    public GameObject Root
    {
        get
        {
            if (_root == null || _root.IsDestroyed || _root.PendingDestroy) _root = _world.CreateObject("Pool_" + Name);
            return _root;
        }
    }

    /// <summary>
    /// Adds a template with its settings and preloads <see cref="PrefabPoolSettings.PreloadAmount"/> idle
    /// instances (never more than the limit). Adding a template that is already in the pool replaces its
    /// settings and tops its instances up to the preload amount.
    /// </summary>
    public void Add(PrefabPoolSettings settings)
    {
        var pp = AddOrUpdate(settings);
        int target = settings.PreloadAmount;
        if (settings.LimitInstances) target = Math.Min(target, settings.LimitAmount);
        while (pp.Total < target)
        {
            var inst = pp.CreateInstance(_world);
            MakeIdle(pp, inst);
        }
    }

    /// <summary>The settings the template has in this pool, or null when it was never added.</summary>
    public PrefabPoolSettings? GetSettings(Template template) => _byTemplate.GetValueOrDefault(template)?.Settings;

    /// <summary>
    /// An instance of the template, active, at the given world place, under <paramref name="parent"/>
    /// (null: at the root). At the template's limit it reuses the oldest live instance when the settings
    /// allow first-in-first-out reuse, and otherwise returns null. A template never added is added with
    /// default settings (no preload, no limit, no culling).
    /// </summary>
    public GameObject? Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!_byTemplate.TryGetValue(template, out var pp)) pp = AddOrUpdate(new PrefabPoolSettings(template));
        var s = pp.Settings;
        var inst = pp.TakeIdle();
        if (inst == null)
        {
            if (s.LimitInstances && pp.Total >= s.LimitAmount)
            {
                if (!s.LimitFifo || pp.OldestLive() is not { } oldest) return null;
                DespawnLive(pp, oldest);
                inst = pp.TakeIdle();
                if (inst == null) return null; // its despawn hooks destroyed it
            }
            else
            {
                inst = pp.CreateInstance(_world);
            }
        }

        var go = inst.GameObject;
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        pp.MarkLive(inst);
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Returns a live instance of this pool: deactivates it and keeps it idle under <see cref="Root"/>.
    /// An object that is not a live instance of this pool (an idle one, say) gets a warning and is left alone.
    /// </summary>
    public void Despawn(GameObject instance)
    {
        var inst = instance.GetComponent<PooledInstance>();
        if (inst?.Pool is not { } pp || pp.Owner != this || !inst.IsLive)
        {
            Log.Warning($"SpawnPool {Name}: {instance.Name} is not a live instance of this pool, not despawned");
            return;
        }
        DespawnLive(pp, inst);
    }

    /// <summary>True for a live (spawned and not yet despawned) instance of this pool.</summary>
    public bool IsSpawned(GameObject instance) =>
        instance.GetComponent<PooledInstance>() is { Pool: { } pp, IsLive: true } && pp.Owner == this;

    /// <summary>Live instances of every template together (for the debug overlay).</summary>
    public int LiveTotal
    {
        get { int n = 0; foreach (var pp in _prefabPools) n += pp.Live.Count; return n; }
    }

    /// <summary>Idle instances of every template together (for the debug overlay).</summary>
    public int IdleTotal
    {
        get { int n = 0; foreach (var pp in _prefabPools) n += pp.Idle.Count; return n; }
    }

    /// <summary>Live instances of the template (spawned, not despawned).</summary>
    public int LiveCount(Template template) => _byTemplate.GetValueOrDefault(template)?.Live.Count ?? 0;

    /// <summary>Idle instances of the template (waiting to be spawned).</summary>
    public int IdleCount(Template template) => _byTemplate.GetValueOrDefault(template)?.Idle.Count ?? 0;

    /// <summary>Runs the culling passes that are due (every <see cref="PrefabPoolSettings.CullDelay"/> seconds of scaled time since the template was added).</summary>
    internal void Step()
    {
        double now = _world.Time.Time;
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            var pp = _prefabPools[i];
            var s = pp.Settings;
            if (!s.CullDespawned) continue;
            if (s.CullDelay <= 0f) { pp.Cull(_world); continue; }
            while (now + 1e-6 >= pp.NextCullAt)
            {
                pp.Cull(_world);
                pp.NextCullAt += s.CullDelay;
            }
        }
    }

    private PrefabPool AddOrUpdate(PrefabPoolSettings settings)
    {
        if (_byTemplate.TryGetValue(settings.Template, out var pp))
        {
            pp.Settings = settings;
            return pp;
        }
        pp = new PrefabPool(this, settings) { NextCullAt = _world.Time.Time + Math.Max(0f, settings.CullDelay) };
        _byTemplate[settings.Template] = pp;
        _prefabPools.Add(pp);
        return pp;
    }

    private void DespawnLive(PrefabPool pp, PooledInstance inst)
    {
        pp.UnmarkLive(inst);
        MakeIdle(pp, inst);
    }

    /// <summary>Deactivates an instance that is in no list, parks it under the root and lists it idle.</summary>
    private void MakeIdle(PrefabPool pp, PooledInstance inst)
    {
        var go = inst.GameObject;
        go.SetActive(false);
        if (!PrefabPool.IsDying(inst)) go.Transform.SetParent(Root.Transform, worldPositionStays: true);
        pp.MarkIdle(inst);
    }
}
