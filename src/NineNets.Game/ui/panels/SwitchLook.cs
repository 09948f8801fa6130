using System.Numerics;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// Makes a toggle read as a switch: the whole track turns the "on" colour while on (the toggle's check
/// graphic, grown to the track), a white knob sits at the side it is set to and slides there when it
/// changes, and "On" or "Off" is written in the free part of the track. Only the look follows the
/// toggle; its value, events and pointer target stay the toggle's own.
/// </summary>
public sealed class SwitchLook : Component
{
    public const string OnText = "On", OffText = "Off";
    private const float SlideSeconds = 0.12f;

    private Toggle? _toggle;
    private RectTransform? _knob;
    private Text? _label;
    private Color _offInk, _onInk;
    private bool? _shown;
    /// <summary>0 with the knob at the left (off), 1 at the right (on).</summary>
    private float _at = -1f;

    /// <summary>The knob's side now, 0 (left, off) to 1 (right, on).</summary>
    public float KnobPosition => _at;
    public string Label => _label?.Value ?? "";

    /// <summary>Dresses a toggle built by <see cref="Widgets.Toggle"/> (a "Background" with a "Checkmark" inside).</summary>
    public static SwitchLook Dress(Toggle toggle, Color offInk, Color onInk)
    {
        var look = toggle.GameObject.GetOrAddComponent<SwitchLook>();
        look._toggle = toggle;
        look._offInk = offInk;
        look._onInk = onInk;
        var back = toggle.TargetGraphic as Image;
        var track = back?.Transform ?? toggle.Transform;
        if (toggle.Graphic is Image mark && back != null)
        {
            // The "on" colour fills the whole track rather than an inner pill.
            mark.GetComponent<RectTransform>()?.SetStretch();
            mark.CornerRadius = back.CornerRadius;
        }
        var label = Widgets.Text(track, "stateText", Anchors.Center, Vector2.Zero, Vector2.Zero, OffText, 20f, offInk);
        label.Bold = true;
        look._label = label;
        var knob = Widgets.Image(track, "knob", Anchors.Center, Vector2.Zero, Vector2.Zero, Color.White, cornerRadius: 0f);
        knob.RaycastTarget = false;
        look._knob = knob.GetComponent<RectTransform>();
        look.Apply(snap: true);
        return look;
    }

    protected override void OnLateUpdate() => Apply(snap: false);

    /// <summary>Puts the knob and the word at the toggle's side at once, as a switch just dressed shows it.</summary>
    public void Snap() => Apply(snap: true);

    private void Apply(bool snap)
    {
        if (_toggle == null || _knob == null || _label == null) return;
        bool on = _toggle.IsOn;
        float target = on ? 1f : 0f;
        if (_shown == on && _at == target) return;
        if (_shown != on)
        {
            _shown = on;
            _label.Value = on ? OnText : OffText;
            _label.Color = on ? _onInk : _offInk;
        }
        _at = snap || _at < 0f ? target : MoveTowards(_at, target, World.Time.UnscaledDeltaTime / SlideSeconds);

        var size = (_toggle.TargetGraphic?.RectTransform ?? _toggle.GetComponent<RectTransform>())?.Size ?? Vector2.Zero;
        float pad = MathF.Max(3f, size.Y * 0.08f);
        float d = MathF.Max(0f, size.Y - 2f * pad);
        var knobImage = _knob.GameObject.GetComponent<Image>();
        if (knobImage != null) knobImage.CornerRadius = d / 2f;
        _knob.SizeDelta = new Vector2(d, d);
        float travel = MathF.Max(0f, size.X - 2f * pad - d);
        _knob.AnchoredPosition = new Vector2(-travel / 2f + travel * _at, 0f);
        // The word sits in the part of the track the knob leaves free.
        float free = MathF.Max(0f, size.X - d - pad);
        var labelRect = _label.GetComponent<RectTransform>()!;
        labelRect.SizeDelta = new Vector2(free, size.Y);
        labelRect.AnchoredPosition = new Vector2(on ? -(size.X - free) / 2f : (size.X - free) / 2f, 0f);
        _label.FontSize = MathF.Max(18f, size.Y * 0.42f);
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
