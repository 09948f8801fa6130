namespace NineNets.Engine;

/// <summary>
/// An animation controller with named states, cross-fade, playback speed and clip events. It has one
/// layer: layer 0 (and -1, "the default layer") address it.
///
/// Each step advances the current state by the frame time × <see cref="Speed"/> × the state's speed.
/// A looping state wraps and fires each of its events once per cycle, every crossing in order even when
/// one step spans several cycles; a state that does not loop holds at its end, and its events fire once.
/// The first step after <see cref="Play"/> or <see cref="CrossFade"/> fires the events at the exact time
/// the state starts from (an event at 0 fires on the first step of a play from the start).
/// An event calls its method by name on the object's components; it may play another state (the rest of
/// the old state's events in that step are dropped; the new state starts on the next step) or destroy the
/// object (no further events fire).
/// </summary>
public sealed class Animator : Component
{
    // More whole cycles than this in one step are skipped without their events (a tiny clip after a long pause).
    private const int MaxCyclesPerStep = 64;

    private readonly Dictionary<string, State> _states = new();
    private State? _current;
    // The current state's definition and sorted events (kept here, so that a step reads neither the
    // state nor its definition's list), and the definition's event count they were sorted at.
    private AnimationStateDef? _def;
    private AnimationEvent[] _events = [];
    private int _eventsCount;
    private int _cycle;
    private float _time;
    private bool _fresh;
    private int _playCount;

    private State? _previous;
    private int _previousCycle;
    private float _previousTime;
    private float _fadeDuration;
    private float _fadeElapsed;

    // The time of the current state's first event after _time (infinity: none), for the events array
    // it was found in; null: to be found again. While a step ends before it, no event can fire, and
    // the step only moves the time on (the events' times and order do not change between frames).
    private AnimationEvent[]? _nextEventOf;
    private float _nextEvent;

    internal bool Registered;

    /// <summary>
    /// Whether the animation system steps it: active and enabled, and its object not about to be
    /// destroyed. Kept up to date by the world at every change of those (see <see cref="World.RefreshRuns"/>),
    /// so that the system's walk reads no object of an animator.
    /// </summary>
    internal bool Steps;

    internal void RefreshSteps() => Steps = IsActiveAndEnabled && !GameObject.PendingDestroy;

    /// <summary>Playback speed multiplier of every state (and of cross-fades).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Adds (or replaces) a state. The first state added starts playing from its start.</summary>
    public void AddState(AnimationStateDef state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var runtime = new State(state);
        _states[state.Name] = runtime;
        if (_current == null || _current.Def.Name == state.Name)
        {
            bool first = _current == null;
            SetCurrent(runtime);
            if (first) Restart(0f);
        }
    }

    public bool HasState(string state) => _states.ContainsKey(state);

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0: its start), at once, even when it is already playing.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer) || Find(state) is not { } next) return;
        _previous = null;
        SetCurrent(next);
        Restart(normalizedTime);
    }

    /// <summary>
    /// Switches to <paramref name="state"/> from its start, fading the previous pose out over
    /// <paramref name="transitionDuration"/> seconds (times <see cref="Speed"/>); 0 switches at once.
    /// Only the new state's events fire.
    /// </summary>
    public void CrossFade(string state, float transitionDuration, int layer = 0)
    {
        if (!(transitionDuration > 0f)) { Play(state, layer, 0f); return; }
        if (!CheckLayer(layer) || Find(state) is not { } next) return;
        if (_current != null)
        {
            _previous = _current;
            _previousCycle = _cycle;
            _previousTime = _time;
        }
        _fadeDuration = transitionDuration;
        _fadeElapsed = 0f;
        SetCurrent(next);
        Restart(0f);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_current == null) return new AnimatorStateInfo("", 0f, 0f, false);
        var def = _current.Def;
        return new AnimatorStateInfo(def.Name, Normalized(_current, _cycle, _time), def.Length, def.Loop);
    }

    /// <summary>True while a cross-fade is blending the previous state out.</summary>
    public bool IsInTransition(int layer) => _previous != null;

    /// <summary>Name of the state being faded out (during a cross-fade), else null.</summary>
    public string? PreviousStateName => _previous?.Def.Name;

    /// <summary>Normalized time of the state being faded out (it keeps playing, without events), else 0.</summary>
    public float PreviousNormalizedTime => _previous == null ? 0f : Normalized(_previous, _previousCycle, _previousTime);

    /// <summary>Weight of the current state's pose: rises from 0 to 1 over a cross-fade, 1 otherwise.</summary>
    public float CrossFadeWeight => _previous == null ? 1f : MathUtil.Clamp01(_fadeElapsed / _fadeDuration);

    /// <summary>Registers with the world's animation system.</summary>
    protected internal override void OnCreate() => World.Animation.Register(this);

    /// <summary>Leaves the world's animation system.</summary>
    protected internal override void OnDestroyed() => World.Animation.Unregister(this);

    internal void Step(float dt)
    {
        var state = _current;
        if (state == null) return;

        if (_previous != null)
        {
            _fadeElapsed += dt * MathF.Max(0f, Speed);
            if (_fadeElapsed >= _fadeDuration) _previous = null;
            else Advance(_previous, ref _previousCycle, ref _previousTime, Delta(_previous, dt));
        }

        var def = _def!;
        float advance = Delta(def, dt);
        bool inclusive = _fresh;
        _fresh = false;
        int play = _playCount;
        if (def.EventCount != _eventsCount) SetCurrent(state); // events were added: sorted again
        var events = _events;

        // The common frame: the time moves on within the clip, and no event lies in (_time, end]. The
        // end is worked out exactly as the full walk below works it out.
        float length = def.Length;
        if (!inclusive && length > 0f)
        {
            if (!ReferenceEquals(_nextEventOf, events)) FindNextEvent(events);
            if (def.Loop)
            {
                if (!(advance / length > MaxCyclesPerStep))
                {
                    float end = _time + advance;
                    if (end < length && end < _nextEvent) { _time = end; return; }
                }
            }
            else
            {
                float end = MathF.Min(_time + advance, length);
                if (end < _nextEvent) { _time = end; return; }
            }
        }
        _nextEventOf = null; // the walk below may fire events, wrap or play another state

        if (!def.Loop || def.Length <= 0f)
        {
            float end = def.Length <= 0f ? 0f : MathF.Min(_time + advance, def.Length);
            if (Fire(events, _time, end, inclusive, play)) _time = end;
            return;
        }

        float remaining = advance;
        if (remaining / length > MaxCyclesPerStep)
        {
            int skip = (int)(remaining / length) - MaxCyclesPerStep;
            _cycle += skip;
            remaining -= skip * length;
        }
        while (true)
        {
            float from = _time;
            float end = from + remaining;
            if (end < length)
            {
                if (Fire(events, from, end, inclusive, play)) _time = end;
                return;
            }
            if (!Fire(events, from, length, inclusive, play)) return;
            remaining = MathF.Max(0f, remaining - (length - from));
            _cycle++;
            _time = 0f;
            inclusive = true; // the new cycle's start was reached: its events at 0 are due
        }
    }

    private void FindNextEvent(AnimationEvent[] events)
    {
        float next = float.PositiveInfinity;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].Time > _time) { next = events[i].Time; break; }
        }
        _nextEvent = next;
        _nextEventOf = events;
    }

    /// <summary>
    /// Fires the events with times in (from, to] ([from, to] when <paramref name="inclusive"/>), in order.
    /// False when an event played a state or took the animator away: the caller must stop.
    /// </summary>
    private bool Fire(AnimationEvent[] events, float from, float to, bool inclusive, int play)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t < from || (t == from && !inclusive)) continue;
            if (t > to) break;
            _time = t; // the state's time as the event sees it
            World.Messaging.Send(GameObject, events[i].Method);
            if (_playCount != play || IsDestroyed || GameObject.PendingDestroy || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void SetCurrent(State state)
    {
        _current = state;
        _def = state.Def;
        _events = state.Events;
        _eventsCount = _def.EventCount;
    }

    private float Delta(State state, float dt) => Delta(state.Def, dt);

    private float Delta(AnimationStateDef def, float dt)
    {
        float d = dt * Speed * def.Speed;
        return d > 0f ? d : 0f; // playback runs forwards only
    }

    private static void Advance(State state, ref int cycle, ref float time, float advance)
    {
        float length = state.Def.Length;
        if (length <= 0f) { time = 0f; return; }
        time += advance;
        if (!state.Def.Loop) { if (time > length) time = length; return; }
        if (time >= length)
        {
            int whole = (int)(time / length);
            cycle += whole;
            time -= whole * length;
            if (time < 0f) time = 0f;
        }
    }

    private static float Normalized(State state, int cycle, float time)
    {
        float length = state.Def.Length;
        if (length <= 0f) return 1f;
        return state.Def.Loop ? cycle + time / length : time / length;
    }

    private void Restart(float normalizedTime)
    {
        _nextEventOf = null;
        _playCount++;
        _fresh = true;
        _cycle = 0;
        _time = 0f;
        if (_current == null) return;
        var def = _current.Def;
        if (!(normalizedTime > 0f) || def.Length <= 0f) return;
        if (def.Loop)
        {
            _cycle = (int)normalizedTime;
            _time = (normalizedTime - _cycle) * def.Length;
        }
        else _time = MathF.Min(normalizedTime, 1f) * def.Length;
    }

    private State? Find(string name)
    {
        if (_states.TryGetValue(name, out var s)) return s;
        Log.Warning($"Animator on {Name}: no state named \"{name}\"");
        return null;
    }

    private bool CheckLayer(int layer)
    {
        if (layer == 0 || layer == -1) return true;
        Log.Warning($"Animator on {Name}: no layer {layer}");
        return false;
    }

    /// <summary>A state with its events sorted by time (ties keep their order).</summary>
    private sealed class State
    {
        private AnimationEvent[] _events = [];
        private int _source = -1;

        // Sorted when added (with the animator's object), not on the first frame the state plays.
        public State(AnimationStateDef def)
        {
            Def = def;
            Sort();
        }

        public AnimationStateDef Def { get; }

        /// <summary>The events in time order, re-sorted when the definition gained events.</summary>
        public AnimationEvent[] Events
        {
            get
            {
                if (_source != Def.EventCount) Sort();
                return _events;
            }
        }

        private void Sort()
        {
            var list = Def.Events;
            var sorted = new AnimationEvent[list.Count];
            for (int i = 0; i < sorted.Length; i++)
            {
                var e = list[i];
                int j = i;
                while (j > 0 && sorted[j - 1].Time > e.Time) { sorted[j] = sorted[j - 1]; j--; }
                sorted[j] = e;
            }
            _events = sorted;
            _source = sorted.Length;
        }
    }
}
