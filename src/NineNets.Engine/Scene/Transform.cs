using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// x right, y up, z forward. Euler angles are in degrees and applied z, then x, then y (roll, pitch,
/// heading), so a positive heading turns +z towards +x.
///
/// The local-to-world matrix and the world rotation are kept once worked out, until this transform or
/// one of its ancestors moves or the parent changes: reading a world position costs one matrix product
/// per changed level of the chain, not a product per level on every read. The rotation is kept apart
/// from the matrix, since a move changes no rotation: a cart that drives and then turns reads its
/// rotation without building its matrix. A transform that is out of date has all its descendants out
/// of date too (the matrix and the rotation each), so marking stops at the first one already marked.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    // Ever a tween's target: a destroy looks for the transform's tweens only then.
    internal bool EverTweened;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private bool _rotationDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _rotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // Already out of date: so are its descendants, and nothing more is marked.
            if (!_worldDirty) MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkTurned();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>This transform moved or was scaled: its matrix and its descendants' are out of date.</summary>
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>This transform turned (or took a new parent): its matrix and rotation and its descendants' are out of date.</summary>
    private void MarkTurned()
    {
        if (_worldDirty && _rotationDirty) return;
        _worldDirty = true;
        _rotationDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkTurned();
    }

    /// <summary>Works out the cached world matrix from the parent's (which is brought up to date first).</summary>
    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
        _worldDirty = false;
    }

    /// <summary>Works out the cached world rotation from the parent's.</summary>
    private void RefreshRotation()
    {
        _rotation = Parent == null ? _localRotation : Quaternion.Normalize(_localRotation * Parent.Rotation);
        _rotationDirty = false;
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) Refresh();
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>.</summary>
    private Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldDirty) Refresh();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if (_rotationDirty) RefreshRotation();
            return _rotation;
        }
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>World scale ignoring rotation skew (product of the chain's local scales).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>, keeping up as +y.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 pos = Position; Quaternion rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.RefreshChainActive();
        _worldDirty = false; // so that marking reaches the whole subtree
        _rotationDirty = false;
        MarkTurned();
        if (worldPositionStays) { Position = pos; Rotation = rot; }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Canvas/Image (1)/bar").</summary>
    public Transform? Find(string path)
    {
        // Walks the path's parts in place (no split into new strings: scripts look children up every frame).
        Transform? current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = current._children;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].GameObject.Name)) { next = children[i]; break; }
            }
            if (next == null || slash < 0) return next;
            current = next;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of all descendants for the first object with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Every live object that <paramref name="path"/> names below this one: the first name anywhere below,
    /// each further name anywhere below a match of the previous one; each object once, in depth-first order.
    /// Objects being destroyed are skipped. An empty path names this object.
    /// </summary>
    public List<Transform> FindAllByPath(IReadOnlyList<string> path)
    {
        var matches = new List<Transform> { this };
        foreach (var name in path)
        {
            var next = new List<Transform>();
            foreach (var m in matches) m.CollectLiveDescendants(name, next);
            matches = next.Distinct().ToList();
            if (matches.Count == 0) break;
        }
        return matches;
    }

    private void CollectLiveDescendants(string name, List<Transform> into)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.IsDestroyed || child.GameObject.PendingDestroy) continue;
            if (child.GameObject.Name == name) into.Add(child);
            child.CollectLiveDescendants(name, into);
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }
}
