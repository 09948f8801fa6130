namespace NineNets.Engine;

/// <summary>
/// A running tween. Builder methods return the tween itself. A tween reads its start value when it
/// begins (on its first step after the delay; path tweens read theirs when they are made), applies
/// the eased value every step, and on its last step applies the end value exactly, then calls its
/// update callback and, once, its completion callback.
/// </summary>
public sealed class Tween
{
    // Frame times are summed in double precision; a sum this close to the end (relative to the
    // duration) counts as the end, so 60 steps of 1/60 s finish a one-second tween on the 60th step.
    private const double EndTolerance = 1e-6;

    private readonly TweenDriver _driver;
    // In the manager's lists (from when it is made until the step after it ends).
    internal bool Listed;
    private bool _begun;
    // The target was seen live at a step. From then on its destroy kills the tween (every destroy
    // of an object, transform or component kills the tweens made for it), so it is not asked again.
    private bool _targetSeen;
    private double _elapsed;
    private double _delayElapsed;

    internal Tween(object? target, float duration, TweenDriver driver)
    {
        Target = target;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        _endAt = Duration - EndTolerance * Math.Max(1.0, Duration);
        _driver = driver;
    }

    public object? Target { get; internal set; }
    public float Duration { get; private set; }
    // Where a step counts as the end (see EndTolerance), worked out with the duration.
    private double _endAt;
    /// <summary>Seconds of scaled time run so far, not counting the delay.</summary>
    public float Elapsed => (float)_elapsed;
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal float Delay;

    /// <summary>
    /// True when the tween has ended (completed or killed) and its manager holds it no longer: a caller
    /// that kept it may then run it again through the manager's methods that take a tween to reuse.
    /// </summary>
    public bool IsReusable => !IsActive && !Listed;

    internal TweenDriver Driver => _driver;

    /// <summary>Back to the state of a tween just made, for <paramref name="target"/> over <paramref name="duration"/>.</summary>
    internal void Restart(object? target, float duration)
    {
        Target = target;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        _endAt = Duration - EndTolerance * Math.Max(1.0, Duration);
        Ease = Ease.OutQuad;
        IsActive = true;
        IsComplete = false;
        UpdateCallback = CompleteCallback = null;
        Delay = 0f;
        _begun = false;
        _targetSeen = false;
        _elapsed = _delayElapsed = 0;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Called after every step's value is applied, the last step included.</summary>
    public Tween OnUpdate(Action callback) { UpdateCallback += callback; return this; }
    /// <summary>Called once, after the end value has been applied.</summary>
    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }
    /// <summary>Waits this many seconds of scaled time before the tween begins.</summary>
    public Tween SetDelay(float seconds) { Delay = seconds > 0f ? seconds : 0f; return this; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to the end value and calls the
    /// completion callback. Killing a tween that is no longer active does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish(fromStep: false);
        else IsActive = false;
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (!_targetSeen)
        {
            if (_driver.IsTargetGone) { IsActive = false; return; }
            _targetSeen = true;
        }

        double step = dt;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += step;
            if (_delayElapsed < Delay - EndTolerance * Math.Max(1.0, Delay)) return;
            step = Math.Max(0.0, _delayElapsed - Delay); // the part of this step past the delay runs the tween
            _delayElapsed = Delay;
        }
        if (!_begun) { _begun = true; _driver.Begin(); }

        _elapsed += step;
        if (_elapsed >= _endAt) { Finish(fromStep: true); return; }

        _driver.Apply(Easing.Evaluate(Ease, (float)(_elapsed / Duration)));
        Invoke(UpdateCallback);
    }

    private void Finish(bool fromStep)
    {
        if (!_driver.IsTargetGone)
        {
            if (!_begun) { _begun = true; _driver.Begin(); }
            _driver.ApplyEnd();
        }
        _elapsed = Duration;
        // Marked done before the callbacks, so a Kill from inside them cannot complete it twice.
        IsActive = false;
        IsComplete = true;
        if (fromStep) Invoke(UpdateCallback);
        Invoke(CompleteCallback);
    }

    private static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
