/*
 * Presses keys in a running game scene and checks what they do to the main panel, the panels over
 * it and the saved game. Each test case gets its own ExtrasWorld, which the constructor steps for
 * half a second before the test begins and Dispose tears down. The tests then set up a state
 * through the panels or the game data, press a key and read back toggles, open panels and the
 * level.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Input;
using NineNets.Saves;
using NineNets.Services;
using NineNets.Stats;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Input;

public sealed class KeyboardShortcutsTests : IDisposable
{
    private readonly ExtrasWorld _w = new(gameScene: true);

    public KeyboardShortcutsTests() => _w.StepSeconds(0.5f);

    public void Dispose() => _w.Dispose();

    private GameMainPanel Main => _w.World.Panels.Get<GameMainPanel>()!;

    /// <summary>
    /// The number is an index into Tabs and Pages, so key 1 goes with index 0.
    /// </summary>
    public static TheoryData<Key, int> TabKeys => new() { { Key.Alpha2, 1 }, { Key.Alpha3, 2 }, { Key.Alpha4, 3 }, { Key.Alpha1, 0 } };

    /// <summary>
    /// Tabs and Pages must keep the same order, since one index picks a toggle and its page.
    /// </summary>
    private Toggle[] Tabs => [Main.CricketToggle, Main.CustomerToggle, Main.BallCarToggle, Main.ClubToggle];
    private Image[] Pages => [Main.CrickBallUpgradeBtns, Main.CustomerlUpgradeBtns, Main.BallCarBtns, Main.BallHouseUpgradeBtns];

    [Theory]
    [MemberData(nameof(TabKeys))]
    public void Number_keys_choose_the_upgrade_tab_and_its_page(Key key, int tab)
    {
        // Start from a tab other than the one the key chooses.
        _w.PressKey(tab == 3 ? Key.Alpha1 : Key.Alpha4);
        _w.PressKey(key);
        // All four pairs are looked at, so a second tab left on, or a page left showing, fails
        // too.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == tab, Tabs[i].IsOn);
            Assert.Equal(i == tab, Pages[i].GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_takes_a_waiting_level_up_and_does_nothing_while_none_waits(Key key)
    {
        var d = ExtrasWorld.Data;
        // No level-up waits yet, so this press must change nothing.
        _w.PressKey(key);
        Assert.Equal(0, d.level);
        Assert.False(_w.World.Panels.IsOpen<LevelUpPanel>());

        // One point short of the maximum; the OnExpValueChange call that follows is enough to
        // bring up the level-up button.
        d.exp = d.maxExp - 1;
        Main.OnExpValueChange();
        Assert.True(Main.LevelUpBtn.GameObject.ActiveSelf);
        _w.PressKey(key);
        Assert.Equal(1, d.level);
        Assert.True(_w.World.Panels.IsOpen<LevelUpPanel>());
        Assert.False(Main.LevelUpBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keys_for_the_main_panel_do_nothing_while_a_panel_covers_it()
    {
        var d = ExtrasWorld.Data;
        // The same state in which Space takes a level-up in the test above, so only the covering
        // panel can account for the level staying at 0.
        d.exp = d.maxExp - 1;
        Main.OnExpValueChange();
        _w.World.Panels.Open<SettingPanel>();
        _w.PressKey(Key.Space);
        _w.PressKey(Key.Alpha3);
        Assert.Equal(0, d.level);
        Assert.True(Main.CricketToggle.IsOn);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_one_at_a_time_never_the_main_panel_and_saves_while_held()
    {
        _w.World.Panels.Open<SettingPanel>();
        _w.World.Panels.Open<BackupsPanel>();
        // With the stored game removed, finding one again after the key press proves that Escape
        // saved.
        _w.Store.Delete(GameDataStore.GameDataKey);

        _w.PressKey(Key.Escape);
        Assert.False(_w.World.Panels.IsOpen<BackupsPanel>());
        Assert.True(_w.World.Panels.IsOpen<SettingPanel>());
        Assert.NotNull(_w.Store.GetString(GameDataStore.GameDataKey));

        _w.PressKey(Key.Escape);
        Assert.False(_w.World.Panels.IsOpen<SettingPanel>());
        // Only the main panel is left by now, and this press must not close it.
        _w.PressKey(Key.Escape);
        Assert.True(_w.World.Panels.IsOpen<GameMainPanel>());
    }

    [Fact]
    public void Escape_leaves_a_panel_that_the_back_key_may_not_close_and_everything_under_it()
    {
        // An advert, as the advert gateway shows one once a video has loaded (top layer); the settings lie under it.
        var ads = AdMobManager.For(_w.World);
        _w.Step(2);
        ads.UserOptToWatchAd("GetBuff");
        Assert.True(_w.World.Panels.IsOpen<AdvertPanel>());
        // Opened after the advert yet lying below it: the layer, not the order of opening, decides
        // which panel Escape meets first.
        _w.World.Panels.Open<SettingPanel>();
        _w.PressKey(Key.Escape);
        Assert.True(_w.World.Panels.IsOpen<AdvertPanel>());
        Assert.True(_w.World.Panels.IsOpen<SettingPanel>());
    }

    [Fact]
    public void Question_mark_shows_and_hides_the_list_of_keys_and_Escape_closes_it_too()
    {
        _w.PressKey(Key.Question);
        Assert.True(_w.World.Panels.IsOpen<HelpOverlay>());
        Assert.Equal("Space / Enter", _w.Widget<Text>("helpoverlay/key2").Value);
        _w.PressKey(Key.Question);
        Assert.False(_w.World.Panels.IsOpen<HelpOverlay>());

        _w.PressKey(Key.Question);
        _w.PressKey(Key.Escape);
        Assert.False(_w.World.Panels.IsOpen<HelpOverlay>());
    }

    [Fact]
    public void The_settings_panel_opens_each_extra_page()
    {
        _w.Click(Main.SettingButton.GameObject);
        Assert.True(_w.World.Panels.IsOpen<SettingPanel>());
        // Each check is a delegate because the panel type must be named in the code and the answer
        // is needed twice, after the click and after Escape.
        foreach (var (button, isOpen) in new (string, Func<bool>)[]
                 {
                     ("backupsButton", () => _w.World.Panels.IsOpen<BackupsPanel>()),
                     ("transferButton", () => _w.World.Panels.IsOpen<TransferPanel>()),
                     ("statsButton", () => _w.World.Panels.IsOpen<StatsPanel>()),
                     ("keysButton", () => _w.World.Panels.IsOpen<HelpOverlay>()),
                 })
        {
            _w.Click("settingpanel/" + button);
            Assert.True(isOpen(), button);
            // Closes the extra page only; the settings panel must stay open for the next button to
            // be clicked.
            _w.PressKey(Key.Escape);
            Assert.False(isOpen(), button);
        }
    }
}
