namespace NineNets.Engine;

/// <summary>
/// Marks an object as an instance of a pool and links it into its template's live or idle list
/// (oldest first). It tells the pool when the object is destroyed by anyone, a scene load included.
/// </summary>
internal sealed class PooledInstance : Component
{
    internal PrefabPool? Pool;
    /// <summary>Which of its pool's lists the instance is in (none while it moves between them).</summary>
    internal PoolSlot Slot;
    internal PooledInstance? Prev, Next;

    internal bool IsLive => Slot == PoolSlot.Live;

    protected internal override void OnDestroyed() => Pool?.Forget(this);
}

internal enum PoolSlot : byte { None, Live, Idle, Culled }

/// <summary>An intrusive doubly linked list of pooled instances: O(1) append, removal and oldest, no allocation.</summary>
internal struct InstanceList
{
    public PooledInstance? Head;
    public PooledInstance? Tail;
    public int Count;

    public void AddLast(PooledInstance item)
    {
        item.Prev = Tail;
        item.Next = null;
        if (Tail != null) Tail.Next = item; else Head = item;
        Tail = item;
        Count++;
    }

    public void Remove(PooledInstance item)
    {
        if (item.Prev != null) item.Prev.Next = item.Next; else Head = item.Next;
        if (item.Next != null) item.Next.Prev = item.Prev; else Tail = item.Prev;
        item.Prev = item.Next = null;
        Count--;
    }
}
