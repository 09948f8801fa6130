using System.Collections;

namespace NineNets.Engine;

/// <summary>Yield this from a timed sequence to resume after the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume at the end of the current frame (after the host has drawn it).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal double ResumeAt;       // scaled time at which a WaitForSeconds ends (0: not waiting)
    internal bool WaitingEndOfFrame;
    internal Func<bool>? WaitCondition;
    // In the scheduler's lists (from when it starts until the step after it ends).
    internal bool Listed;
    public bool IsDone { get; internal set; }

    /// <summary>True when the sequence has ended and its scheduler holds it no longer: it may then be run again (see <see cref="CoroutineScheduler.Start(Component?, IEnumerator, Coroutine?)"/>).</summary>
    public bool IsReusable => IsDone && !Listed;
}

/// <summary>
/// Runs timed sequences (C# iterators). A yielded null waits one frame, <see cref="WaitForSeconds"/>
/// waits scaled time (resuming on the first frame at which it has elapsed), <see cref="WaitForEndOfFrame"/>
/// waits for the end of the frame, a yielded <see cref="IEnumerator"/> runs as a nested sequence.
/// A sequence stops when its owner is destroyed or disabled-and-stopped.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Component? owner, IEnumerator routine) => Start(owner, routine, null);

    /// <summary>
    /// <see cref="Start(Component?, IEnumerator)"/>, run by <paramref name="reuse"/> when that
    /// <see cref="Coroutine.IsReusable"/> (a new one otherwise): a sequence started again and again keeps one handle.
    /// </summary>
    public Coroutine Start(Component? owner, IEnumerator routine, Coroutine? reuse)
    {
        if (owner != null) owner.EverOwnedSequence = true;
        Coroutine c;
        if (reuse is { IsReusable: true })
        {
            c = reuse;
            c.Stack.Clear();
            c.Owner = owner;
            c.ResumeAt = 0;
            c.WaitingEndOfFrame = false;
            c.WaitCondition = null;
            c.IsDone = false;
        }
        else
        {
            c = new Coroutine { Owner = owner };
        }
        c.Stack.Push(routine);
        Step(c, endOfFrame: false);
        if (!c.IsDone)
        {
            c.Listed = true;
            _added.Add(c);
        }
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAllOf(Component owner)
    {
        if (!owner.EverOwnedSequence) return; // never owned one: nothing to stop
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
        foreach (var c in _added) if (c.Owner == owner) c.IsDone = true;
    }

    /// <summary>Resumes every sequence whose wait is over (frame step "timed sequences").</summary>
    internal void Resume()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        double now = _world.Time.Time;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.WaitingEndOfFrame) continue;
            if (c.Owner != null && (c.Owner.IsDestroyed || c.Owner.GameObject.IsDestroyed)) { c.IsDone = true; continue; }
            if (c.ResumeAt > 0)
            {
                if (now + 1e-6 < c.ResumeAt) continue;
                c.ResumeAt = 0;
            }
            if (c.WaitCondition != null)
            {
                if (!c.WaitCondition()) continue;
                c.WaitCondition = null;
            }
            Step(c, endOfFrame: false);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsDone) c.Listed = false;
            else _running[kept++] = c;
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>Resumes sequences waiting for the end of the frame (frame step "end-of-frame sequences").</summary>
    internal void ResumeEndOfFrame()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsDone || !c.WaitingEndOfFrame) continue;
            c.WaitingEndOfFrame = false;
            if (c.Owner != null && c.Owner.IsDestroyed) { c.IsDone = true; continue; }
            Step(c, endOfFrame: true);
        }
        for (int i = 0; i < _added.Count; i++)
        {
            var c = _added[i];
            if (c.IsDone || !c.WaitingEndOfFrame) continue;
            c.WaitingEndOfFrame = false;
            Step(c, endOfFrame: true);
        }
    }

    private void Step(Coroutine c, bool endOfFrame)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                c.IsDone = true;
                return;
            }
            if (c.IsDone) return;
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return; // next frame
                case WaitForSeconds w:
                    // Measured from the time of this frame: a wait started at frame time T ends on
                    // the first frame whose time is at least T + seconds.
                    c.ResumeAt = _world.Time.Time + Math.Max(0f, w.Seconds);
                    if (c.ResumeAt <= 0) c.ResumeAt = 1e-9;
                    return;
                case WaitForEndOfFrame:
                    c.WaitingEndOfFrame = true;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    c.WaitCondition = u.Condition;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        c.IsDone = true;
    }

    internal void Clear()
    {
        foreach (var c in _running) c.Listed = false;
        foreach (var c in _added) c.Listed = false;
        _running.Clear();
        _added.Clear();
    }
}
