using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, components and a place in the transform tree.
/// Every object belongs to one <see cref="World"/>; destroying it is deferred to the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // Ever a tween's target: a destroy looks for the object's tweens only then.
    internal bool EverTweened;

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent);
        else _chainActive = true;
        world.RegisterObject(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Layer index (0..31) used by ray casts and cameras.</summary>
    public int Layer { get; set; }
    /// <summary>Free-form tag used by templates (for example "touchModel" parts).</summary>
    public string Tag { get; set; } = "";
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set => _isDestroyed = value;
    }
    private bool _isDestroyed;
    /// <summary>Set once <see cref="World.Destroy(GameObject?)"/> has been asked for this object (it goes at the end of the frame).</summary>
    public bool PendingDestroy { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Active itself and under active parents, and not destroyed. Every per-frame hook asks, so the
    /// chain part is kept up to date where it changes (a switch on or off, a new parent) for the subtree
    /// concerned, and reading it is a field read.
    /// </summary>
    public bool ActiveInHierarchy => _chainActive && !_isDestroyed;

    // This object and every ancestor are switched on.
    private bool _chainActive;

    /// <summary>Works the chain flag out again for this subtree, under a parent chain that is or is not active.</summary>
    internal void RefreshChainActive()
    {
        var parent = Transform.Parent;
        SetChainActive(parent == null || parent.GameObject._chainActive);
    }

    private void SetChainActive(bool parentChainActive)
    {
        bool chain = parentChainActive && _activeSelf;
        if (chain == _chainActive) return;
        _chainActive = chain;
        for (int i = 0; i < _components.Count; i++) World.RefreshRuns(_components[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetChainActive(chain);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        RefreshChainActive();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) NotifyActiveChanged(nowActive);
    }

    private void NotifyActiveChanged(bool nowActive)
    {
        // Index loops over the counts taken now: a component added by one of these hooks has had its
        // own creation and enable hooks already, and destroys are deferred, so nothing is removed here.
        // (No copy of the lists: pools switch objects on and off every frame.)
        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (nowActive) c.InvokeEnable(); else c.InvokeDisable();
        }
        var children = Transform.Children;
        int childCount = children.Count;
        for (int i = 0; i < childCount && i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child._activeSelf) child.NotifyActiveChanged(nowActive);
        }
    }

    /// <summary>Attaches a new component; its creation hook runs at once (when the object is active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches <paramref name="c"/>: a new component, or a destroyed one that <see cref="Component.CanAttachAgain"/>.</summary>
    public Component AddComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            if (!c.CanAttachAgain) throw new InvalidOperationException("A destroyed component is attached again only once the world has let it go.");
            c.StartOver();
        }
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.RegisterComponent(c);
        c.InvokeCreate();
    }

    internal void RemoveComponent(Component c)
    {
        // By reference, from the end: a component is in the list once, and the one removed is most
        // often the newest (a flight's mover).
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_components[i], c)) continue;
            _components.RemoveAt(i);
            return;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (GetComponent<T>() is { } mine) return mine;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant object by a slash-separated path of names.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Calls every method named <paramref name="method"/> with no parameters on this object's components.</summary>
    public bool SendMessage(string method) => World.Messaging.Send(this, method);

    public override string ToString() => Name;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
