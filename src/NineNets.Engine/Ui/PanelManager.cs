using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Opens panels by type from their templates, on the canvas layers, and runs their life cycle
/// (see <see cref="BasePanel"/>). At most one panel of each type is open at a time.
/// </summary>
public sealed class PanelManager
{
    private readonly World _world;
    private readonly Dictionary<Type, string> _templates = new();
    private readonly List<BasePanel> _open = new();
    private BasePanel[]? _snapshot;

    internal PanelManager(World world) => _world = world;

    /// <summary>Raised after a panel has been opened (and after every reopening), once its show hook has run.</summary>
    public event Action<BasePanel>? PanelOpened;
    /// <summary>Raised after a panel's closing hooks have run; its object goes at the end of the frame.</summary>
    public event Action<BasePanel>? PanelClosed;

    /// <summary>The canvas root the panels live under.</summary>
    public RectTransform Root => _world.Ui.Root;

    /// <summary>Sets the canvas's reference resolution and match factor (0: match the width).</summary>
    public void SetReferenceResolution(Vector2 resolution, float matchWidthOrHeight)
    {
        _world.Ui.ReferenceResolution = resolution;
        _world.Ui.MatchWidthOrHeight = matchWidthOrHeight;
    }

    /// <summary>Maps a panel type to the name of the object template it is built from.</summary>
    public void Register<T>(string templateName) where T : BasePanel => _templates[typeof(T)] = templateName;

    /// <summary>
    /// Opens the panel of type <typeparamref name="T"/>. If it is not open: builds its template under the layer's
    /// root as the layer's topmost child, names the object after the template, takes its <typeparamref name="T"/>
    /// component (attaching one when the template has none), then calls init (once), open and show. If it is
    /// already open: moves it to the front of the layer it is on (<paramref name="layer"/> is then ignored) and
    /// calls open and show again. Returns null, with an error log line, when the type is not registered or its
    /// template does not exist.
    /// </summary>
    public T? Open<T>(UILayer layer = UILayer.Common, object? data = null) where T : BasePanel
    {
        if (Get<T>() is { } already)
        {
            BringToFront(already);
            RunOpenHooks(already, data);
            return already;
        }
        if (TakeKept(typeof(T)) is T kept) return Reopen(kept, layer, data);

        if (!_templates.TryGetValue(typeof(T), out var name))
        {
            Log.Error("Panel type not registered: " + typeof(T).Name);
            return null;
        }
        var template = _world.Assets.Get(name);
        if (template == null)
        {
            Log.Error("Panel template not found: " + name);
            return null;
        }

        var parent = _world.Ui.LayerRoot(layer);
        GameObject go;
        try { go = Instantiate(template, parent); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return null;
        }
        go.Name = name;
        if (go.GetComponent<RectTransform>() == null) go.AddComponent<RectTransform>().SetStretch();

        var panel = go.GetComponent<T>();
        if (panel == null)
        {
            try { panel = (T)go.AddComponent((T)Activator.CreateInstance(typeof(T))!); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                _world.Destroy(go);
                return null;
            }
        }

        panel.PanelName = name;
        panel.Layer = layer;
        panel.IsOpen = true;
        Insert(panel);
        if (!panel.Initialised)
        {
            panel.Initialised = true;
            try { panel.OnInit(data); } catch (Exception ex) { Log.Exception(ex); }
        }
        RunOpenHooks(panel, data);
        return panel;
    }

    /// <summary>A kept panel shown again: back on the layer as its topmost child, reset by the panel, then the opening hooks.</summary>
    private T Reopen<T>(T panel, UILayer layer, object? data) where T : BasePanel
    {
        _hiding.Remove(panel);
        var go = panel.GameObject;
        var parent = _world.Ui.LayerRoot(layer);
        if (go.Transform.Parent != parent) go.Transform.SetParent(parent);
        go.Transform.SetAsLastSibling();
        go.SetActive(true);
        panel.Layer = layer;
        panel.IsOpen = true;
        Insert(panel);
        try { panel.OnReopen(data); } catch (Exception ex) { Log.Exception(ex); }
        RunOpenHooks(panel, data);
        return panel;
    }

    private readonly Dictionary<Type, BasePanel> _kept = new();
    private readonly List<BasePanel> _hiding = new();

    /// <summary>
    /// The kept panel of the type, taken for an opening; null when there is none, or when it is still
    /// showing its closing motion: a new panel is then built beside it, as without keeping, and the older
    /// one goes once its motion has ended.
    /// </summary>
    private BasePanel? TakeKept(Type type)
    {
        if (!_kept.TryGetValue(type, out var panel)) return null;
        if (panel.IsDestroyed || panel.GameObject.IsDestroyed || panel.GameObject.PendingDestroy)
        {
            _kept.Remove(type);
            _hiding.Remove(panel);
            return null;
        }
        if (panel.ShowsClosing) return null;
        _kept.Remove(type);
        return panel;
    }

    private bool IsKept(BasePanel panel) => _kept.TryGetValue(panel.GetType(), out var kept) && ReferenceEquals(kept, panel);

    /// <summary>A closed panel no longer kept (another of its type is): it goes as an unkept panel goes.</summary>
    private void Discard(BasePanel panel)
    {
        try { panel.OnBeforeDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        _world.Destroy(panel.GameObject);
    }

    /// <summary>
    /// Hides the kept panels closed in an earlier frame whose closing motion has ended, and stops the tweens
    /// of their objects (as destroying them would). Runs at the start of every frame, before anything steps.
    /// </summary>
    internal void HideClosed()
    {
        for (int i = _hiding.Count - 1; i >= 0; i--)
        {
            var panel = _hiding[i];
            if (panel.IsOpen) { _hiding.RemoveAt(i); continue; }
            if (panel.ShowsClosing && !panel.IsDestroyed) continue;
            _hiding.RemoveAt(i);
            if (panel.IsDestroyed || panel.GameObject.IsDestroyed || panel.GameObject.PendingDestroy) continue;
            if (!IsKept(panel)) { Discard(panel); continue; }
            StopTweens(panel.GameObject);
            panel.GameObject.SetActive(false);
        }
    }

    private void StopTweens(GameObject go)
    {
        var tweens = _world.Tweens;
        tweens.KillTarget(go);
        tweens.KillTarget(go.Transform);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) tweens.KillTarget(comps[i]);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) StopTweens(t.GetChild(i).GameObject);
    }

    private void RunOpenHooks(BasePanel panel, object? data)
    {
        // A hook may close its own panel; the later hooks then do not run.
        if (panel.IsOpen) { try { panel.OnOpen(data); } catch (Exception ex) { Log.Exception(ex); } }
        if (panel.IsOpen) { try { panel.OnShow(); } catch (Exception ex) { Log.Exception(ex); } }
        if (panel.IsOpen) PanelOpened?.Invoke(panel);
    }

    private GameObject Instantiate(Template template, Transform parent)
    {
        var go = template.Instantiate(_world, parent);
        if (go.Transform.Parent != parent) go.Transform.SetParent(parent);
        go.Transform.SetAsLastSibling();
        return go;
    }

    /// <summary>Closes the open panel of type <typeparamref name="T"/>, if any.</summary>
    public void Close<T>() where T : BasePanel
    {
        if (Get<T>() is { } panel) Close(panel);
    }

    /// <summary>
    /// Closes an open panel: hide, close and before-destroy hooks, then its object is destroyed at the end of
    /// the frame (a panel <see cref="BasePanel.KeptWhenClosed"/> is kept hidden instead, without the
    /// before-destroy hook). The panel counts as closed from the start of the first hook. False when it was not open.
    /// </summary>
    public bool Close(BasePanel panel)
    {
        Prune();
        if (!panel.IsOpen || !_open.Remove(panel)) return false;
        _snapshot = null;
        panel.IsOpen = false;
        try { panel.OnHide(); } catch (Exception ex) { Log.Exception(ex); }
        try { panel.OnClose(); } catch (Exception ex) { Log.Exception(ex); }
        if (panel.KeptWhenClosed)
        {
            // Kept for the next opening: shown for the rest of this frame (and its closing motion), then hidden.
            // One is kept of each type: an older one still closing goes once hidden, one already hidden goes now.
            if (_kept.TryGetValue(panel.GetType(), out var older) && !ReferenceEquals(older, panel) && !_hiding.Contains(older))
                Discard(older);
            _kept[panel.GetType()] = panel;
            if (!_hiding.Contains(panel)) _hiding.Add(panel);
        }
        else
        {
            try { panel.OnBeforeDestroy(); } catch (Exception ex) { Log.Exception(ex); }
            _world.Destroy(panel.GameObject);
        }
        PanelClosed?.Invoke(panel);
        return true;
    }

    /// <summary>Closes the topmost open panel that may be closed by the back key; returns it, or null when there is none.</summary>
    public BasePanel? CloseTop()
    {
        Prune();
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var p = _open[i];
            if (!p.ClosesOnBack) continue;
            Close(p);
            return p;
        }
        return null;
    }

    /// <summary>The open panel of exactly type <typeparamref name="T"/> (panels are registered and opened by their exact type), or null.</summary>
    public T? Get<T>() where T : BasePanel
    {
        Prune();
        foreach (var p in _open)
            if (p.GetType() == typeof(T)) return (T)p;
        return null;
    }

    public bool IsOpen<T>() where T : BasePanel => Get<T>() != null;

    /// <summary>The open panel whose object has this name (its template name) or whose type has this name, or null.</summary>
    public BasePanel? FindOpen(string name)
    {
        Prune();
        foreach (var p in _open)
            if (p.GameObject.Name == name || p.GetType().Name == name) return p;
        return null;
    }

    /// <summary>The open panels, bottom layer first and in opening order within a layer (a reopened panel counts as opened last).</summary>
    public IReadOnlyList<BasePanel> OpenPanels
    {
        get
        {
            Prune();
            return _snapshot ??= Snapshot();
        }
    }

    // The last few lists handed out: the same panels open again (a card opened and closed over and over)
    // get the list made for them last time, which nobody can have changed, instead of a new one.
    private readonly BasePanel[]?[] _snapshots = new BasePanel[4][];
    private int _nextSnapshot;

    private BasePanel[] Snapshot()
    {
        foreach (var kept in _snapshots)
        {
            if (kept == null || kept.Length != _open.Count) continue;
            bool same = true;
            for (int i = 0; i < kept.Length && same; i++) same = ReferenceEquals(kept[i], _open[i]);
            if (same) return kept;
        }
        var made = _open.ToArray();
        _snapshots[_nextSnapshot] = made;
        _nextSnapshot = (_nextSnapshot + 1) % _snapshots.Length;
        return made;
    }

    private void Insert(BasePanel panel)
    {
        int i = _open.Count;
        while (i > 0 && _open[i - 1].Layer > panel.Layer) i--;
        _open.Insert(i, panel);
        _snapshot = null;
    }

    private void BringToFront(BasePanel panel)
    {
        _open.Remove(panel);
        Insert(panel);
        panel.Transform.SetAsLastSibling();
    }

    /// <summary>Forgets panels whose objects were destroyed by something other than <see cref="Close(BasePanel)"/>.</summary>
    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var p = _open[i];
            if (!p.IsDestroyed && !p.GameObject.IsDestroyed && !p.GameObject.PendingDestroy) continue;
            p.IsOpen = false;
            _open.RemoveAt(i);
            _snapshot = null;
        }
    }
}
