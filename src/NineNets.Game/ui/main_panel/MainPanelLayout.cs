using System.Numerics;
using NineNets.Assets;
using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

/// <summary>
/// Fits the main panel to the canvas it is shown on, every frame the canvas changes shape:
/// <list type="bullet">
/// <item>a portrait canvas (750 wide) keeps the template's layout exactly, the field filmed into its
/// 750 × 1334 picture;</item>
/// <item>a wide canvas (1334 high, as wide as the window's shape makes it) docks the upgrade drawer as a
/// column <see cref="DrawerWidth"/> wide on the right, under the top bar; the field picture fills the
/// rest, filmed at that shape in window pixels by a camera moved back along its line of sight
/// (<see cref="WideCameraPosition"/>), so a 16:9 window shows the whole ground; the top bar runs across the top
/// with the gear at the right and the gold over the middle of the field; the advert and buff column
/// stands beside the drawer; the ball house plate and the manager switch stay at the left edge.</item>
/// </list>
/// The panel reads <see cref="GameMainPanel.VisibleField"/> (set here) for the station columns, the edge
/// arrows and the camera range.
/// </summary>
public sealed class MainPanelLayout : Component
{
    /// <summary>Width of the upgrade column of a wide canvas, in canvas units.</summary>
    public const float DrawerWidth = 750f;
    /// <summary>
    /// How far the drawer column starts below the top of the canvas: under the top bar, with room above
    /// it for the buy-amount ear that stands on the drawer's top edge (over the top bar it hid the gear).
    /// </summary>
    public const float DrawerTop = 188f;
    /// <summary>The field picture reaches this far under the drawer column, behind its rounded corner.</summary>
    public const float PictureOverlap = 30f;
    /// <summary>
    /// Where a wide view films from (y and z; x is the pan's) and the point up the field it looks at: farther
    /// back and higher than the portrait camera, so that the whole row of stations fits a 16:9 window, and
    /// looking a little farther up the field, so that the stations sit low in the picture.
    /// </summary>
    public static readonly Vector3 WideCameraPosition = new(0f, 12f, -16.75f), WideCameraLookAt = new(0f, 0f, 5f);

    private GameMainPanel? _panel;
    private Vector2 _laidOutFor;
    private Color? _barColor;
    private readonly Dictionary<RectTransform, (Vector2 Position, Vector2 Size)> _portrait = new();

    /// <summary>True while the canvas is wide and the wide layout is in force.</summary>
    public bool Wide { get; private set; }

    protected override void OnUpdate() => Apply();

    /// <summary>Lays the panel out for the canvas now, when its size changed since the last time.</summary>
    public void Apply()
    {
        _panel ??= GetComponent<GameMainPanel>();
        var p = _panel;
        if (p == null || p.scenesImage == null) return;
        var canvas = World.Ui.CanvasSize;
        bool wide = World.Ui.IsWide && canvas.X > Camera.CanvasWidth + 1f;
        if (canvas != _laidOutFor || wide != Wide)
        {
            _laidOutFor = canvas;
            Wide = wide;
            p.WideLayout = wide;
            if (wide) LayOutWide(p, canvas);
            else LayOutPortrait(p, canvas);
        }
        FitPicture(p);
        PoseCamera(p);
    }

    private void LayOutPortrait(GameMainPanel p, Vector2 canvas)
    {
        foreach (var (rect, frame) in _portrait)
        {
            if (rect.IsDestroyed) continue;
            rect.AnchoredPosition = frame.Position;
            rect.SizeDelta = frame.Size;
        }
        p.scenesImage.RectTransform!.SetStretch();
        if (_barColor is { } color && Find("topBar")?.GetComponent<Image>() is { } plate) plate.Color = color;
        Find("upgradeDrawer/drawerCap")?.GameObject.SetActive(false);
        p.VisibleField = new UiRect(0, 0, canvas.X, canvas.Y);
    }

    private void LayOutWide(GameMainPanel p, Vector2 canvas)
    {
        float w = canvas.X, fieldWidth = w - DrawerWidth;
        var picture = p.scenesImage.RectTransform!;
        picture.SetFrame(0, 0, fieldWidth + PictureOverlap, canvas.Y);
        p.VisibleField = new UiRect(0, 0, fieldWidth, canvas.Y);

        // The top bar across the whole width; the gear at its right end, the gold over the field's middle
        // (never over the level bar, never under the gear).
        var bar = Find("topBar");
        Place(bar, 0, 0, w, null);
        // Opaque: over the drawer column there is no field picture to show through it.
        if (bar?.GetComponent<Image>() is { } plate)
        {
            _barColor ??= plate.Color;
            plate.Color = _barColor.Value.WithAlpha(1f);
        }
        Place(p.SettingButton.GetComponent<RectTransform>(), w - 88, null, null, null);
        float goldLeft = Math.Clamp(fieldWidth / 2 - GoldWidth / 2, GameMainPanelTemplate.GoldLeft, w - 100 - GoldWidth);
        Place(Find("topBar/coinIcon"), goldLeft, null, null, null);
        Place(p.GoldNumText.RectTransform, goldLeft + 52, null, null, null);

        // The advert button and the buffs beside the drawer.
        float shift = fieldWidth - Camera.CanvasWidth;
        foreach (var side in new Component[] { p.gunangGaoButton, p.rainImages, p.addSpeedImage, p.quanbuChangwaiText, p.quanbujinqiuBuffImage })
            Shift(side.GetComponent<RectTransform>(), shift);
        // The edge arrows just above the bottom of a short canvas (a large interface scale).
        if (Find(GameMainPanel.LeftArrowName) is { } leftArrow && Find(GameMainPanel.RightArrowName) is { } rightArrow)
        {
            var (at, size) = Portrait(leftArrow);
            float arrowTop = Math.Min(at.Y - size.Y / 2, canvas.Y - 60f - size.Y);
            Place(leftArrow, null, arrowTop, null, null);
            var (rightAt, rightSize) = Portrait(rightArrow);
            Place(rightArrow, rightAt.X - rightSize.X / 2 + shift, arrowTop, null, null);
        }
        // The news ball waits behind the drawer, as it waits off the right edge in portrait.
        Shift(p.newsButton.GetComponent<RectTransform>(), shift);
        var hint = Find("panHint");
        if (hint != null)
        {
            // Between the left edge and the buff column; on two lines where the field is narrow.
            float room = fieldWidth - 8 - SideColumnRoom;
            float width = Math.Min(Portrait(hint).Size.X, room - 16);
            // High over the field, clear of the stations whatever the canvas's height.
            Place(hint, 8 + (room - width) / 2, WideHintTop, width, width < 480 ? 96 : null);
        }

        // The upgrade drawer as a right-hand column under the top bar, reaching past the bottom edge.
        Place(Find("upgradeDrawer"), fieldWidth, DrawerTop, DrawerWidth, canvas.Y - DrawerTop + 40);
        // The gap between the top bar and the column, where the buy-amount ear stands, in the bar's colour.
        if (Find("upgradeDrawer/drawerCap") is { } cap && cap.GetComponent<Image>() is { } capPlate && _barColor is { } barColor)
        {
            capPlate.Color = barColor.WithAlpha(1f);
            cap.GameObject.SetActive(true);
        }
    }

    /// <summary>What the advert and buff column takes at the field's right edge, with its margins.</summary>
    public const float SideColumnRoom = 114f;
    /// <summary>Where the panning hint's top sits in a wide view: just below the plates at the left edge.</summary>
    public const float WideHintTop = 320f;
    /// <summary>The bottom of the advert and buff column.</summary>
    public const float SideColumnBottom = 640f;

    // Width of the coin and gold label pair in the top bar.
    private static float GoldWidth => 52 + 230;

    private RectTransform? Find(string path) => _panel?.GameObject.Find(path)?.GetComponent<RectTransform>();

    /// <summary>The template's own frame of a widget (remembered the first time the layout moves it).</summary>
    private (Vector2 Position, Vector2 Size) Portrait(RectTransform rect)
    {
        if (!_portrait.TryGetValue(rect, out var frame))
        {
            frame = (rect.AnchoredPosition, rect.SizeDelta);
            _portrait[rect] = frame;
        }
        return frame;
    }

    /// <summary>Gives a widget placed by its top-left corner (a centred pivot) a new corner or size; null keeps the template's.</summary>
    private void Place(RectTransform? rect, float? x, float? y, float? width, float? height)
    {
        if (rect == null) return;
        var (pos, size) = Portrait(rect);
        var newSize = new Vector2(width ?? size.X, height ?? size.Y);
        float left = x ?? pos.X - size.X / 2, top = y ?? pos.Y - size.Y / 2;
        rect.SizeDelta = newSize;
        rect.AnchoredPosition = new Vector2(left + newSize.X / 2, top + newSize.Y / 2);
    }

    private void Shift(RectTransform? rect, float dx)
    {
        if (rect == null) return;
        var (pos, _) = Portrait(rect);
        rect.AnchoredPosition = pos + new Vector2(dx, 0);
    }

    /// <summary>
    /// Films the field at the picture's shape: the portrait picture at 750 × 1334, a wide one in window
    /// pixels. A new target replaces the old one on the camera and the picture together.
    /// </summary>
    private void FitPicture(GameMainPanel p)
    {
        if (p.scenesImage.Texture is not { } current) return;
        int width = Camera.CanvasWidth, height = Camera.CanvasHeight;
        if (Wide)
        {
            var rect = p.scenesImage.RectTransform!.WorldRect;
            float pixels = World.Ui.ScaleFactor;
            width = Math.Max(1, (int)MathF.Round(rect.Width * pixels));
            height = Math.Max(1, (int)MathF.Round(rect.Height * pixels));
        }
        if (current.Width == width && current.Height == height) return;
        var texture = new RenderTarget(current.Name, width, height);
        if (FieldCamera() is { } cam && cam.TargetTexture == current) cam.TargetTexture = texture;
        p.scenesImage.Texture = texture;
    }

    /// <summary>
    /// The wide pose while the canvas is wide (x is left to the pan); back to the scene's own pose, as it
    /// was before the first wide frame, when the canvas turns portrait again.
    /// </summary>
    private void PoseCamera(GameMainPanel p)
    {
        var main = World.MainCamera;
        if (main == null || main.IsDestroyed) return;
        var t = main.Transform;
        var pos = t.Position;
        if (Wide)
        {
            var from = WideFrom(p);
            if (pos.Y == from.Y && pos.Z == from.Z) return;
            _scenePose ??= (pos.Y, pos.Z, t.Rotation);
            t.Position = new Vector3(pos.X, from.Y, from.Z);
            t.LookAt(new Vector3(pos.X, WideCameraLookAt.Y, WideCameraLookAt.Z));
        }
        else if (_scenePose is { } pose)
        {
            _scenePose = null;
            t.Position = new Vector3(pos.X, pose.Y, pose.Z);
            t.Rotation = pose.Rotation;
        }
    }

    private (float Y, float Z, Quaternion Rotation)? _scenePose;

    /// <summary>The widest the view may reach at the launchers' row either side of its middle, in world units (what a 16:9 window shows).</summary>
    public const float WidestHalfView = 14.6f;

    /// <summary>
    /// The wide camera's place: <see cref="WideCameraPosition"/>, or nearer along the same line of sight for
    /// a field so wide that the view would reach past both ends of the ground.
    /// </summary>
    private Vector3 WideFrom(GameMainPanel p)
    {
        var look = WideCameraLookAt;
        var back = WideCameraPosition - look;
        float distance = back.Length();
        var ahead = -back / distance;
        var row = new Vector3(0f, Field.FieldLayout.LauncherY, Field.FieldLayout.LauncherZ);
        float aspect = p.VisibleField.Height > 0 ? p.VisibleField.Width / p.VisibleField.Height : 1f;
        float tanHalf = MathF.Tan((FieldCamera()?.FieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad);
        // Depth of the row at a share f of the distance: dot(row − look, ahead) + f × distance.
        float f = (WidestHalfView / (tanHalf * aspect) - Vector3.Dot(row - look, ahead)) / distance;
        f = Math.Clamp(f, 0.5f, 1f);
        var from = look + back * f;
        // Rounded, so that the pose compares equal from frame to frame.
        return new Vector3(0f, MathF.Round(from.Y, 3), MathF.Round(from.Z, 3));
    }

    private Camera? FieldCamera()
    {
        var main = World.MainCamera;
        if (main == null || main.IsDestroyed) return null;
        return main.GameObject.Find("Camera")?.GetComponent<Camera>() ?? main;
    }
}
