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
        Assert.Equal(0, _w.Store.GetInt(AudioService.StoreKey));

        _w.Click("settingpanel/soundToggle");
        Assert.False(_w.World.Audio.Muted);
        Assert.Equal(1, _w.Store.GetInt(AudioService.StoreKey));
    }

    [Fact]
    public void Opening_the_panel_shows_a_mute_made_with_the_M_key()
    {
        _w.World.Audio.ToggleMute(_w.Store);
        _w.World.Panels.Open<SettingPanel>();
        Assert.False(_w.Widget<Toggle>("settingpanel/soundToggle").IsOn);
        Assert.True(_w.World.Audio.Muted);
    }
}
