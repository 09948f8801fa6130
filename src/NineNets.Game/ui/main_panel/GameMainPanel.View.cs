using System.Numerics;
using System.Runtime.InteropServices;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Ui.MainPanel;

// What the field view shows: the part of the canvas where the field is seen, the camera range that
// follows it, the edge arrows that count the stations out of view, and the one-time hint about panning.
public sealed partial class GameMainPanel
{
    /// <summary>The store key that remembers the panning hint was shown (kept apart from the saved game).</summary>
    public const string PanHintKey = "panHintShown";
    /// <summary>How long the panning hint stays up, in seconds.</summary>
    public const float PanHintSeconds = 6f;
    /// <summary>The edge arrows' names in the template.</summary>
    public const string LeftArrowName = "edgeArrowLeft", RightArrowName = "edgeArrowRight", PanHintName = "panHint";

    /// <summary>Where the field is seen on the canvas (the whole canvas in portrait, left of the drawer when wide).</summary>
    public UiRect VisibleField { get; set; } = new(0, 0, Engine.Camera.CanvasWidth, Engine.Camera.CanvasHeight);

    /// <summary>True while the panel is laid out for a wide canvas (the drawer a column on the right).</summary>
    public bool WideLayout { get; set; }

    /// <summary>Owned stations whose launchers lie left of the view and right of it, as the arrows show them.</summary>
    public (int Left, int Right) StationsOutOfView { get; private set; }

    // How far left of the full ground's middle a view wider than the whole ground is centred.
    private const float BallHouseShift = 1.1f;

    // The world x range the portrait view covers around the camera at the launchers' row, either side.
    private float _portraitHalfSpan = float.NaN;
    private (float Left, float Right) _insetsFor = (float.NaN, float.NaN);
    private Button? _leftArrow, _rightArrow;
    private Text? _leftArrowText, _rightArrowText;
    private GameObject? _panHint;
    private float _panHintLeft;
    private bool _arrowsWired;
    private (int, int) _arrowCounts = (-1, -1);
    private float _outOfViewFor;
    private bool _hintOffered;
    /// <summary>How long a station must stay out of view before the panning hint is offered, in seconds.</summary>
    public const float PanHintDelay = 1f;

    /// <summary>
    /// Moves the camera range's ends in by what a view wider than the portrait one shows beyond them, so
    /// that the view never reaches past the last station's side of the ground nor before the first. A view
    /// wider than the whole ground of nine stations is centred on it, a little to the left for the ball
    /// house beside the first station.
    /// </summary>
    private void FitDragRange(Engine.Camera? cam, UiRect picture)
    {
        if (cam == null || picture.Height <= 0) return;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var row = new Vector3(cam.Transform.Position.X, FieldLayout.LauncherY, FieldLayout.LauncherZ);
        float depth = Vector3.Dot(row - cam.Transform.Position, cam.Transform.Forward);
        if (float.IsNaN(_portraitHalfSpan))
        {
            var look = Assets.SampleScene.CameraLookAt;
            var from = Assets.SampleScene.CameraPosition;
            var ahead = Vector3.Normalize(look - from);
            float portraitDepth = Vector3.Dot(new Vector3(from.X, FieldLayout.LauncherY, FieldLayout.LauncherZ) - from, ahead);
            _portraitHalfSpan = portraitDepth * tanHalf * Engine.Camera.CanvasWidth / Engine.Camera.CanvasHeight;
        }
        // World units per canvas unit at the launchers' row.
        float perUnit = 2f * depth * tanHalf / picture.Height;
        float centre = picture.X + picture.Width / 2;
        float seenLeft = (centre - VisibleField.X) * perUnit, seenRight = (VisibleField.X + VisibleField.Width - centre) * perUnit;
        float full = DragLimits[^1].Camera;
        if (!WideLayout) seenLeft = seenRight = _portraitHalfSpan; // the portrait range stands as it is
        float left = Math.Max(0f, seenLeft - _portraitHalfSpan);
        float right = Math.Max(0f, seenRight - _portraitHalfSpan);
        // A view wider than the whole ground of nine stations stands at its middle.
        if (full - right < left) left = Math.Max(0f, (left + full - right) / 2 - BallHouseShift);
        if (left < 0.001f) left = 0f;
        if (right < 0.001f) right = 0f;
        if (_insetsFor == (left, right)) return;
        _insetsFor = (left, right);
        if (cam.GameObject.GetComponent<ControlCamera>() is { } pan) (pan.insetLeft, pan.insetRight) = (left, right);
        if (World.MainCamera?.GetComponent<ControlCamera>() is { } main && main.GameObject != cam.GameObject)
            (main.insetLeft, main.insetRight) = (left, right);
        // The backgrounds that pan the other way keep their share of the range.
        float share = DragLimits[^1].Background / full;
        foreach (var name in new[] { "scenesBg", "wangImages" })
            if (GameObject.Find(name)?.GetComponent<ControlCamera>() is { } drag)
                (drag.insetLeft, drag.insetRight) = (-left * share, -right * share);
    }

    /// <summary>
    /// Counts the owned stations whose launchers lie beyond each edge of the view, shows an arrow at that
    /// edge with the count, and the first time any owned station is out of view, the panning hint.
    /// </summary>
    private void UpdateEdgeArrows(Engine.Camera? cam, UiRect picture)
    {
        if (!_arrowsWired) WireArrows();
        int left = 0, right = 0;
        if (cam != null && module?.gameAllData is { } d)
        {
            int owned = Math.Clamp(d.unlockNum, 0, FieldLayout.StationCount);
            float lo = VisibleField.X, hi = VisibleField.X + VisibleField.Width;
            // The counts are a function of these alone: worked out again only when one of them changed.
            var inputs = new ArrowInputs
            {
                Position = cam.Transform.Position, Rotation = cam.Transform.Rotation, FieldOfView = cam.FieldOfView,
                PixelWidth = cam.PixelWidth, PixelHeight = cam.PixelHeight, Picture = picture, Owned = owned, Lo = lo, Hi = hi,
            };
            if (ReferenceEquals(_arrowsCamera, cam) && inputs.SameAs(_arrowInputs))
            {
                (left, right) = _arrowsCounted;
            }
            else
            {
                for (int i = 0; i < owned; i++)
                {
                    float x = WorldToCanvas(FieldLayout.LauncherPosition(i), cam, picture, out bool inFront).X;
                    if (!inFront) continue;
                    if (x < lo) left++;
                    else if (x > hi) right++;
                }
                (_arrowsCamera, _arrowInputs, _arrowsCounted) = (cam, inputs, (left, right));
            }
        }
        StationsOutOfView = (left, right);
        if (_arrowCounts != (left, right))
        {
            _arrowCounts = (left, right);
            ShowArrow(_leftArrow, _leftArrowText, left, "◀ " + left);
            ShowArrow(_rightArrow, _rightArrowText, right, right + " ▶");
        }
        // The hint waits until a station has been out of view for a moment: not for the frames in which a
        // new window size or a new station is still being taken into the camera's range.
        _outOfViewFor = left + right > 0 ? _outOfViewFor + World.Time.UnscaledDeltaTime : 0f;
        if (_outOfViewFor >= PanHintDelay && !_hintOffered)
        {
            _hintOffered = true;
            OfferPanHint();
        }
        if (_panHint is { } hint && hint.ActiveSelf)
        {
            _panHintLeft -= World.Time.UnscaledDeltaTime;
            if (_panHintLeft <= 0f) hint.SetActive(false);
        }
    }

    // What the edge arrows' counts were last worked out from, and the counts.
    private Engine.Camera? _arrowsCamera;
    private ArrowInputs _arrowInputs;
    private (int Left, int Right) _arrowsCounted;

    private struct ArrowInputs
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float FieldOfView, PixelWidth, PixelHeight, Lo, Hi;
        public UiRect Picture;
        public int Owned;

        // Bit for bit, so that no value the projection tells apart (a negative zero) passes for another.
        public readonly bool SameAs(in ArrowInputs other) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<ArrowInputs>(in this)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<ArrowInputs>(in other)));
    }

    private void WireArrows()
    {
        _arrowsWired = true;
        _leftArrow = GameObject.Find(LeftArrowName)?.GetComponent<Button>();
        _rightArrow = GameObject.Find(RightArrowName)?.GetComponent<Button>();
        _leftArrowText = _leftArrow?.GameObject.Find("Text")?.GetComponent<Text>();
        _rightArrowText = _rightArrow?.GameObject.Find("Text")?.GetComponent<Text>();
        _panHint = GameObject.Find(PanHintName);
        if (_leftArrow != null) _leftArrow.OnClick += () => PanToEnd(toRight: false);
        if (_rightArrow != null) _rightArrow.OnClick += () => PanToEnd(toRight: true);
    }

    private static void ShowArrow(Button? arrow, Text? text, int count, string label)
    {
        if (arrow == null) return;
        arrow.GameObject.SetActive(count > 0);
        if (text != null && count > 0) text.Value = label;
    }

    /// <summary>Glides the camera to the end of its range on that side (an edge arrow's click).</summary>
    public void PanToEnd(bool toRight)
    {
        if (World.MainCamera?.GetComponent<ControlCamera>() is not { } pan) return;
        var (lo, hi) = pan.Range;
        pan.GlideTo(toRight ? Math.Max(lo, hi) : Math.Min(lo, hi));
    }

    /// <summary>Shows the panning hint once per installation: the store remembers it was shown.</summary>
    private void OfferPanHint()
    {
        if (_panHint == null || (World.Store.GetInt(PanHintKey) ?? 0) != 0) return;
        try { World.Store.SetInt(PanHintKey, 1); }
        catch (Exception ex) { Log.Warning("The panning hint could not be remembered: " + ex.Message); }
        _panHint.SetActive(true);
        _panHintLeft = PanHintSeconds;
    }
}
