/*
 * Plays the real game scene in an ExtrasWorld and checks the compact window and the frame rate
 * setting by what is drawn, pressed, heard and stored. The constructor gives each test a world
 * that has already run for half a second, and Reopen swaps it for one whose store was filled
 * beforehand, which stands for the next start. Settings, Panel and Main look their objects up at
 * each use, so they follow such a swap. The second class plays the same number of steps with
 * different drawing and compares the serialized game data.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Saves;
using NineNets.Settings;
using NineNets.Stats;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Settings;

/// <summary>The compact window's game side and the frame rate setting, through keys and clicks on the real game scene.</summary>
public sealed class CompactModeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Reopen replaces it in the middle of a test; Dispose then closes
    /// whichever world is current.
    /// </summary>
    private ExtrasWorld _w;

    public CompactModeTests()
    {
        _w = new ExtrasWorld(gameScene: true);
        _w.StepSeconds(0.5f);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read through the property after a Reopen: a local taken earlier would still belong to the
    /// disposed world.
    /// </summary>
    private DisplaySettings Settings => DisplaySettings.For(_w.World)!;
    /// <summary>
    /// Null while the compact view is closed, which the tests take as the proof that it is gone.
    /// </summary>
    private CompactPanel? Panel => _w.World.Panels.Get<CompactPanel>();
    private GameMainPanel Main => _w.World.Panels.Get<GameMainPanel>()!;

    /// <summary>What the pointer at the main panel's gear would press.</summary>
    private Graphic? UnderGear() => _w.World.Ui.Raycast(Main.SettingButton.GetComponent<RectTransform>()!.WorldRect.Center);

    /// <summary>
    /// Climbs from the object itself to the top of the tree, so a hit on a button's label or image
    /// counts as a hit on the button. A null object (nothing under the pointer) gives false.
    /// </summary>
    private static bool Under(GameObject? go, Transform root)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>
    /// Collects a fresh draw list and looks for an item whose source lies in the main panel's tree.
    /// The panel can be open and still give false, as it does while the compact view covers it.
    /// </summary>
    private bool MainPanelDrawn()
    {
        var items = new List<UiDrawItem>();
        _w.World.Ui.CollectDrawList(items);
        return items.Any(i => Under(i.Source?.GameObject, Main.Transform));
    }

    /// <summary>
    /// The old world goes before the new one is made, since both reach the game through static
    /// state such as ExtrasWorld.Data. The callback writes what the new start is to find in its
    /// store.
    /// </summary>
    private void Reopen(Action<MemoryKeyValueStore> stored)
    {
        _w.Dispose();
        _w = new ExtrasWorld(gameScene: true, stored: stored);
        _w.StepSeconds(0.5f);
    }

    public static TheoryData<string> Ways => new() { "key C", "settings switch" };

    /// <summary>
    /// The switch way opens the settings panel only when it is closed and leaves it open, so that
    /// panel is still there when the compact view goes away.
    /// </summary>
    private void Toggle(string way)
    {
        if (way == "key C")
        {
            _w.PressKey(Key.C);
            return;
        }
        bool settingsOpen = _w.World.Panels.IsOpen<SettingPanel>();
        if (!settingsOpen) _w.Click(Main.SettingButton.GameObject);
        _w.Click("settingpanel/compactToggle");
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void C_and_the_settings_switch_turn_the_compact_view_on_and_off_and_it_covers_the_game_while_on(string way)
    {
        // The starting point: the gear can be pressed now, so a different answer later is the work
        // of the view.
        Assert.True(Under(UnderGear()?.GameObject, Main.SettingButton.Transform));

        Toggle(way);
        Assert.True(Settings.Compact);
        Assert.NotNull(Panel);
        Assert.Equal(1L, _w.Store.GetInt(DisplaySettings.CompactKey));
        // The game under the view is neither drawn nor pressed.
        Assert.False(MainPanelDrawn());
        // The main panel stays registered under the view, so its gear still has a place on the
        // screen to aim at, though the compact panel now takes the press.
        Assert.True(Under(UnderGear()?.GameObject, Panel!.Transform));

        // The back key does not close the view.
        _w.PressKey(Key.Escape);
        Assert.True(Settings.Compact);
        Assert.NotNull(Panel);

        // In the compact view the settings switch is out of reach: C or the view's own button lead back.
        if (way == "key C") _w.PressKey(Key.C);
        else _w.Click("compactpanel/restoreButton");
        _w.Step();
        Assert.False(Settings.Compact);
        Assert.Null(Panel);
        Assert.Equal(0L, _w.Store.GetInt(DisplaySettings.CompactKey));
        Assert.True(MainPanelDrawn());
        // What lies at the gear depends on the way in: key C opened nothing else, so the gear
        // itself is back, while the other way left the settings panel open over it.
        Assert.True(Under(UnderGear()?.GameObject, way == "key C" ? Main.SettingButton.Transform : _w.Find("settingpanel")!.Transform));
        if (way != "key C") Assert.False(_w.Widget<Toggle>("settingpanel/compactToggle").IsOn); // the switch follows the button
    }

    [Fact]
    public void A_compact_window_left_open_comes_back_at_the_next_start_and_after_a_restore_of_the_game()
    {
        // 1 is the value that switching the view on stores, so this start finds what a run closed
        // in the compact view leaves behind.
        Reopen(store => store.SetInt(DisplaySettings.CompactKey, 1));
        Assert.True(Settings.Compact);
        Assert.NotNull(Panel);
        Assert.False(MainPanelDrawn());

        // A restore closes every panel and builds the game scene again: the view opens again over it.
        Assert.True(GameReload.Reload(_w.World));
        _w.StepSeconds(0.5f);
        Assert.NotNull(Panel);
        Assert.False(MainPanelDrawn());
    }

    [Fact]
    public void The_compact_view_shows_the_gold_and_the_income_per_minute_while_the_ground_plays()
    {
        _w.PressKey(Key.C);
        var gold = Panel!.goldText!;
        var income = Panel.incomeText!;
        Assert.Equal("… / min", income.Value);
        Assert.Equal(ExtrasWorld.Data.gold, gold.Value);

        // 70 seconds take the play past a whole minute, so the recorder holds an ended row and the
        // label must show that row's income in place of the dots.
        _w.StepSeconds(70);
        Assert.True(Amount.TryParse(ExtrasWorld.Data.gold, out var g) && g > 0, "the ground earned nothing in the compact view");
        Assert.Equal(NumberNotation.Format(g), gold.Value);
        var row = ProgressRecorder.For(_w.World)!.Record.Last!.Value;
        Assert.Equal("+" + NumberNotation.Format(row.Income) + " / min", income.Value);
        // The same texture object the camera draws into, so the view shows the live field and not
        // a picture taken once.
        Assert.Same(_w.World.MainCamera!.TargetTexture, Panel.fieldImage!.Texture);
    }

    [Fact]
    public void The_compact_gold_label_follows_a_gold_kept_as_a_number_and_makes_a_text_only_for_what_it_shows()
    {
        _w.PressKey(Key.C);
        var panel = Panel!;
        // Refresh is private. Binding it once to a delegate keeps reflection out of the measured
        // calls below, where MethodInfo.Invoke could allocate and spoil the byte count.
        var refresh = (Action)Delegate.CreateDelegate(typeof(Action), panel,
            typeof(CompactPanel).GetMethod("Refresh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!);
        var data = ExtrasWorld.Data;
        // Millions are shown with two decimals at this size, as in 5.00M, so the last digit stands
        // for 10,000 and the later credits of 1 stay below it.
        GoldAccount.Credit(data, 5_000_000);
        refresh();
        string shown = panel.goldText!.Value;
        Assert.True(Amount.TryParse(data.gold, out var g));
        Assert.Equal(NumberNotation.Format(g), shown);

        // Changes below the label's digits: nothing made, the same text kept.
        long bytes = 0;
        for (int i = 0; i < 5; i++)
        {
            GoldAccount.Credit(data, 1);
            // Only the refresh lies between the two readings; what the credit allocates is left
            // out, and the counter covers this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            refresh();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        Assert.Same(shown, panel.goldText.Value);

        // A change it shows, and a gold past 64 bits (kept as its text), are written.
        GoldAccount.Credit(data, 3_000_000);
        refresh();
        Assert.True(Amount.TryParse(data.gold, out g));
        Assert.Equal(NumberNotation.Format(g), panel.goldText.Value);
        GoldAccount.Credit(data, BigInteger.Pow(10, 30));
        refresh();
        Assert.True(Amount.TryParse(data.gold, out g));
        Assert.Equal(NumberNotation.Format(g), panel.goldText.Value);
    }

    /// <summary>
    /// A row lists its end minute, minutes covered, gold, income and level. Without a usable row
    /// the minute under way is scaled to 60 seconds: 500 in 20 s gives 500 * 60 / 20 = 1500, and 40
    /// in 30 s gives 80; 9.9 s is too short to tell. At minute 100 a row that ended at 98 still
    /// counts, one that ended at 90 does not, nor does an hour row ending at 100.
    /// </summary>
    public static TheoryData<string, ProgressRow?, long, int, float, int?> IncomeCases => new()
    {
        { "no row, too early to tell", null, 100, 500, 9.9f, null },
        { "no row: the minute under way, scaled", null, 100, 500, 20f, 1500 },
        { "a row that just ended", new ProgressRow(100, 1, 9, 720, 3), 100, 5, 1f, 720 },
        { "a row two minutes old", new ProgressRow(98, 1, 9, 720, 3), 100, 5, 30f, 720 },
        { "a row of an earlier session", new ProgressRow(90, 1, 9, 720, 3), 100, 40, 30f, 80 },
        { "an hour row", new ProgressRow(100, 60, 9, 720, 3, Hourly: true), 100, 40, 30f, 80 },
    };

    [Theory]
    [MemberData(nameof(IncomeCases))]
    public void Income_per_minute_is_the_last_minute_of_this_session_else_the_minute_under_way(string why, ProgressRow? last, long now, int thisMinute,
        float seconds, int? expected)
    {
        var got = CompactPanel.IncomePerMinute(last, now, thisMinute, seconds);
        Assert.True(got == (expected is { } e ? new BigInteger(e) : null), $"{why}: {got}");
    }

    /// <summary>
    /// The view's own sound choice matters only while the view is on: the full window is heard with
    /// it on or off.
    /// </summary>
    public static TheoryData<bool, bool, bool> SoundCases => new()
    {
        // compact, its own sound on, heard
        { false, false, true },
        { true, false, false },
        { true, true, true },
        { false, true, true },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void The_compact_window_is_silent_unless_its_own_sound_is_on_and_the_sound_switch_is_left_alone(bool compact, bool compactSound, bool heard)
    {
        // The toggle sits inside the compact panel, so the view is opened to set it and closed
        // again; the choice has to outlive the panel.
        if (compactSound)
        {
            _w.PressKey(Key.C);
            Panel!.soundToggle!.IsOn = true;
            _w.PressKey(Key.C);
        }
        if (compact) _w.PressKey(Key.C);
        Assert.Equal(compactSound, Settings.CompactSound);
        // Null and not 0 when the toggle was left alone: nothing is stored until it is used.
        Assert.Equal(compactSound ? 1L : null, _w.Store.GetInt(DisplaySettings.CompactSoundKey));
        var audio = _w.World.Audio;
        audio.Clear();
        // Taken as a base, so that only sounds dropped during the next 20 seconds count. A dropped
        // sound still shows that the game asked for one and was not silenced.
        long dropped = audio.DroppedCount;

        _w.StepSeconds(20);
        Assert.Equal(heard, audio.Count + audio.DroppedCount - dropped > 0);
        Assert.False(audio.Muted);
        // The compact window's silence must not pass through the player's sound switch, or the
        // full window would stay mute afterwards.
        Assert.Null(_w.Store.GetInt(AudioService.StoreKey));
        // Back in the full window the game is heard again.
        if (compact) _w.PressKey(Key.C);
        Assert.True(audio.Play(SoundId.LevelUp));
    }

    /// <summary>
    /// The compact window caps drawing at 30: a setting of 60 drops to 30, and a setting of 30
    /// stays.
    /// </summary>
    public static TheoryData<int, bool, int> DrawRateCases => new()
    {
        { 60, false, 60 },
        { 30, false, 30 },
        { 60, true, 30 },
        { 30, true, 30 },
    };

    [Theory]
    [MemberData(nameof(DrawRateCases))]
    public void The_frame_rate_setting_and_the_compact_window_decide_the_drawing_rate(int setting, bool compact, int drawn)
    {
        // 60 is the starting value and needs no click; one press gives 30. This comes before key
        // C, because the compact view would cover the settings.
        if (setting != 60) _w.Click(Main.SettingButton.GameObject);
        if (setting != 60) _w.Click("settingpanel/frameRateButton");
        if (compact) _w.PressKey(Key.C);
        Assert.Equal(setting, Settings.FrameRate);
        Assert.Equal(drawn, Settings.MaxFramesPerSecond);
        Assert.Equal(setting == 60 ? null : setting, _w.Store.GetInt(DisplaySettings.FrameRateKey));
        if (setting != 60) Assert.Equal("30", _w.Widget<Text>("settingpanel/frameRateButton/Text").Value);
    }

    [Fact]
    public void The_frame_rate_button_goes_round_60_and_30_and_the_choice_comes_back_at_the_next_start()
    {
        _w.Click(Main.SettingButton.GameObject);
        var label = _w.Widget<Text>("settingpanel/frameRateButton/Text");
        Assert.Equal("60", label.Value);
        // Two presses lead back to 60, so the button has just two stops; the third press below
        // leaves it at 30.
        _w.Click("settingpanel/frameRateButton");
        _w.Click("settingpanel/frameRateButton");
        Assert.Equal("60", label.Value);
        Assert.Equal(60, Settings.FrameRate);
        _w.Click("settingpanel/frameRateButton");

        Reopen(store => store.SetInt(DisplaySettings.FrameRateKey, 30));
        Assert.Equal(30, Settings.FrameRate);
        _w.Click(Main.SettingButton.GameObject);
        Assert.Equal("30", _w.Widget<Text>("settingpanel/frameRateButton/Text").Value);
    }

    /// <summary>
    /// The stored number has to be checked at its full width: 4294967356 is 4294967296 + 60, so a
    /// check made after cutting it to an int would accept it without a warning.
    /// </summary>
    [Theory]
    [InlineData(45L)]
    [InlineData(0L)]
    [InlineData(4294967356L)] // 60 once cut to 32 bits
    public void A_stored_frame_rate_that_is_not_offered_is_logged_and_60_is_kept(long stored)
    {
        Reopen(store => store.SetInt(DisplaySettings.FrameRateKey, stored));
        Assert.Equal(60, Settings.FrameRate);
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("frame rate", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_that_cannot_be_stored_still_take_effect_for_this_run()
    {
        _w.Store.FailWrites = true;
        _w.PressKey(Key.C);
        Assert.True(Settings.Compact);
        Assert.NotNull(Panel);
        // Called directly, because the open compact view covers the button that would set it.
        Settings.SetFrameRate(30);
        Assert.Equal(30, Settings.FrameRate);
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("could not be saved", StringComparison.Ordinal));
    }
}

/// <summary>Drawing fewer frames changes nothing the game does: the same steps give the same saved game.</summary>
public sealed class DrawingRateResultsTests
{
    /// <summary>
    /// Returns the serialized game after 2700 steps, of which only each drawEvery-th is drawn: with
    /// 2, the even frames, 1350 in all. The draw flag is set before the step it applies to.
    /// </summary>
    private static string Play(bool compact, int drawEvery)
    {
        using var w = new ExtrasWorld(gameScene: true);
        // The plain steps make up for those a key press takes, so both plays run equally long; a
        // difference here would show up as different gold.
        if (compact) w.PressKey(Key.C);
        else w.Step(2);
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            w.World.WillDraw = frame % drawEvery == 0;
            w.World.Step(ExtrasWorld.Dt);
        }
        // Without this, two games in which nothing happened would compare equal and prove nothing.
        Assert.True(Amount.TryParse(ExtrasWorld.Data.gold, out var gold) && gold > 0, "nothing was earned");
        return GameAllDataJson.Serialize(ExtrasWorld.Data);
    }

    [Fact]
    public void The_game_in_the_compact_window_drawn_at_30_a_second_ends_as_the_game_drawn_every_frame()
    {
        // The first play ends and disposes its world before the second starts, which the static
        // game data requires.
        Assert.Equal(Play(compact: false, drawEvery: 1), Play(compact: true, drawEvery: 2));
    }
}
