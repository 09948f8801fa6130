using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="SettingPanel"/>: none.</summary>
public sealed class SettingPanelData { }

/// <summary>
/// The settings dialog, opened by the main panel's gear: it pops in, closes on its button and shrinks
/// away. The vibration switch is shown only; the desktop game has nothing to vibrate, so it changes
/// nothing and stores nothing. The sound switch beside it is the same switch as the M key: it shows
/// whether sound is on and is remembered in the key-value store. The volume bar beside it sets the effects
/// volume (0 .. 100 %), remembered once a drag has settled; muting leaves the volume as it is.
/// </summary>
public sealed class SettingPanel : BasePanel
{
    public const string UIName = "SettingPanel";
    public const float PopSeconds = 0.2f;
    public const float ShrinkSeconds = 0.5f;

    public Toggle? vabrationToggle;
    public Toggle? soundToggle;
    public Slider? volumeSlider;
    public Text? volumeValue;
    public Button? closeButton;

    /// <summary>How long the volume must rest before it is written to the store (and a coin plays at it).</summary>
    public const float VolumeSettleSeconds = 0.3f;

    private SettingPanelData? _data;
    private double _volumeChangedAt = double.NaN; // unscaled time of the last unsaved change
    private int _shownPercent = -1;
    // Kept for every later opening: the pop-in and shrink tweens, the closing group, the switches as built.
    private Tween? _pop, _shrink;
    private UiGroup? _closing;
    private Action? _shrunk;
    private readonly List<(Toggle Toggle, bool BuiltOn)> _switches = new();

    /// <summary>Kept hidden between openings, with its entries wired once.</summary>
    public override bool KeptWhenClosed => true;

    public override void OnInit(object? uiData)
    {
        _data = uiData as SettingPanelData ?? new SettingPanelData();
        // The switches as the template built them, before anything sets them.
        var toggles = new List<Toggle>();
        GameObject.GetComponentsInChildren(toggles);
        foreach (var t in toggles)
            if (t.GetComponent<SwitchLook>() != null) _switches.Add((t, t.IsOn));
        vabrationToggle = PanelKit.Widget<Toggle>(this, "vabrationToggle");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        soundToggle = PanelKit.Widget<Toggle>(this, "soundToggle");
        if (soundToggle != null) soundToggle.OnValueChanged += OnSoundToggleValueChange;
        volumeSlider = PanelKit.Widget<Slider>(this, "volumeSlider");
        volumeValue = PanelKit.Widget<Text>(this, "volumeValue");
        if (volumeSlider != null) volumeSlider.OnValueChanged += OnVolumeValueChange;
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClcik;
        SettingsPageRegistry.For(World).WireAll(this);
        UiScaleSetting.Wire(this);
    }

    public void OnCloseBtnClcik() => Close();

    /// <summary>
    /// Opened again: each switch shows as a newly built card shows it, its knob set at the template's side
    /// and sliding to the value it holds (the vibration switch, which keeps nothing, back at the template's);
    /// the card takes the pointer again.
    /// </summary>
    public override void OnReopen(object? uiData)
    {
        _data = uiData as SettingPanelData ?? _data ?? new SettingPanelData();
        ShowsClosing = false;
        _shrink?.Kill();
        if (_closing != null)
        {
            _closing.Interactable = true;
            _closing.BlocksRaycasts = true;
        }
        foreach (var (toggle, builtOn) in _switches)
        {
            if (toggle.IsDestroyed) continue;
            bool now = ReferenceEquals(toggle, vabrationToggle) ? builtOn : toggle.IsOn;
            toggle.SetIsOnWithoutNotify(builtOn);
            toggle.GetComponent<SwitchLook>()?.Snap();
            toggle.SetIsOnWithoutNotify(now);
        }
    }

    public override void OnOpen(object? uiData)
    {
        // The M key may have changed the switch since the panel was last open.
        soundToggle?.SetIsOnWithoutNotify(!World.Audio.Muted);
        ShowVolume();
        _pop = PanelKit.PopIn(this, PopSeconds, _pop);
    }

    /// <summary>Keeps the switch and the bar showing what the M key and the store say, and saves a settled volume.</summary>
    protected override void OnUpdate()
    {
        if (soundToggle != null && soundToggle.IsOn == World.Audio.Muted) soundToggle.SetIsOnWithoutNotify(!World.Audio.Muted);
        if (double.IsNaN(_volumeChangedAt)) ShowVolume();
        else if (World.Time.UnscaledTime - _volumeChangedAt >= VolumeSettleSeconds) SaveVolume(preview: true);
    }

    /// <summary>The effects volume from the bar: heard at once, remembered when it settles or the panel closes.</summary>
    public void OnVolumeValueChange(float percent)
    {
        World.Audio.SetVolumePercent((int)MathF.Round(percent));
        _volumeChangedAt = World.Time.UnscaledTime;
        _shownPercent = World.Audio.VolumePercent;
        if (volumeValue != null) volumeValue.Value = _shownPercent + " %";
    }

    private void SaveVolume(bool preview)
    {
        if (double.IsNaN(_volumeChangedAt)) return;
        _volumeChangedAt = double.NaN;
        World.Audio.SetVolumePercent(World.Audio.VolumePercent, World.Store);
        if (preview) World.Audio.Play(SoundId.Coin); // let the player hear the new level
    }

    private void ShowVolume()
    {
        int percent = World.Audio.VolumePercent;
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        volumeSlider?.SetValueWithoutNotify(percent);
        if (volumeValue != null) volumeValue.Value = percent + " %";
    }

    /// <summary>Sound on or off, remembered across runs.</summary>
    public void OnSoundToggleValueChange(bool isOn)
    {
        if (isOn == !World.Audio.Muted) return;
        World.Audio.ToggleMute(World.Store);
    }

    public override void OnClose()
    {
        SaveVolume(preview: false);
        _closing ??= PanelKit.ClosingGroup(this);
        _shrunk ??= () => ShowsClosing = false;
        ShowsClosing = true;
        _shrink = PanelKit.ShrinkInPlace(this, ShrinkSeconds, _closing, _shrink, _shrunk);
    }
}
