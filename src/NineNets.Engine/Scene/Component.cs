using System.Collections;

namespace NineNets.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the hooks you need; each documents when
/// the frame loop (see <see cref="World.Update"/>) calls it.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    // In the world's list of components (a destroyed one stays there until the list is swept).
    internal bool Listed;
    // Places in the world's lists of per-frame and late hooks (-1: not in that list).
    internal int UpdateSlot = -1, LateSlot = -1;
    // Ever a tween's target / a timed sequence's owner: a destroy looks for its tweens and sequences
    // only then (most components, a flight's mover among them, never are).
    internal bool EverTweened, EverOwnedSequence;
    // In the world's list of GUI hooks.
    internal bool InGuiList;
    // The hooks its type overrides, once the world has looked (0: not yet).
    internal byte Hooks;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Destroyed, and let go of by the world: it may be attached again, to any object, with
    /// <see cref="GameObject.AddComponent(Component)"/>, and then starts over as a new component (a new
    /// creation index, enabled, its creation, enable and start hooks run again). Systems that hand out
    /// many short-lived components keep released ones for this, rather than making new ones.
    /// </summary>
    public bool CanAttachAgain => IsDestroyed && !Listed;

    internal void StartOver()
    {
        IsDestroyed = false;
        Created = false;
        Started = false;
        _enabled = true;
    }
    /// <summary>Creation order within the world; per-frame hooks run in this order.</summary>
    public long CreationIndex { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.World.RefreshRuns(this);
            if (_gameObject != null && GameObject.ActiveInHierarchy)
            {
                if (value) InvokeEnable(); else InvokeDisable();
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void InvokeCreate()
    {
        if (Created || !GameObject.ActiveInHierarchy) return;
        Created = true;
        OnCreate();
        if (IsActiveAndEnabled) { OnEnable(); World.QueueStart(this); }
    }

    internal void InvokeEnable()
    {
        if (!Created) { InvokeCreate(); return; }
        if (!IsActiveAndEnabled) return;
        OnEnable();
        if (!Started) World.QueueStart(this);
    }

    internal void InvokeDisable()
    {
        if (!Created) return;
        OnDisable();
    }

    /// <summary>Invoked once, when the component is attached to an active object (or when its object first becomes active).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Invoked whenever the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Invoked whenever the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Invoked once, at the beginning of the first frame in which the component is active, before any per-frame hook of that frame.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Invoked every frame, in creation order, after the start hooks and before timed sequences, timers and tweens.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Invoked every frame after tweens and animations, before the host draws.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Invoked when the component or its object is destroyed, at the end of the frame that asked for it.</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>Invoked when the app is paused (true: minimised or sent to the back) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    /// <summary>Invoked when the window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnAppFocus(bool focused) { }
    /// <summary>Invoked once when the app quits (the window closes or the run's time is up).</summary>
    protected internal virtual void OnAppQuit() { }
    /// <summary>Invoked by the host once per drawn frame, after the UI; for immediate-mode labels.</summary>
    protected internal virtual void OnGui(ImmediateGui gui) { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) World.Coroutines.Stop(c); }
    public void StopAllCoroutines() => World.Coroutines.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled game time, unless this component is destroyed first.</summary>
    public TimerHandle Invoke(Action action, float seconds) => World.Timers.After(seconds, action, this);

    /// <summary>As <see cref="Invoke(Action, float)"/>, made with <paramref name="reuse"/> when that handle is done (see <see cref="TimerScheduler.After(float, Action, Component?, TimerHandle?)"/>).</summary>
    public TimerHandle Invoke(Action action, float seconds, TimerHandle? reuse) => World.Timers.After(seconds, action, this, reuse);

    public void Destroy(GameObject go) => World.Destroy(go);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
