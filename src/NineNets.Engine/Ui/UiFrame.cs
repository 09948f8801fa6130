using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Where one UI object sits on the canvas: its own rectangle in local units (relative to its pivot,
/// before scale) and the mapping from local units to canvas units (canvas = Origin + Scale × local).
/// The origin is the object's pivot on the canvas; the scale is the product of the chain's local scales.
/// </summary>
internal readonly struct UiFrame(Vector2 origin, Vector2 scale, Vector2 rectMin, Vector2 rectSize)
{
    public Vector2 Origin { get; } = origin;
    public Vector2 Scale { get; } = scale;
    public Vector2 RectMin { get; } = rectMin;
    public Vector2 RectSize { get; } = rectSize;

    /// <summary>The frame of the canvas itself: origin at its top-left corner, no scale.</summary>
    public static UiFrame Canvas(Vector2 size) => new(Vector2.Zero, Vector2.One, Vector2.Zero, size);

    public Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    public UiRect CanvasRect => UiRect.FromCorners(ToCanvas(RectMin), ToCanvas(RectMin + RectSize));
}
