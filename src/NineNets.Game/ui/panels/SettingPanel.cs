using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="SettingPanel"/>: none.</summary>
public sealed class SettingPanelData { }

/// <summary>
/// The settings dialog, opened by the main panel's gear: it pops in, closes on its button and shrinks
/// away. The vibration switch is shown only; the desktop game has nothing to vibrate, so it changes
/// nothing and stores nothing. The sound switch beside it is the same switch as the M key: it shows
/// whether sound is on and is remembered in the key-value store.
/// </summary>
public sealed class SettingPanel : BasePanel
{
    public const string UIName = "SettingPanel";
    public const float PopSeconds = 0.2f;
    public const float ShrinkSeconds = 0.5f;

    public Toggle? vabrationToggle;
    public Toggle? soundToggle;
    public Button? closeButton;

    private SettingPanelData? _data;

    public override void OnInit(object? uiData)
    {
        _data = uiData as SettingPanelData ?? new SettingPanelData();
        vabrationToggle = PanelKit.Widget<Toggle>(this, "vabrationToggle");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        soundToggle = PanelKit.Widget<Toggle>(this, "soundToggle");
        if (soundToggle != null) soundToggle.OnValueChanged += OnSoundToggleValueChange;
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClcik;
        Extras.SettingsPages.Wire(this);
    }

    public void OnCloseBtnClcik() => Close();

    public override void OnOpen(object? uiData)
    {
        // The M key may have changed the switch since the panel was last open.
        soundToggle?.SetIsOnWithoutNotify(!World.Audio.Muted);
        PanelKit.PopIn(this, PopSeconds);
    }

    /// <summary>The M key may flip the sound while the panel is open: the switch follows.</summary>
    protected override void OnUpdate()
    {
        if (soundToggle != null && soundToggle.IsOn == World.Audio.Muted) soundToggle.SetIsOnWithoutNotify(!World.Audio.Muted);
    }

    /// <summary>Sound on or off, remembered across runs.</summary>
    public void OnSoundToggleValueChange(bool isOn)
    {
        if (isOn == !World.Audio.Muted) return;
        World.Audio.ToggleMute(World.Store);
    }

    public override void OnClose() => PanelKit.ShrinkAway(this, ShrinkSeconds);
}
