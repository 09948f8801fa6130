using System.Runtime.InteropServices;

namespace NineNets.Engine;

/// <summary>
/// One running game: its scene objects, its services and its frame loop. Hosts (the desktop window,
/// the headless runner, tests) own a world and call <see cref="Update"/> and <see cref="EndFrame"/>
/// once per frame (or <see cref="Step"/>, which does both).
///
/// The frame order, written down once:
/// <list type="number">
/// <item>host input (the host fills <see cref="Input"/> before calling Update; the UI routes the pointer);</item>
/// <item>start hooks of components that have not started yet;</item>
/// <item>per-frame hooks, in creation order (with the items of <see cref="OrderedSteps"/> systems at their components' places);</item>
/// <item>timed sequences resumed;</item>
/// <item>timers (and the pools' idle culling);</item>
/// <item>tweens;</item>
/// <item>animations and their clip events;</item>
/// <item>late per-frame hooks;</item>
/// <item>(the host draws the frame);</item>
/// <item>end-of-frame sequences (<see cref="EndFrame"/>);</item>
/// <item>deferred destroys, then a pending scene load.</item>
/// </list>
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new();
    // Components whose type overrides the per-frame, late or GUI hook: the frame loop walks only these,
    // so renderers, colliders and other passive components cost nothing per frame.
    private readonly HookList _updaters = new(late: false);
    private readonly HookList _lateUpdaters = new(late: true);
    private readonly List<Component> _guiComponents = new();
    private static readonly Dictionary<Type, HookSet> HookCache = new();
    private static readonly object HookCacheLock = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private List<GameObject> _destroyQueue = new(), _destroyBatch = new();
    private List<Component> _componentDestroyQueue = new(), _componentDestroyBatch = new();
    private long _nextCreationIndex;
    // What the world owns for the game beside its scene objects (see Owned and One).
    private readonly Dictionary<Type, object> _owned = new();
    private readonly Dictionary<Type, Component> _ones = new();
    private bool _quitting;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Random = new GameRandom(options.Seed);
        Seed = options.Seed;
        Time = new GameTime();
        Audio = new AudioService(Time, options.Seed);
        Clock = options.Clock ?? new GameTimeWallClock(options.ClockStart ?? new SystemWallClock().Now, () => Time.UnscaledTime);
        Store = options.Store ?? new MemoryKeyValueStore();
        DataDirectory = options.DataDirectory ?? "";
        Coroutines = new CoroutineScheduler(this);
        Timers = new TimerScheduler(this);
        Input = new InputState();
        Layers = new LayerRegistry();
        Messaging = new MethodMessaging();
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
        Animation = new AnimationSystem(this);
        Physics = new PhysicsWorld(this);
        Pools = new PoolManager(this);
        Assets = new AssetRegistry(this);
        Ui = new UiSystem(this);
        Panels = new PanelManager(this);
        Settings = options.Settings ?? new Dictionary<string, string>();
    }

    /// <summary>The world the running host is stepping; set by hosts, reset by tests.</summary>
    public static World? Current { get; set; }

    public GameTime Time { get; }
    /// <summary>Sound requests; the desktop host drains and plays them, headless hosts ignore them.</summary>
    public AudioService Audio { get; }
    public GameRandom Random { get; }
    /// <summary>The seed <see cref="Random"/> started from (a run is repeated with it).</summary>
    public ulong Seed { get; }
    public IWallClock Clock { get; set; }
    public IKeyValueStore Store { get; set; }
    /// <summary>The player's data folder (saves, log file, analytics files); empty for in-memory runs.</summary>
    public string DataDirectory { get; set; }
    /// <summary>The clipboard (in memory unless the host gives the system's).</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public CoroutineScheduler Coroutines { get; }
    public TimerScheduler Timers { get; }
    public InputState Input { get; }
    public LayerRegistry Layers { get; }
    public MethodMessaging Messaging { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public AnimationSystem Animation { get; }
    public PhysicsWorld Physics { get; }
    public PoolManager Pools { get; }
    public AssetRegistry Assets { get; }
    public UiSystem Ui { get; }
    public PanelManager Panels { get; }
    /// <summary>Build settings and their environment overrides (advert and attribution identifiers).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }
    /// <summary>The camera that draws the field (the scene's main camera), if any.</summary>
    public Camera? MainCamera { get; set; }
    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public bool HasQuit => _quitting;
    /// <summary>Set by game code to ask the host to close the app (as closing the window does).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Set by the host before each <see cref="Update"/>: true when it will draw the frame. Headless runs
    /// draw nothing, and a window draws only some frames while it is in the background and none while it
    /// is minimised. Components that only pose the look of objects (limbs, wheels) skip their work in
    /// frames nobody sees and catch up in the next drawn one; nothing that the game's state depends on
    /// may read it. True unless a host says otherwise.
    /// </summary>
    public bool WillDraw { get; set; } = true;

    /// <summary>Every live object, in creation order (destroyed ones are swept out before the list is handed out).</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepObjects();
            return _objects;
        }
    }

    public int LiveObjectCount => _objects.Count - _destroyedObjects;

    internal void RegisterObject(GameObject go) => _objects.Add(go);

    internal void RegisterComponent(Component c)
    {
        c.CreationIndex = _nextCreationIndex++;
        c.Listed = true;
        _components.Add(c);
        // Known from the component's last attachment, when it is attached again (a flight's mover).
        var hooks = c.Hooks != 0 ? (HookSet)c.Hooks : HooksOf(c.GetType());
        c.Hooks = (byte)(hooks | HookSet.Known);
        if ((hooks & HookSet.Update) != 0) _updaters.Add(c);
        if ((hooks & HookSet.LateUpdate) != 0) _lateUpdaters.Add(c);
        RefreshRuns(c);
        c.InGuiList = (hooks & HookSet.Gui) != 0;
        if (c.InGuiList) _guiComponents.Add(c);
    }

    private OrderedSteps[] _orderedSteps = Array.Empty<OrderedSteps>();

    /// <summary>Adds a system's items to the per-frame order (see <see cref="OrderedSteps"/>); from the next frame on.</summary>
    public void AddOrderedSteps(OrderedSteps steps)
    {
        if (Array.IndexOf(_orderedSteps, steps) >= 0) return;
        _orderedSteps = [.. _orderedSteps, steps];
    }

    private long NextOrderedStep()
    {
        long next = long.MaxValue;
        foreach (var steps in _orderedSteps) next = Math.Min(next, steps.Next);
        return next;
    }

    /// <summary>Steps the systems' items below <paramref name="limit"/>, merged by creation index; returns the next index due.</summary>
    private long RunOrderedStepsBefore(long limit)
    {
        var all = _orderedSteps;
        if (all.Length == 1)
        {
            var only = all[0];
            if (only.Next < limit)
            {
                try { only.StepBefore(limit); } catch (Exception ex) { Log.Exception(ex); }
            }
            return only.Next;
        }
        while (true)
        {
            // The system with the lowest next item runs until another one's next item (or the limit).
            OrderedSteps? first = null;
            long lowest = long.MaxValue, second = long.MaxValue;
            foreach (var steps in all)
            {
                long n = steps.Next;
                if (n < lowest) { second = lowest; lowest = n; first = steps; }
                else if (n < second) second = n;
            }
            if (first == null || lowest >= limit) return lowest;
            try { first.StepBefore(Math.Min(limit, second)); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    [Flags]
    private enum HookSet { None = 0, Update = 1, LateUpdate = 2, Gui = 4, Known = 8 }

    private static HookSet HooksOf(Type t)
    {
        lock (HookCacheLock)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = HookSet.None;
            if (Overrides(t, nameof(Component.OnUpdate), Type.EmptyTypes)) h |= HookSet.Update;
            if (Overrides(t, nameof(Component.OnLateUpdate), Type.EmptyTypes)) h |= HookSet.LateUpdate;
            if (Overrides(t, nameof(Component.OnGui), new[] { typeof(ImmediateGui) })) h |= HookSet.Gui;
            HookCache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void QueueStart(Component c)
    {
        if (c.StartQueued || c.Started) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Creates an empty scene object at the root (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Runs one frame up to and including the late hooks (steps 2 to 8 of the frame order).</summary>
    public void Update(float deltaTime)
    {
        Time.Advance(deltaTime);
        Ui.ProcessInput();

        // Start hooks. Components created by a start hook start on the next frame.
        if (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when it becomes active
                c.Started = true;
                RefreshRuns(c);
                try { c.OnStart(); } catch (Exception ex) { Log.Exception(ex); }
            }
            _startBatch.Clear();
        }

        // The entries are read afresh for each component: a hook may add components (the arrays grow)
        // or switch later ones on or off (their entries change at once).
        int count = _updaters.Count;
        if (_orderedSteps.Length == 0)
        {
            for (int i = 0; i < count; i++)
            {
                if (!_updaters.Entries[i].Runs) continue;
                var c = _updaters.Items[i];
                try { c.OnUpdate(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        else
        {
            foreach (var steps in _orderedSteps) steps.BeginPass();
            long next = NextOrderedStep();
            for (int i = 0; i < count; i++)
            {
                var entry = _updaters.Entries[i];
                if (entry.Index > next)
                {
                    next = RunOrderedStepsBefore(entry.Index);
                    entry = _updaters.Entries[i]; // a step may have switched this component on or off
                }
                if (!entry.Runs) continue;
                var c = _updaters.Items[i];
                try { c.OnUpdate(); } catch (Exception ex) { Log.Exception(ex); }
            }
            RunOrderedStepsBefore(long.MaxValue);
        }

        Coroutines.Resume();
        Timers.Step();
        Pools.Step();
        Tweens.Step(Time.DeltaTime);
        Animation.Step(Time.DeltaTime);

        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            if (!_lateUpdaters.Entries[i].Runs) continue;
            var c = _lateUpdaters.Items[i];
            try { c.OnLateUpdate(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Finishes the frame after the host has drawn it: end-of-frame sequences, deferred destroys, scene loads.</summary>
    public void EndFrame()
    {
        Coroutines.ResumeEndOfFrame();
        FlushDestroys();
        Scenes.ApplyPendingLoad();
    }

    /// <summary>A whole frame without drawing (the headless host's step).</summary>
    public void Step(float deltaTime)
    {
        Update(deltaTime);
        EndFrame();
    }

    /// <summary>Asks for the object (and its children) to be destroyed at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.PendingDestroy) return;
        go.PendingDestroy = true;
        _destroyQueue.Add(go);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Animator animator) animator.RefreshSteps(); // a pending destroy stops its animators
    }

    /// <summary>Asks for one component to be removed at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once (used by scene loads and pools); prefer <see cref="Destroy(GameObject)"/>.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children and components are walked over copies (destroying one changes the lists), each
        // made in a list kept for it: a destroy (a ball every shot) allocates nothing.
        var children = RentScratch(_scratchTransforms);
        children.AddRange(go.Transform.Children);
        foreach (var child in children) DestroyImmediate(child.GameObject);
        ReturnScratch(_scratchTransforms, children);
        var components = RentScratch(_scratchComponents);
        components.AddRange(go.Components);
        foreach (var c in components) DestroyComponentNow(c);
        ReturnScratch(_scratchComponents, components);
        go.IsDestroyed = true;
        go.Transform.SetParent(null);
        Tweens.KillTarget(go);
        Tweens.KillTarget(go.Transform);
        _destroyedObjects++;
    }

    // Lists for the copies a destroy walks, one per level of nesting in use.
    private readonly Stack<List<Transform>> _scratchTransforms = new();
    private readonly Stack<List<Component>> _scratchComponents = new();

    private static List<T> RentScratch<T>(Stack<List<T>> free) => free.Count > 0 ? free.Pop() : new List<T>();

    private static void ReturnScratch<T>(Stack<List<T>> free, List<T> list)
    {
        list.Clear();
        free.Push(list);
    }

    // Destroyed objects still in the object list. The list is swept when it is next asked for (the
    // renderer asks once a drawn frame), not after every destroyed ball of a frame without drawing.
    private int _destroyedObjects;

    private void SweepObjects()
    {
        if (_destroyedObjects == 0) return;
        _destroyedObjects = 0;
        RemoveDestroyed(_objects);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Created)
        {
            try { if (c.IsActiveAndEnabled) c.OnDisable(); } catch (Exception ex) { Log.Exception(ex); }
            try { c.OnDestroyed(); } catch (Exception ex) { Log.Exception(ex); }
        }
        c.IsDestroyed = true;
        RefreshRuns(c);
        _destroyedComponents++;
        if (c.Listed && c.CreationIndex < _lowestDestroyed) _lowestDestroyed = c.CreationIndex;
        if (c.UpdateSlot >= 0 || c.LateSlot >= 0) _hookDestroyed = true;
        if (c.InGuiList) _guiDestroyed = true;
        Coroutines.StopAllOf(c);
        Tweens.KillTarget(c);
        c.GameObject.RemoveComponent(c);
    }

    private void FlushDestroys()
    {
        // Each queue is taken whole into a batch list kept for the purpose (destroy hooks may queue
        // more, which wait for the next frame), so a frame that destroys allocates no copy.
        if (_componentDestroyQueue.Count > 0)
        {
            (_componentDestroyBatch, _componentDestroyQueue) = (_componentDestroyQueue, _componentDestroyBatch);
            foreach (var c in _componentDestroyBatch) DestroyComponentNow(c);
            _componentDestroyBatch.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            (_destroyBatch, _destroyQueue) = (_destroyQueue, _destroyBatch);
            foreach (var go in _destroyBatch) DestroyImmediate(go);
            _destroyBatch.Clear();
        }
        if (_destroyedObjects > 64 && _destroyedObjects * 8 > _objects.Count) SweepObjects();
        // Every walk over the component lists skips destroyed components, so they are swept out in
        // batches, not after every destroyed ball; but often enough that a removed component kept for
        // reuse (a ball's mover) is let go soon: a sweep of the lists costs microseconds, a component
        // that cannot be attached again is a new one made.
        if (_destroyedComponents > 16)
        {
            _destroyedComponents = 0;
            // The list is in creation order and swept whole each time, so the entries before the
            // oldest component destroyed since the last sweep hold none; the hook lists are swept
            // only when one of their components went (a flight's mover, the most removed, is in none).
            RemoveDestroyed(_components, FirstAtOrAfter(_components, _lowestDestroyed), unlist: true);
            _lowestDestroyed = long.MaxValue;
            if (_hookDestroyed)
            {
                _hookDestroyed = false;
                _updaters.RemoveDestroyed();
                _lateUpdaters.RemoveDestroyed();
            }
            if (_guiDestroyed)
            {
                _guiDestroyed = false;
                RemoveDestroyed(_guiComponents);
            }
        }
    }

    private int _destroyedComponents;
    // Since the last sweep: the lowest creation index of a listed component destroyed, and whether a
    // component of the hook lists or of the GUI list was destroyed.
    private long _lowestDestroyed = long.MaxValue;
    private bool _hookDestroyed, _guiDestroyed;

    /// <summary>The place of the first component with a creation index of at least <paramref name="index"/> (the list is in creation order).</summary>
    private static int FirstAtOrAfter(List<Component> list, long index)
    {
        var span = CollectionsMarshal.AsSpan(list);
        int lo = 0, hi = span.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (span[mid].CreationIndex < index) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// A component's per-frame and late hooks run or not from now on: its entries in the hook lists
    /// follow whether it has started and is active and enabled (an animator's flag, whether it is active
    /// and enabled). Called at every change of one of those
    /// (start, enable, the object's chain switched on or off, destroy).
    /// </summary>
    internal void RefreshRuns(Component c)
    {
        if (c is Animator animator) animator.RefreshSteps();
        int u = c.UpdateSlot, l = c.LateSlot;
        if (u < 0 && l < 0) return;
        bool runs = c.Started && c.IsActiveAndEnabled;
        if (u >= 0) _updaters.Entries[u].Runs = runs;
        if (l >= 0) _lateUpdaters.Entries[l].Runs = runs;
    }

    /// <summary>What the frame loop checks of a listed component, kept beside it so that a skipped one costs no read of it.</summary>
    private struct HookEntry
    {
        public long Index;
        public bool Runs;
    }

    /// <summary>
    /// The components of one hook in creation order, each with its entry (its creation index, and whether
    /// its hook runs now) in an array beside it; each component knows its place in the list.
    /// </summary>
    private sealed class HookList(bool late)
    {
        public Component[] Items = new Component[64];
        public HookEntry[] Entries = new HookEntry[64];
        public int Count;

        public void Add(Component c)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Entries, Count * 2);
            }
            Items[Count] = c;
            Entries[Count] = new HookEntry { Index = c.CreationIndex };
            SetSlot(c, Count);
            Count++;
        }

        private void SetSlot(Component c, int slot)
        {
            if (late) c.LateSlot = slot; else c.UpdateSlot = slot;
        }

        /// <summary>In place and in order; the entries before the first destroyed component stay where they are.</summary>
        public void RemoveDestroyed()
        {
            int n = Count, kept = 0;
            while (kept < n && !Items[kept].IsDestroyed) kept++;
            for (int i = kept; i < n; i++)
            {
                var c = Items[i];
                if (c.IsDestroyed) { SetSlot(c, -1); continue; }
                Items[kept] = c;
                Entries[kept] = Entries[i];
                SetSlot(c, kept);
                kept++;
            }
            Array.Clear(Items, kept, n - kept);
            Count = kept;
        }
    }

    // In place and in order, without a delegate call per entry. The entries before the first destroyed
    // one stay where they are: they are only read, not stored again (a store into an array of a class
    // type checks the type).
    private static void RemoveDestroyed(List<GameObject> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        int kept = 0;
        while (kept < span.Length && !span[kept].IsDestroyed) kept++;
        for (int i = kept + 1; i < span.Length; i++)
        {
            var o = span[i];
            if (!o.IsDestroyed) span[kept++] = o;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    private static void RemoveDestroyed(List<Component> list, bool unlist = false) => RemoveDestroyed(list, 0, unlist);

    private static void RemoveDestroyed(List<Component> list, int from, bool unlist)
    {
        var span = CollectionsMarshal.AsSpan(list);
        int kept = from;
        while (kept < span.Length && !span[kept].IsDestroyed) kept++;
        if (kept < span.Length && unlist) span[kept].Listed = false;
        for (int i = kept + 1; i < span.Length; i++)
        {
            var c = span[i];
            if (!c.IsDestroyed) span[kept++] = c;
            else if (unlist) c.Listed = false;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    private void ForEachLive(Action<Component> hook)
    {
        foreach (var c in _components.ToArray())
        {
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            try { hook(c); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>The app went to the back (true) or came back (false): every live component's pause hook.</summary>
    public void SetPaused(bool paused) => ForEachLive(c => c.OnAppPause(paused));

    /// <summary>The window gained (true) or lost (false) focus: every live component's focus hook.</summary>
    public void SetFocused(bool focused) => ForEachLive(c => c.OnAppFocus(focused));

    /// <summary>Runs every live component's quit hook once.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        ForEachLive(c => c.OnAppQuit());
    }

    /// <summary>The immediate-mode GUI pass (the host calls it once per drawn frame).</summary>
    public void RunGui(ImmediateGui gui)
    {
        gui.Clear();
        int count = _guiComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _guiComponents[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnGui(gui); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in creation order.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) yield return t;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// The one <typeparamref name="T"/> of this world that is not a scene object (a game's per-world services,
    /// hooks or queues): made by <paramref name="create"/> on first use, then the same object for the world's
    /// life, and gone with the world. Safe from any thread.
    /// </summary>
    public T Owned<T>(Func<World, T> create) where T : class
    {
        lock (_owned)
        {
            if (_owned.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = create(this);
            _owned[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// The one live <typeparamref name="T"/> component of this world: the one handed out last while it lives
    /// (not destroyed, not about to be), else the first such one, else a new object named
    /// <paramref name="objectName"/> holding a new one. Main thread only; a hit costs one look-up.
    /// </summary>
    public T One<T>(string objectName) where T : Component, new()
    {
        if (_ones.TryGetValue(typeof(T), out var found) && IsLive(found)) return (T)found;
        T? one = null;
        foreach (var c in _components)
            if (c is T t && IsLive(t)) { one = t; break; }
        one ??= CreateObject(objectName).AddComponent<T>();
        _ones[typeof(T)] = one;
        return one;

        static bool IsLive(Component c) => !c.IsDestroyed && !c.GameObject.PendingDestroy;
    }

    /// <summary>The first live root-or-nested object with this name.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && !o.PendingDestroy && o.Name == name) return o;
        return null;
    }
}

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; set; } = 1;
    /// <summary>Start of the game-time wall clock (--clock); null: the machine's time at start.</summary>
    public DateTime? ClockStart { get; set; }
    /// <summary>Replaces the wall clock entirely (tests).</summary>
    public IWallClock? Clock { get; set; }
    public IKeyValueStore? Store { get; set; }
    public string? DataDirectory { get; set; }
    public IReadOnlyDictionary<string, string>? Settings { get; set; }
}
