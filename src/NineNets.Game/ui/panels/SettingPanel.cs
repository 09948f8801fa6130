using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="SettingPanel"/>: none.</summary>
public sealed class SettingPanelData { }

/// <summary>
/// The settings dialog, opened by the main panel's gear: it pops in, closes on its button and shrinks
/// away. The vibration switch is shown only; the desktop game has nothing to vibrate, so it changes
/// nothing and stores nothing.
/// </summary>
public sealed class SettingPanel : BasePanel
{
    public const string UIName = "SettingPanel";
    public const float PopSeconds = 0.2f;
    public const float ShrinkSeconds = 0.5f;

    public Toggle? vabrationToggle;
    public Button? closeButton;

    private SettingPanelData? _data;

    public override void OnInit(object? uiData)
    {
        _data = uiData as SettingPanelData ?? new SettingPanelData();
        vabrationToggle = PanelKit.Widget<Toggle>(this, "vabrationToggle");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClcik;
        Extras.SettingsPages.Wire(this);
    }

    public void OnCloseBtnClcik() => Close();

    public override void OnOpen(object? uiData) => PanelKit.PopIn(this, PopSeconds);

    public override void OnClose() => PanelKit.ShrinkAway(this, ShrinkSeconds);
}
