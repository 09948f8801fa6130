/*
 * Drives the settings panel through real pointer input and checks it against the world's audio
 * state and the key-value store. Each test gets its own PanelsWorld, whose creation and disposal
 * reset the process-wide state. The switch and the volume bar are covered in both directions:
 * input on the widget changes audio and store, and a change made directly on the audio service
 * shows in the widget.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

public sealed class SettingPanelTests : IDisposable
{
    private readonly PanelsWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_sound_switch_mutes_and_unmutes_and_is_remembered_in_the_store()
    {
        _w.World.Panels.Open<SettingPanel>();
        _w.StepSeconds(SettingPanel.PopSeconds);
        var toggle = _w.Widget<Toggle>("settingpanel/soundToggle");
        Assert.True(toggle.IsOn);

        _w.Click("settingpanel/soundToggle");
        Assert.True(_w.World.Audio.Muted);
        // The store holds 1 for sound on and 0 for muted, the opposite sense of Muted.
        Assert.Equal(0, _w.Store.GetInt(AudioService.StoreKey));

        _w.Click("settingpanel/soundToggle");
        Assert.False(_w.World.Audio.Muted);
        Assert.Equal(1, _w.Store.GetInt(AudioService.StoreKey));
    }

    [Fact]
    public void Opening_the_panel_shows_a_mute_made_with_the_M_key()
    {
        // Muting before the panel exists means the toggle can only be right if opening reads the
        // audio state; the last assert shows that setting the toggle did not flip the mute back.
        _w.World.Audio.ToggleMute(_w.Store);
        _w.World.Panels.Open<SettingPanel>();
        Assert.False(_w.Widget<Toggle>("settingpanel/soundToggle").IsOn);
        Assert.True(_w.World.Audio.Muted);
    }

    /// <summary>Presses at <paramref name="fraction"/> of the bar's width and drags to <paramref name="to"/>, a frame each, then lets go.</summary>
    private void Drag(string path, float fraction, float to)
    {
        var r = _w.Find(path)!.GetComponent<RectTransform>()!.WorldRect;
        // The midpoint adds a frame of movement under a held pointer: 0.9 to 0.25 passes through
        // 0.575.
        foreach (float f in new[] { fraction, (fraction + to) / 2, to })
        {
            _w.World.Input.BeginFrame();
            _w.World.Input.SetPointer(new System.Numerics.Vector2(r.X + r.Width * f, r.Center.Y), true);
            _w.Step();
        }
        // The release happens at the last held position, so letting go does not move the value
        // again.
        _w.World.Input.BeginFrame();
        _w.World.Input.SetPointer(new System.Numerics.Vector2(r.X + r.Width * to, r.Center.Y), false);
        _w.Step();
    }

    [Fact]
    public void The_volume_bar_sets_the_volume_at_once_and_remembers_it_when_it_settles()
    {
        _w.World.Panels.Open<SettingPanel>();
        _w.StepSeconds(SettingPanel.PopSeconds);
        Assert.Equal(100f, _w.Widget<Slider>("settingpanel/volumeSlider").Value);

        Drag("settingpanel/volumeSlider", 0.9f, 0.25f);
        Assert.Equal(25, _w.World.Audio.VolumePercent);
        Assert.Equal("25 %", _w.Widget<Text>("settingpanel/volumeValue").Value);
        // The drag takes four frames, about 0.07 seconds, so this null relies on
        // VolumeSettleSeconds being longer than that.
        Assert.Null(_w.Store.GetInt(AudioService.VolumeStoreKey)); // not yet: a drag writes once, not every frame

        _w.StepSeconds(SettingPanel.VolumeSettleSeconds);
        Assert.Equal(25, _w.Store.GetInt(AudioService.VolumeStoreKey));
        Assert.DoesNotContain(AudioService.VolumeStoreKey, _w.Store.GetString("gameData") ?? ""); // a setting, not game state
        Assert.False(_w.World.Audio.Muted); // the volume and the switch are separate
        var requests = new List<SoundId>();
        _w.World.Audio.DrainInto(requests);
        Assert.Contains(SoundId.Coin, requests); // a coin at the new level

        // A volume moved and the panel closed at once is remembered all the same.
        Drag("settingpanel/volumeSlider", 0.25f, 0.0f);
        // No settle time passes between the drag and this call, so the stored 0 has to come from
        // closing.
        _w.World.Panels.Close<SettingPanel>();
        Assert.Equal(0, _w.Store.GetInt(AudioService.VolumeStoreKey));
        Assert.Equal(0f, _w.World.Audio.Volume);
    }

    [Fact]
    public void The_panel_follows_the_m_key_and_the_stored_volume_while_open()
    {
        _w.World.Audio.SetVolumePercent(40, _w.Store);
        _w.World.Panels.Open<SettingPanel>();
        _w.StepSeconds(SettingPanel.PopSeconds);
        Assert.Equal(40f, _w.Widget<Slider>("settingpanel/volumeSlider").Value);
        Assert.Equal("40 %", _w.Widget<Text>("settingpanel/volumeValue").Value);

        _w.World.Audio.ToggleMute(_w.Store); // the M key, with the panel open
        // The toggle is read only after a frame, which gives the open panel a chance to pick up
        // the change.
        _w.Step();
        Assert.False(_w.Widget<Toggle>("settingpanel/soundToggle").IsOn);
        Assert.Equal(40f, _w.Widget<Slider>("settingpanel/volumeSlider").Value); // muting keeps the volume

        _w.World.Audio.ToggleMute(_w.Store);
        _w.Step();
        Assert.True(_w.Widget<Toggle>("settingpanel/soundToggle").IsOn);
        Assert.Equal(0.4f, _w.World.Audio.Volume, 1e-6f);
    }
}
