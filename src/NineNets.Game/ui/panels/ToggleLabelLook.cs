using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// A label on a toggle whose colour follows the toggle: dark on a selected tab's bright plate, light on
/// the dark plate of the others, so that either reads without an outline.
/// </summary>
public sealed class ToggleLabelLook : Component
{
    private Toggle? _toggle;
    private Text? _label;
    private Color _off, _on;
    private bool? _shown;

    public static ToggleLabelLook Dress(Toggle toggle, Text label, Color off, Color on)
    {
        var look = toggle.GameObject.GetOrAddComponent<ToggleLabelLook>();
        look._toggle = toggle;
        look._label = label;
        look._off = off;
        look._on = on;
        label.Outline = null;
        look.Apply();
        return look;
    }

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (_toggle == null || _label == null || _shown == _toggle.IsOn) return;
        _shown = _toggle.IsOn;
        _label.Color = _toggle.IsOn ? _on : _off;
    }
}
