using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// The rectangle of a UI object relative to its parent's rectangle, in canvas units with y down.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/> and <see cref="AnchorMax"/> are normalised points of the parent's
/// rectangle ((0, 0) its top-left corner, (1, 1) its bottom-right corner). Equal anchors pin the object to one
/// point; different anchors stretch it with the parent.</item>
/// <item><see cref="SizeDelta"/> is the size added to the span between the anchors (with equal anchors: the size).</item>
/// <item><see cref="Pivot"/> is the normalised point of the object's own rectangle that is placed at
/// <see cref="AnchoredPosition"/>, measured from the anchor reference point (the point of the anchor span
/// at the pivot's proportion). Scale tweens grow and shrink the object about its pivot.</item>
/// <item>The object's <see cref="Transform.LocalScale"/> (x and y) is its UI scale, applied about the pivot
/// and multiplied down the chain. <see cref="Transform.LocalPosition"/> plays no part in UI layout.</item>
/// </list>
/// A rectangle whose object has no ancestor with a rectangle is placed in the canvas
/// (<see cref="UiSystem.CanvasSize"/>). Objects without a rectangle between two UI objects pass their
/// parent's rectangle through unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point, canvas units, y down.</summary>
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Takes the anchors, pivot, position and size of <paramref name="from"/> (see <see cref="WidgetCopy"/>).</summary>
    public void CopyFrom(RectTransform from)
    {
        AnchorMin = from.AnchorMin;
        AnchorMax = from.AnchorMax;
        Pivot = from.Pivot;
        AnchoredPosition = from.AnchoredPosition;
        SizeDelta = from.SizeDelta;
        Enabled = from.Enabled;
    }

    /// <summary>The final rectangle on the canvas (top-left corner and size), the chain's scale applied.</summary>
    public UiRect WorldRect => ComputeFrame().CanvasRect;

    /// <summary>The object's own size before any scale (the anchor span plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size => ComputeFrame().RectSize;

    /// <summary>The nearest ancestor's rectangle, or null when this one is placed in the canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } rt) return rt;
            return null;
        }
    }

    /// <summary>
    /// Converts a canvas point (for example the pointer position) to this rectangle's local units: relative to
    /// its pivot, y down, before scale. A child pinned at this rectangle's pivot (anchors equal to the parent's
    /// pivot) with this value as its anchored position sits exactly under the point.
    /// </summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var f = ComputeFrame();
        var s = f.Scale;
        return new Vector2(s.X == 0 ? 0 : (canvasPoint.X - f.Origin.X) / s.X,
                           s.Y == 0 ? 0 : (canvasPoint.Y - f.Origin.Y) / s.Y);
    }

    /// <summary>Converts a point in this rectangle's local units (see <see cref="CanvasToLocal"/>) to the canvas.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => ComputeFrame().ToCanvas(local);

    /// <summary>Pins the object to one point of its parent (both anchors set to <paramref name="anchor"/>).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Stretches the object over its parent, keeping the given margins (canvas units) from each edge.</summary>
    public void SetStretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, top * (1 - Pivot.Y) - bottom * Pivot.Y);
    }

    /// <summary>
    /// Places the object by its top-left corner (<paramref name="x"/>, <paramref name="y"/> from the parent's
    /// top-left corner) and size, with a centred pivot so that scale tweens grow it from its middle.
    /// </summary>
    public void SetFrame(float x, float y, float width, float height)
    {
        SetAnchor(Anchors.TopLeft);
        Pivot = Anchors.Center;
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(x + width / 2, y + height / 2);
    }

    /// <summary>Creates a UI object with a rectangle under <paramref name="parent"/> (pinned to the parent's centre, 100 × 100).</summary>
    public static RectTransform Create(World world, string name, Transform? parent)
    {
        var go = world.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    internal UiFrame ComputeFrame() => ChildFrame(ParentFrameOf(Transform.Parent, World.Ui.CanvasSize));

    private static UiFrame ParentFrameOf(Transform? t, Vector2 canvasSize)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RectTransform>() is { } rt)
                return rt.ChildFrame(ParentFrameOf(t.Parent, canvasSize));
        return UiFrame.Canvas(canvasSize);
    }

    /// <summary>This rectangle's frame given its parent's.</summary>
    internal UiFrame ChildFrame(in UiFrame parent)
    {
        var anchorMin = parent.RectMin + AnchorMin * parent.RectSize;
        var anchorMax = parent.RectMin + AnchorMax * parent.RectSize;
        var span = anchorMax - anchorMin;
        var size = span + SizeDelta;
        var pivotInParent = anchorMin + span * Pivot + AnchoredPosition;
        var s = Transform.LocalScale;
        return new UiFrame(parent.ToCanvas(pivotInParent), parent.Scale * new Vector2(s.X, s.Y), -Pivot * size, size);
    }
}
