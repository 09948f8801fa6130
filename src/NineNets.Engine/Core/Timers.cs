namespace NineNets.Engine;

/// <summary>A pending one-shot timer; cancel it to stop the callback.</summary>
public sealed class TimerHandle
{
    internal double DueAt;
    internal float Delay;
    internal long Order;
    internal Action? Callback;
    internal Component? Owner;
    // Bumped each time the handle is made again, so what waits in the queue for an earlier use is passed over.
    internal int Generation;
    // In the list of timers made this step.
    internal bool Waiting;
    public bool IsDone { get; internal set; }
    public void Cancel() => IsDone = true;
}

/// <summary>
/// One-shot callbacks after a delay of scaled game time (frame step "timers"). The timers that are due
/// in a step fire in the order they were made; a timer made by a callback waits for the next step, and
/// one whose owner is destroyed never fires. A step looks only at the timers that are due, however many
/// are pending (a ball rain has thousands): timers made with one of the first few delays seen wait in a
/// first-in-first-out lane of that delay (game time never runs back, so they come due in the order they
/// were made, and only a lane's first timer is looked at), the others in a queue ordered by the time
/// they are due. The due ones of both are then fired in the order they were made, as one list.
/// </summary>
public sealed class TimerScheduler
{
    private readonly World _world;
    private readonly PriorityQueue<(TimerHandle Handle, int Generation), (double DueAt, long Order)> _queue = new();
    private readonly List<TimerHandle> _added = new();
    private readonly List<(TimerHandle Handle, int Generation)> _due = new();
    private long _made;

    // At most this many delays get a lane of their own; timers of any other delay go to the queue.
    private const int MaxLanes = 8;
    private readonly Lane[] _lanes = new Lane[MaxLanes];
    private int _laneCount;
    private int _inLanes;

    /// <summary>Timers of one delay, due in the order they were made.</summary>
    private sealed class Lane(float delay)
    {
        public readonly float Delay = delay;
        public readonly Queue<(TimerHandle Handle, int Generation, double DueAt)> Timers = new();
        public double LastDueAt = double.NegativeInfinity;
    }

    internal TimerScheduler(World world) => _world = world;

    /// <summary>Timers made and not yet fired, cancelled or dropped with their owner (cancelled ones may count until they would have been due).</summary>
    public int Count => _queue.Count + _inLanes + _added.Count;

    public TimerHandle After(float seconds, Action callback, Component? owner = null)
    {
        var t = new TimerHandle { DueAt = _world.Time.Time + Math.Max(0f, seconds), Delay = Math.Max(0f, seconds), Order = _made++, Callback = callback, Owner = owner, Waiting = true };
        _added.Add(t);
        return t;
    }

    /// <summary>
    /// <see cref="After(float, Action, Component?)"/> made with <paramref name="reuse"/> when that is a
    /// handle of this scheduler that is done (fired or cancelled): an object that waits again and again
    /// keeps one handle. It then fires exactly as a new timer would.
    /// </summary>
    public TimerHandle After(float seconds, Action callback, Component? owner, TimerHandle? reuse)
    {
        if (reuse is not { IsDone: true }) return After(seconds, callback, owner);
        reuse.Generation++;
        reuse.DueAt = _world.Time.Time + Math.Max(0f, seconds);
        reuse.Delay = Math.Max(0f, seconds);
        reuse.Order = _made++;
        reuse.Callback = callback;
        reuse.Owner = owner;
        reuse.IsDone = false;
        if (!reuse.Waiting)
        {
            reuse.Waiting = true;
            _added.Add(reuse);
        }
        return reuse;
    }

    internal void Step()
    {
        foreach (var t in _added)
        {
            t.Waiting = false;
            var lane = LaneFor(t.Delay, t.DueAt);
            if (lane != null)
            {
                lane.Timers.Enqueue((t, t.Generation, t.DueAt));
                lane.LastDueAt = t.DueAt;
                _inLanes++;
            }
            else
            {
                _queue.Enqueue((t, t.Generation), (t.DueAt, t.Order));
            }
        }
        _added.Clear();
        double now = _world.Time.Time;
        while (_queue.TryPeek(out var entry, out var key) && !(now + 1e-6 < key.DueAt))
        {
            _queue.Dequeue();
            if (!entry.Handle.IsDone && entry.Generation == entry.Handle.Generation) _due.Add(entry);
        }
        for (int l = 0; l < _laneCount; l++)
        {
            var timers = _lanes[l].Timers;
            while (timers.TryPeek(out var e) && !(now + 1e-6 < e.DueAt))
            {
                timers.Dequeue();
                _inLanes--;
                if (!e.Handle.IsDone && e.Generation == e.Handle.Generation) _due.Add((e.Handle, e.Generation));
            }
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(ByOrder.Compare);
        // A callback may cancel a later timer of this step, or destroy an owner at once.
        foreach (var (t, generation) in _due)
        {
            if (t.IsDone || generation != t.Generation) continue;
            t.IsDone = true;
            if (t.Owner != null && t.Owner.IsDestroyed) continue;
            try { t.Callback?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _due.Clear();
    }

    // The lane of this delay (made for one of the first delays seen), or null: the timer goes to the
    // queue. A timer due before the lane's last one (which a clock that never runs back does not make)
    // goes to the queue too, so that every lane stays in the order of its due times.
    private Lane? LaneFor(float delay, double dueAt)
    {
        for (int i = 0; i < _laneCount; i++)
        {
            var lane = _lanes[i];
            if (lane.Delay == delay) return dueAt >= lane.LastDueAt ? lane : null;
        }
        if (_laneCount == MaxLanes || !float.IsFinite(delay) || double.IsNaN(dueAt)) return null;
        return _lanes[_laneCount++] = new Lane(delay);
    }

    // A comparison delegate made once: sorting with a comparer object makes a delegate of it at each sort.
    private static class ByOrder
    {
        public static readonly Comparison<(TimerHandle Handle, int Generation)> Compare =
            static (a, b) => a.Handle.Order.CompareTo(b.Handle.Order);
    }

    internal void Clear()
    {
        foreach (var t in _added) t.Waiting = false;
        _queue.Clear(); _added.Clear(); _due.Clear();
        for (int i = 0; i < _laneCount; i++)
        {
            _lanes[i].Timers.Clear();
            _lanes[i].LastDueAt = double.NegativeInfinity;
        }
        _inLanes = 0;
    }
}
