namespace NineNets.Engine;

/// <summary>The instances of one template inside a <see cref="SpawnPool"/>.</summary>
internal sealed class PrefabPool(SpawnPool owner, PrefabPoolSettings settings)
{
    public SpawnPool Owner { get; } = owner;
    public PrefabPoolSettings Settings { get; set; } = settings;
    /// <summary>Live instances, oldest spawn first.</summary>
    public InstanceList Live;
    /// <summary>Idle instances, oldest despawn first.</summary>
    public InstanceList Idle;
    /// <summary>Culled instances kept for <see cref="PrefabPoolSettings.KeepCulled"/>, most recently culled last.</summary>
    public InstanceList Culled;
    /// <summary>Scaled time of the next culling pass.</summary>
    public double NextCullAt;

    public int Total => Live.Count + Idle.Count;

    /// <summary>
    /// An instance that belongs to no list yet: a kept culled one (inactive, as it was parked) when there
    /// is one, else a fresh, active copy of the template.
    /// </summary>
    public PooledInstance CreateInstance(World world)
    {
        while (Culled.Tail is { } kept)
        {
            Culled.Remove(kept);
            kept.Slot = PoolSlot.None;
            if (!IsDying(kept)) return kept;
            kept.Pool = null;
        }
        var go = Settings.Template.Instantiate(world);
        // The marker must see its creation hook to hear of the object's destruction.
        go.SetActive(true);
        var inst = go.AddComponent<PooledInstance>();
        inst.Pool = this;
        return inst;
    }

    /// <summary>Takes the most recently despawned idle instance, dropping any that are being destroyed.</summary>
    public PooledInstance? TakeIdle()
    {
        while (Idle.Tail is { } inst)
        {
            Idle.Remove(inst);
            inst.Slot = PoolSlot.None;
            if (!IsDying(inst)) return inst;
            inst.Pool = null;
        }
        return null;
    }

    /// <summary>The oldest live instance not being destroyed (those that are leave the pool).</summary>
    public PooledInstance? OldestLive()
    {
        while (Live.Head is { } inst)
        {
            if (!IsDying(inst)) return inst;
            Live.Remove(inst);
            inst.Slot = PoolSlot.None;
            inst.Pool = null;
        }
        return null;
    }

    /// <summary>Unlinks an instance that is being destroyed.</summary>
    public void Forget(PooledInstance inst)
    {
        if (inst.Pool != this) return;
        if (inst.Slot == PoolSlot.Live) Live.Remove(inst);
        else if (inst.Slot == PoolSlot.Idle) Idle.Remove(inst);
        else if (inst.Slot == PoolSlot.Culled) Culled.Remove(inst);
        inst.Slot = PoolSlot.None;
        inst.Pool = null;
    }

    /// <summary>
    /// One culling pass: destroys the oldest idle instances above <see cref="PrefabPoolSettings.CullAbove"/>,
    /// at most <see cref="PrefabPoolSettings.CullMaxPerPass"/> (or, with <see cref="PrefabPoolSettings.KeepCulled"/>,
    /// takes them out of the pool's counts and keeps them for its next new instances).
    /// </summary>
    public void Cull(World world)
    {
        int n = Math.Min(Idle.Count - Math.Max(0, Settings.CullAbove), Settings.CullMaxPerPass);
        for (int i = 0; i < n && Idle.Head is { } inst; i++)
        {
            Idle.Remove(inst);
            if (Settings.KeepCulled)
            {
                inst.Slot = PoolSlot.Culled;
                Culled.AddLast(inst);
                continue;
            }
            inst.Slot = PoolSlot.None;
            inst.Pool = null;
            world.Destroy(inst.GameObject);
        }
    }

    /// <summary>Appends to the live list.</summary>
    public void MarkLive(PooledInstance inst)
    {
        inst.Slot = PoolSlot.Live;
        Live.AddLast(inst);
    }

    /// <summary>Moves a live instance out of the live list (to no list).</summary>
    public void UnmarkLive(PooledInstance inst)
    {
        Live.Remove(inst);
        inst.Slot = PoolSlot.None;
    }

    /// <summary>Appends to the idle list unless the instance died on the way.</summary>
    public void MarkIdle(PooledInstance inst)
    {
        if (inst.Pool != this) return;
        if (IsDying(inst)) { inst.Pool = null; return; }
        inst.Slot = PoolSlot.Idle;
        Idle.AddLast(inst);
    }

    public static bool IsDying(PooledInstance inst) => inst.IsDestroyed || inst.GameObject.IsDestroyed || inst.GameObject.PendingDestroy;
}
