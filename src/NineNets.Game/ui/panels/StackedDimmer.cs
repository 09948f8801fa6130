using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Ui.Panels;

/// <summary>
/// A card's dimmer that dims harder while another card lies under it (the key list over the settings,
/// a confirmation over the export page): the card below then barely shows, so that only the top card's
/// buttons look usable. Over the main panel alone it keeps its usual shade.
/// </summary>
public sealed class StackedDimmer : Component
{
    public const float StackedAlpha = 0.95f;

    private Image? _image;
    private float _alone;
    private BasePanel? _panel;
    private bool? _stacked;

    public bool Stacked => _stacked == true;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        _alone = _image?.Color.A ?? 0f;
    }

    protected override void OnLateUpdate()
    {
        if (_image == null) return;
        _panel ??= FindPanel();
        if (_panel == null) return;
        bool stacked = false;
        var open = World.Panels.OpenPanels;
        for (int i = 0; i < open.Count; i++)
        {
            var p = open[i];
            if (ReferenceEquals(p, _panel)) break;
            if (p is not GameMainPanel && !p.IsDestroyed) stacked = true;
        }
        if (_stacked == stacked) return;
        _stacked = stacked;
        _image.Color = _image.Color with { A = stacked ? StackedAlpha : _alone };
    }

    private BasePanel? FindPanel()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<BasePanel>() is { } panel) return panel;
        return null;
    }
}
