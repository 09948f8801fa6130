namespace NineNets.Engine;

/// <summary>A pending one-shot timer; cancel it to stop the callback.</summary>
public sealed class TimerHandle
{
    internal double DueAt;
    internal Action? Callback;
    internal Component? Owner;
    public bool IsDone { get; internal set; }
    public void Cancel() => IsDone = true;
}

/// <summary>One-shot callbacks after a delay of scaled game time (frame step "timers").</summary>
public sealed class TimerScheduler
{
    private readonly World _world;
    private readonly List<TimerHandle> _timers = new();
    private readonly List<TimerHandle> _added = new();

    internal TimerScheduler(World world) => _world = world;

    public int Count => _timers.Count + _added.Count;

    public TimerHandle After(float seconds, Action callback, Component? owner = null)
    {
        var t = new TimerHandle { DueAt = _world.Time.Time + Math.Max(0f, seconds), Callback = callback, Owner = owner };
        _added.Add(t);
        return t;
    }

    internal void Step()
    {
        if (_added.Count > 0) { _timers.AddRange(_added); _added.Clear(); }
        double now = _world.Time.Time;
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.IsDone) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.IsDone = true; continue; }
            if (now + 1e-6 < t.DueAt) continue;
            t.IsDone = true;
            try { t.Callback?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _timers.RemoveAll(static t => t.IsDone);
    }

    internal void Clear() { _timers.Clear(); _added.Clear(); }
}
