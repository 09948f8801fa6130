using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// A perspective camera.
/// <para>
/// World and view space are left-handed: x right, y up, z forward. The camera sits at its
/// <see cref="Transform.Position"/> and looks along <see cref="Transform.Forward"/> (its local +z), with
/// <see cref="Transform.Up"/> as the top of the picture; its scale is ignored. <see cref="FieldOfView"/>
/// is the vertical opening angle in degrees and the aspect ratio is <see cref="PixelWidth"/> /
/// <see cref="PixelHeight"/>.
/// </para>
/// <para>
/// Screen points are pixels of <see cref="TargetTexture"/> (or of the 750 × 1334 canvas when there is
/// none), x to the right and y DOWN from the top-left corner; pixel centres are not offset, so the
/// picture's centre is (PixelWidth / 2, PixelHeight / 2).
/// </para>
/// <para>
/// A right-handed renderer draws the same picture by mirroring z of everything, the camera included:
/// position' = M(position), target' = M(position + forward), up' = M(up) with M(x, y, z) = (x, y, −z),
/// a vertical field of view of <see cref="FieldOfView"/> degrees and the same aspect. The reflection
/// keeps screen x, screen y and depth, so what such a renderer draws at a pixel is exactly what
/// <see cref="WorldToScreenPoint"/> puts there.
/// </para>
/// <para>
/// The camera whose object is named "Main Camera", or whose <see cref="IsMain"/> is set, makes itself
/// <see cref="World.MainCamera"/> when it is created and clears it when it is destroyed.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The game's portrait canvas (the UI's reference resolution and the screen picture); a camera without a target films at this size.</summary>
    public const int CanvasWidth = 750, CanvasHeight = 1334;

    private bool _isMain;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    // The tangent of half the field of view, for the angle it was last worked out for (the UI projects
    // a few points through the camera every frame; the angle seldom changes).
    private float _tanHalfFor = float.NaN, _tanHalf;

    private float TanHalf
    {
        get
        {
            float fov = FieldOfView;
            if (fov != _tanHalfFor)
            {
                _tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
                _tanHalfFor = fov;
            }
            return _tanHalf;
        }
    }
    /// <summary>Distance of the near clipping plane; rays from <see cref="ScreenPointToRay"/> start on it.</summary>
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public RenderTarget? TargetTexture { get; set; }
    public Color Background { get; set; } = Color.Hex(0x6DBE45);
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    public float PixelWidth => TargetTexture?.Width ?? CanvasWidth;
    public float PixelHeight => TargetTexture?.Height ?? CanvasHeight;
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>
    /// Marks this camera as the world's main camera (a camera on an object named "Main Camera" is one
    /// without it). Setting it on a live camera takes effect at once; clearing it gives the role up.
    /// </summary>
    public bool IsMain
    {
        get => _isMain;
        set
        {
            _isMain = value;
            if (!Created || IsDestroyed) return;
            if (value) World.MainCamera = this;
            else if (World.MainCamera == this) World.MainCamera = null;
        }
    }

    protected internal override void OnCreate()
    {
        if (_isMain || GameObject.Name == "Main Camera") World.MainCamera = this;
    }

    protected internal override void OnDestroyed()
    {
        if (World.MainCamera == this) World.MainCamera = null;
    }

    /// <summary>
    /// World to view space (row vectors, v * View): x right, y up, z the depth in front of the camera,
    /// all in world units.
    /// </summary>
    public Matrix4x4 View =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Transform.Rotation));

    /// <summary>
    /// View to clip space (row vectors, left-handed): after the divide by w (= depth), x and y run
    /// from −1 to 1 across the picture (y up) and z from 0 at <see cref="Near"/> to 1 at <see cref="Far"/>.
    /// </summary>
    public Matrix4x4 Projection =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>
    /// The ray from the near plane through a screen point (pixels, y down), direction normalised.
    /// Every point of the ray maps back to <paramref name="screenPoint"/> under <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float tanHalf = TanHalf;
        float ndcX = 2f * screenPoint.X / PixelWidth - 1f;
        float ndcY = 1f - 2f * screenPoint.Y / PixelHeight;
        var rot = Transform.Rotation;
        // Direction with depth 1: its x and y are the slopes of the pixel's line of sight.
        var viewDir = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        var worldDir = Vector3.Transform(viewDir, rot);
        var origin = Transform.Position + worldDir * Near;
        return new Ray(origin, Vector3.Normalize(worldDir));
    }

    /// <summary>
    /// A world point on the screen: x, y in pixels (y down from the top-left), z its depth along the
    /// view axis in world units (negative behind the camera). x and y are meaningful only for z &gt; 0;
    /// for points behind the camera they come out mirrored through the centre.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float depth = v.Z;
        float w = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float tanHalf = TanHalf;
        float ndcX = v.X / (w * tanHalf * Aspect);
        float ndcY = v.Y / (w * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, depth);
    }
}
