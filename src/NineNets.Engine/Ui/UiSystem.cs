using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// The UI canvas: its size, its tree, its draw list and the routing of the pointer to its widgets.
///
/// <para><b>Canvas.</b> The root object "Canvas" is created on first use (<see cref="Root"/>) and survives
/// scene loads. It has one child per <see cref="UILayer"/>, named after the layer and in layer order
/// (Bottom, Common, Pop, Top, System), each stretched over the whole canvas; later layers draw on top.
/// UI objects are ordinary scene objects with a <see cref="RectTransform"/> parented under a layer.</para>
///
/// <para><b>Size.</b> Canvas units are chosen so the canvas matches <see cref="ReferenceResolution"/>
/// (750 × 1334): with <see cref="MatchWidthOrHeight"/> 0 the canvas is always exactly 750 units wide and its
/// height follows the screen's aspect (1334 for a 750 × 1334-shaped screen); with 1 it is always 1334 high;
/// values between blend the two (geometrically). The host calls <see cref="SetScreenSize"/> with the size in
/// pixels of the area it draws the canvas into. The desktop host letterboxes: it draws into the largest
/// 750 × 1334-shaped area that fits its window, so the canvas stays exactly 750 × 1334, and it converts
/// window pixels to canvas units (<see cref="ScreenToCanvas"/>) before filling the pointer input.
/// With <see cref="KeepsHeightWhenWide"/> a screen at least as wide as tall is matched by height whatever
/// <see cref="MatchWidthOrHeight"/> says: the canvas keeps the reference height and grows its width with
/// the screen (<see cref="IsWide"/>), and the host then draws it over the whole window.</para>
///
/// <para><b>Pointer.</b> <see cref="ProcessInput"/> runs at the start of every frame (before start hooks).
/// The topmost raycast target under the pointer (the last one in draw order) is hit; the press goes to the
/// nearest selectable on the hit object or its ancestors, and to the nearest <see cref="IPointerDownHandler"/>,
/// <see cref="IPointerUpHandler"/> and <see cref="IDragHandler"/> objects found the same way. A button clicks,
/// and a toggle flips, when the press is released over the same widget; a slider follows the pointer while
/// held. Only the primary pointer is routed.</para>
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly Transform?[] _layers = new Transform?[LayerCount];
    private RectTransform? _root;
    private Vector2 _screenSize = new(Camera.CanvasWidth, Camera.CanvasHeight);

    // The press being held.
    private bool _pressing;
    private Selectable? _pressed;
    private GameObject? _upTarget;
    private GameObject? _dragTarget;
    private Graphic? _pressGraphic;
    private Vector2 _pressPosition;

    private const int LayerCount = 5;

    internal UiSystem(World world) => _world = world;

    public Vector2 ReferenceResolution { get; set; } = new(Camera.CanvasWidth, Camera.CanvasHeight);
    /// <summary>0: the canvas width matches the reference width; 1: the height matches; between: a blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// When set, a screen at least as wide as tall keeps the canvas at the reference height and widens it
    /// (no letterbox); narrower screens follow <see cref="MatchWidthOrHeight"/> as before.
    /// </summary>
    public bool KeepsHeightWhenWide { get; set; }

    /// <summary>
    /// The player's size of the interface on a widened canvas, 0.8 to 1.5: the canvas is the reference
    /// height divided by it (1.5 shows everything half as large again). It never makes the canvas narrower
    /// than it is high, and has no effect on a portrait canvas, which always fills its letterbox exactly.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
    }

    public const float MinUiScale = 0.8f, MaxUiScale = 1.5f;
    private float _uiScale = 1f;

    /// <summary>True when the canvas is widened for a screen at least as wide as tall (see <see cref="KeepsHeightWhenWide"/>).</summary>
    public bool IsWide => KeepsHeightWhenWide && _screenSize.X >= _screenSize.Y;

    /// <summary>The size in pixels of the area the host draws the canvas into.</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>Called by the host when its drawing area changes; sizes of zero (a minimised window) are ignored.</summary>
    public void SetScreenSize(float width, float height)
    {
        if (width <= 0 || height <= 0 || float.IsNaN(width) || float.IsNaN(height)) return;
        _screenSize = new Vector2(width, height);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var r = ReferenceResolution;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            if (IsWide) return _screenSize.Y / r.Y * Math.Min(_uiScale, _screenSize.X / _screenSize.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(_screenSize.X / r.X), logH = MathF.Log2(_screenSize.Y / r.Y);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The canvas in canvas units (750 × 1334 on a screen of that shape).</summary>
    public Vector2 CanvasSize => _screenSize / ScaleFactor;

    /// <summary>Converts a point in pixels of the host's drawing area (measured from that area's top-left corner, not the window's) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>True when the canvas has been created (it is created on first use of <see cref="Root"/>).</summary>
    public bool HasCanvas => _root is { IsDestroyed: false };

    /// <summary>The canvas root object "Canvas", created on first use.</summary>
    public RectTransform Root
    {
        get
        {
            if (_root is { IsDestroyed: false } root) return root;
            CreateCanvas();
            return _root!;
        }
    }

    /// <summary>The root object of one layer ("Bottom", "Common", "Pop", "Top" or "System").</summary>
    public Transform LayerRoot(UILayer layer)
    {
        var root = Root;
        int i = (int)layer;
        if (i < 0 || i >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer));
        var t = _layers[i];
        if (t == null || t.GameObject.IsDestroyed)
        {
            // Someone destroyed a layer object: build it again in its place.
            t = MakeLayer(root.Transform, layer);
            _layers[i] = t;
            SortLayers();
        }
        return t;
    }

    private void CreateCanvas()
    {
        var go = _world.CreateObject("Canvas");
        var rt = go.AddComponent<RectTransform>();
        rt.SetStretch();
        _world.Scenes.DontDestroyOnLoad(go);
        _root = rt;
        for (int i = 0; i < LayerCount; i++) _layers[i] = MakeLayer(go.Transform, (UILayer)i);
    }

    private Transform MakeLayer(Transform canvas, UILayer layer)
    {
        var rt = RectTransform.Create(_world, layer.ToString(), canvas);
        rt.SetStretch();
        return rt.Transform;
    }

    private void SortLayers()
    {
        for (int i = 0; i < LayerCount; i++) _layers[i]?.SetAsLastSibling();
    }

    /// <summary>True when the pointer is over a raycast target of the canvas this frame.</summary>
    public bool PointerOverUi => PointerTarget != null;

    /// <summary>
    /// The raycast target under the pointer this frame, or null. The input step works it out when a press
    /// begins or ends; in other frames it is worked out on first reading (the walk over the whole canvas
    /// is the costliest part of a frame that has no press in it).
    /// </summary>
    public Graphic? PointerTarget
    {
        get
        {
            if (_targetFrame != _world.Time.FrameCount || _targetPosition != _world.Input.PointerPosition)
            {
                _pointerTarget = Raycast(_world.Input.PointerPosition);
                _targetFrame = _world.Time.FrameCount;
                _targetPosition = _world.Input.PointerPosition;
            }
            return _pointerTarget;
        }
    }

    private Graphic? _pointerTarget;
    private long _targetFrame = -1;
    private Vector2 _targetPosition;

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what the canvas shows, back to front: parents before
    /// their children, children in sibling order, layers in layer order (so panels by layer, then in opening
    /// order). Skips inactive objects, disabled graphics, check graphics of toggles that are off, and anything
    /// whose alpha is zero. Allocates nothing once the list has grown to its size.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        if (!HasCanvas) return;
        CollectSubtree(_root!.Transform, UiFrame.Canvas(CanvasSize), 1f, into);
    }

    /// <summary>
    /// Appends the draw items of a UI tree that is not under the canvas (for example a bar over a field object),
    /// placed as if its top rectangle sat in the canvas.
    /// </summary>
    public void AppendDrawList(Transform root, List<UiDrawItem> into) =>
        CollectSubtree(root, UiFrame.Canvas(CanvasSize), ParentAlpha(root), into);

    private static float ParentAlpha(Transform root)
    {
        float a = 1f;
        for (var t = root.Parent; t != null; t = t.Parent)
            a *= GroupAlpha(t.GameObject);
        return a;
    }

    private static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup { Enabled: true, IsDestroyed: false } g) a *= g.Alpha;
        return a;
    }

    private static void CollectSubtree(Transform t, in UiFrame parentFrame, float alpha, List<UiDrawItem> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        var frame = rt != null ? rt.ChildFrame(parentFrame) : parentFrame;
        alpha *= GroupAlpha(go);
        if (alpha <= 0f) return;

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed || g.HiddenByToggle) continue;
            var color = g.DrawColor(alpha);
            if (color.A <= 0f) continue;
            into.Add(g.ToDrawItem(frame.CanvasRect, frame.Scale, color));
        }

        for (int i = 0; i < t.ChildCount; i++)
            CollectSubtree(t.GetChild(i), frame, alpha, into);
    }

    /// <summary>Where on the canvas a shown raw image displays <paramref name="target"/>, or null when none does.</summary>
    public UiRect? PictureOf(RenderTarget target)
    {
        if (!HasCanvas) return null;
        return FindPicture(_root!.Transform, target);
    }

    private static UiRect? FindPicture(Transform t, RenderTarget target)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (go.GetComponent<RawImage>() is { Enabled: true } raw && raw.Texture == target && go.GetComponent<RectTransform>() is { } rt)
            return rt.WorldRect;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindPicture(t.GetChild(i), target) is { } found) return found;
        return null;
    }

    // ---------------------------------------------------------------- hits

    /// <summary>
    /// The topmost graphic at <paramref name="canvasPoint"/> that catches the pointer: a raycast target, drawn
    /// (active and enabled), not under a group that lets the pointer through. Colour and alpha do not matter.
    /// </summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        if (!HasCanvas) return null;
        Graphic? hit = null;
        RaycastSubtree(_root!.Transform, UiFrame.Canvas(CanvasSize), canvasPoint, ref hit);
        return hit;
    }

    private static void RaycastSubtree(Transform t, in UiFrame parentFrame, Vector2 p, ref Graphic? hit)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed || go.PendingDestroy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup { Enabled: true, IsDestroyed: false, BlocksRaycasts: false }) return;

        var rt = go.GetComponent<RectTransform>();
        var frame = rt != null ? rt.ChildFrame(parentFrame) : parentFrame;
        bool inside = frame.CanvasRect.Contains(p);
        if (inside)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g) hit = g;
        }

        for (int i = 0; i < t.ChildCount; i++)
            RaycastSubtree(t.GetChild(i), frame, p, ref hit);
    }

    // ---------------------------------------------------------------- pointer routing

    /// <summary>Routes the primary pointer to the widgets (frame step "host input").</summary>
    internal void ProcessInput()
    {
        _world.Panels.HideClosed();
        var input = _world.Input;
        var pos = input.PointerPosition;
        _targetFrame = -1;

        // The frame of the press only presses: its pointer movement happened before the press.
        bool pressedNow = false;
        if (input.PointerDown)
        {
            Press(PointerTarget, pos, input.PointerDelta);
            pressedNow = _pressing;
        }

        if (_pressing && input.PointerHeld && !pressedNow)
        {
            var e = new UiPointerEvent(pos, input.PointerDelta, _pressPosition, _pressGraphic);
            if (input.PointerDelta != Vector2.Zero && IsLive(_dragTarget))
                Deliver<IDragHandler>(_dragTarget!, e, static (h, ev) => h.OnDrag(ev));
            if (_pressed is { IsDestroyed: false } held)
            {
                try { held.PointerHeld(e); } catch (Exception ex) { Log.Exception(ex); }
            }
        }

        if (input.PointerUp && _pressing) Release(PointerTarget, pos, input.PointerDelta);
    }

    private void Press(Graphic? hit, Vector2 pos, Vector2 delta)
    {
        if (_pressing) Release(null, pos, delta); // a press never seen released: end it without a click
        if (hit == null) return;
        _pressing = true;
        _pressGraphic = hit;
        _pressPosition = pos;
        var go = hit.GameObject;
        _pressed = FindInParents<Selectable>(go);
        _upTarget = FindHandlerObject<IPointerUpHandler>(go);
        _dragTarget = FindHandlerObject<IDragHandler>(go);
        var e = new UiPointerEvent(pos, delta, pos, hit);
        if (FindHandlerObject<IPointerDownHandler>(go) is { } down)
            Deliver<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));
        if (_pressed is { } s)
        {
            try { s.PointerPressed(e); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void Release(Graphic? hit, Vector2 pos, Vector2 delta)
    {
        var e = new UiPointerEvent(pos, delta, _pressPosition, _pressGraphic);
        var pressed = _pressed;
        var up = _upTarget;
        _pressing = false;
        _pressed = null;
        _upTarget = null;
        _dragTarget = null;
        _pressGraphic = null;

        if (IsLive(up)) Deliver<IPointerUpHandler>(up!, e, static (h, ev) => h.OnPointerUp(ev));
        if (pressed is { IsDestroyed: false })
        {
            bool over = hit != null && FindInParents<Selectable>(hit.GameObject) == pressed;
            try { pressed.PointerReleased(e, over); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static bool IsLive(GameObject? go) => go is { IsDestroyed: false, PendingDestroy: false } && go.ActiveInHierarchy;

    private static T? FindInParents<T>(GameObject go) where T : Component
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Gives the event to every live handler of that kind on the object, each guarded.</summary>
    private static void Deliver<T>(GameObject go, UiPointerEvent e, Action<T, UiPointerEvent> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
