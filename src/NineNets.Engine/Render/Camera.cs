using System.Numerics;

namespace NineNets.Engine;

// API OUTLINE (to be implemented by the physics and camera work).

/// <summary>An off-screen image a camera draws into; shown by a <see cref="RawImage"/>.</summary>
public sealed class RenderTarget(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>
/// A perspective camera. Screen points are pixels of its target (or of the 750 × 1334 canvas when it
/// has none), x right and y down from the top-left corner.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public RenderTarget? TargetTexture { get; set; }
    public Color Background { get; set; } = Color.Hex(0x6DBE45);
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    public float PixelWidth => TargetTexture?.Width ?? 750;
    public float PixelHeight => TargetTexture?.Height ?? 1334;
    public Ray ScreenPointToRay(Vector2 screenPoint) => throw new NotImplementedException();
    /// <summary>x, y in screen pixels; z the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();
}
