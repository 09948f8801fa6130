/*
 * Checks when the game saves, what a save puts in the key-value store, and how the seconds since
 * the last save are worked out. The constructor gives each test an in-memory store, a hand-set
 * clock and a world stepped once, so the controller's start hook has put its save in the static
 * quit slot. Tests then call SaveData directly or drive the world through focus, pause, keys,
 * frames or quitting, and read the result from the store's write count, its two texts and the log.
 * The slot and the controller instance are static, so tests about a controller's first moments
 * call Reset before making their own.
 */
using System.Globalization;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

public class GameTimeControllerTests : CoreTestState
{
    /// <summary>
    /// One step is a sixtieth of a second, so a loop of n * 60 steps below stands for n seconds of
    /// play.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly MemoryKeyValueStore _store = new();
    /// <summary>
    /// The expected lastTime texts and the times away are all worked out from this moment, so
    /// changing it changes them too.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 23, 10, 0, 0));
    private readonly World _world;
    private readonly GameTimeController _timer;

    /// <summary>
    /// The order matters: Main is looked up in the registry, so the modules must be registered
    /// before the game state is put into it. Nothing here may write to the store, because the tests
    /// count writes from zero.
    /// </summary>
    public GameTimeControllerTests()
    {
        _world = new World(new WorldOptions { Store = _store, Clock = _clock });
        ModuleManager.Instance.RegishterAllModules(_world);
        GameDataStore.InInModule(_world, Main);
        _timer = _world.CreateObject("GameTimeController").AddComponent<GameTimeController>();
        _world.Step(Frame); // the start hook takes the save slot
    }

    private static MainUIModule Main => ModuleManager.Instance.Get<MainUIModule>()!;

    /// <summary>
    /// Parses the stored text back, so an assertion on the result speaks of what reached the store
    /// and not of the live state, which may have changed since.
    /// </summary>
    private GameAllData Saved()
    {
        Assert.True(GameAllDataJson.TryDeserialize(_store.GetString("gameData")!, out var data, out _));
        return data;
    }

    [Fact]
    public void A_save_writes_the_time_and_the_state_together_and_logs_the_state()
    {
        Main.gameAllData.gold = "4242";

        _timer.SaveData();

        // Two keys are set but one write is counted, so the time and the state reach the store in
        // one go.
        Assert.Equal(1, _store.WriteCount);
        Assert.Equal("2026-12-23T10:00:00", _store.GetString("lastTime"));
        Assert.Equal(GameAllDataJson.Serialize(Main.gameAllData), _store.GetString("gameData"));
        Assert.Contains(_store.GetString("gameData"), Lines(LogLevel.Info));
    }

    /// <summary>
    /// The names select the branches in the test below. A name that matches none of them, like the
    /// first, leaves the gold as the text 4242.
    /// </summary>
    public static TheoryData<string> SavedStates => new() { "gold set as text", "gold credited", "gold past 64 bits", "texts needing escapes" };

    /// <summary>
    /// A save hands the store UTF-8 bytes from kept buffers; what is stored is the text the JSON writer
    /// gives for the state (escapes included), a gold kept as a number included.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedStates))]
    public void A_save_stores_the_JSON_writers_text_of_the_state(string state)
    {
        var d = Main.gameAllData;
        d.gold = "4242";
        // 4242 plus 10^12 gives 1000000004242, which still fits in 64 bits; the next case adds
        // 10^30, which does not.
        if (state == "gold credited") GoldAccount.Credit(d, 1_000_000_000_000);
        if (state == "gold past 64 bits") GoldAccount.Credit(d, System.Numerics.BigInteger.Pow(10, 30));
        if (state == "texts needing escapes") d.targetvalue = "say \"hi\"\n\\ é 中";

        _timer.SaveData(); // a credited gold is written from its number: nothing has read its text yet

        Assert.Equal(GameAllDataJson.SerializeEscaped(d), _store.GetString("gameData"));
        Assert.Equal("2026-12-23T10:00:00", _store.GetString("lastTime"));
        Assert.Contains(_store.GetString("gameData"), Lines(LogLevel.Info));
    }

    [Fact]
    public void Nothing_under_lastTime_means_no_time_away()
    {
        // The set-up has stepped the world but saved nothing, so the store has no lastTime yet.
        Assert.Equal(0, _timer.GetOffsetTime());
    }

    /// <summary>
    /// The save is made at 10:00:00. At 10:02:30.9 the difference is 150.9 seconds and gives 150;
    /// at 09:57:29.1 it is -150.9 and gives -150, where rounding down would give -151.
    /// </summary>
    [Theory]
    [InlineData("10:02:30.9", 150)]
    [InlineData("10:00:00.999", 0)]
    [InlineData("11:00:00", 3600)]
    [InlineData("09:57:29.1", -150)]   // clock set back: truncated toward zero
    [InlineData("09:00:00", -3600)]
    public void The_time_away_is_whole_seconds_since_the_last_save(string now, int expected)
    {
        _timer.SaveData();
        // The F specifiers make the fraction optional, point included, so both "11:00:00" and
        // "10:02:30.9" parse with this one format.
        _clock.Now = DateTime.ParseExact("2026-12-23 " + now, ["yyyy-MM-dd HH:mm:ss.FFF"], CultureInfo.InvariantCulture, DateTimeStyles.None);

        Assert.Equal(expected, _timer.GetOffsetTime());
    }

    [Fact]
    public void The_time_away_counts_across_days_and_ignores_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // In a custom date format ":" and "/" stand for the culture's own separators. A save
        // formatted with the current culture would write 23.59.59 here, and the text asserted
        // below would not match.
        odd.DateTimeFormat.TimeSeparator = ".";
        odd.DateTimeFormat.DateSeparator = "/";
        try
        {
            CultureInfo.CurrentCulture = odd;
            // The half second is dropped from the stored text, which also shows in the time away:
            // one second to midnight, a whole day and one second more make 86402, while a start at
            // 59.5 would give 86401.
            _clock.Now = new DateTime(2026, 12, 31, 23, 59, 59, 500);
            _timer.SaveData();
            Assert.Equal("2026-12-31T23:59:59", _store.GetString("lastTime"));

            _clock.Now = new DateTime(2027, 1, 2, 0, 0, 1);
            Assert.Equal(24 * 3600 + 2, _timer.GetOffsetTime());
        }
        finally
        {
            // Put back even when an assertion throws, so that code running later on this thread
            // does not inherit the odd separators.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_unreadable_lastTime_means_no_time_away()
    {
        // Set directly in the store, because SaveData would write a text that can be read. The
        // answer is 0, as for a missing time, and one warning is logged.
        _store.SetString("lastTime", "23/12/2026 10:00");

        Assert.Equal(0, _timer.GetOffsetTime());
        Assert.Single(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Losing_and_regaining_focus_saves_twice_with_the_state_of_each_moment()
    {
        Main.gameAllData.gold = "10";
        _world.SetFocused(false);
        Assert.Equal("10", Saved().gold);

        // Gold and clock both change between the two saves, so a second save that repeated the
        // first one's texts would fail the checks below.
        Main.gameAllData.gold = "25";
        _clock.Advance(TimeSpan.FromMinutes(5));
        _world.SetFocused(true);

        Assert.Equal(2, _store.WriteCount);
        Assert.Equal("25", Saved().gold);
        Assert.Equal("2026-12-23T10:05:00", _store.GetString("lastTime"));
    }

    [Fact]
    public void Pausing_and_resuming_each_save()
    {
        _world.SetPaused(true);
        _world.SetPaused(false);

        Assert.Equal(2, _store.WriteCount);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Home)]
    [InlineData(Key.Menu)]
    public void Holding_a_back_home_or_menu_key_saves_on_every_frame_and_the_game_goes_on(Key key)
    {
        _world.Input.SetKey(key, true);
        // The key stays down for three steps and each step saves, so it is the held key that
        // counts and not only the press. The fourth step, after the release, adds no write.
        for (int i = 0; i < 3; i++) _world.Step(Frame);
        _world.Input.SetKey(key, false);
        _world.Step(Frame);

        Assert.Equal(3, _store.WriteCount);
        Assert.False(_world.HasQuit);
        Assert.False(_world.QuitRequested);
    }

    [Fact]
    public void Other_keys_do_not_save()
    {
        _world.Input.SetKey(Key.Space, true);
        for (int i = 0; i < 3; i++) _world.Step(Frame);

        Assert.Equal(0, _store.WriteCount);
    }

    [Fact]
    public void Quitting_saves()
    {
        Main.gameAllData.level = 12;

        // One write is expected in all, so quitting must not save a second time by another route.
        _world.Quit();

        Assert.Equal(1, _store.WriteCount);
        Assert.Equal(12, Saved().level);
    }

    [Fact]
    public void Thirty_seconds_of_play_without_a_save_save_the_game()
    {
        // 1740 steps are 29 seconds, still too early. The 61 steps after them make 1801, one past
        // the 1800 of thirty seconds, which leaves room for rounding in the summed frame times.
        for (int i = 0; i < 29 * 60; i++) _world.Step(Frame);
        Assert.Equal(0, _store.WriteCount);

        for (int i = 0; i < 61; i++) _world.Step(Frame);
        Assert.Equal(1, _store.WriteCount);

        // Any save starts the thirty seconds again.
        for (int i = 0; i < 20 * 60; i++) _world.Step(Frame);
        // Saves 20 seconds after the autosave. The 29 seconds that follow would make 49 without a
        // restart and bring a third write; with one they stay below thirty.
        _world.SetFocused(false);
        for (int i = 0; i < 29 * 60; i++) _world.Step(Frame);
        Assert.Equal(2, _store.WriteCount);
    }

    [Fact]
    public void The_autosave_counts_play_time_whatever_the_game_speed()
    {
        // At scale 0 the scaled game time stands still, so an autosave counted in it would never
        // come. 31 seconds of steps give one save, as a second would need sixty.
        _world.Time.TimeScale = 0f;

        for (int i = 0; i < 31 * 60; i++) _world.Step(Frame);

        Assert.Equal(1, _store.WriteCount);
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_told_once_and_the_next_trigger_saves_again()
    {
        _store.FailWrites = true;

        _timer.SaveData();
        _world.SetFocused(false);
        _world.SetFocused(true);

        // Each of the three failed saves logs an error, but the player's notice is queued just
        // once.
        Assert.Equal(3, Lines(LogLevel.Error).Count());
        Assert.Equal([GameTimeController.SaveFailedNotice], GameNotices.For(_world).Pending);
        Assert.Null(_store.GetString("gameData"));

        _store.FailWrites = false;
        Main.gameAllData.gold = "77";
        _world.SetPaused(true);
        Assert.Equal("77", Saved().gold);

        // Failing again after a save that worked is told again.
        _store.FailWrites = true;
        _world.SetPaused(false);
        Assert.Equal(2, GameNotices.For(_world).Count);
    }

    [Fact]
    public void The_start_hook_replaces_whatever_the_save_slot_held()
    {
        int others = 0;
        // Empties the slot the constructor's controller filled, so that the counting handler is
        // alone in it until the new controller starts.
        GameTimeController.Reset();
        GameTimeController.gameQuitDelegate += () => others++;
        var world = new World(new WorldOptions { Store = _store, Clock = _clock });
        var timer = GameTimeController.Create(world);

        GameTimeController.RunQuitDelegate();
        Assert.Equal(1, others);
        Assert.Equal(0, _store.WriteCount);

        // The first step runs the start hook, which assigns the slot instead of adding to it: the
        // count stays at 1 while the save now writes.
        world.Step(Frame);
        GameTimeController.RunQuitDelegate();

        Assert.Equal(1, others);
        Assert.Equal(1, _store.WriteCount);
        Assert.Same(timer, GameTimeController.Instance);
    }

    [Fact]
    public void Before_its_start_the_clock_does_not_save()
    {
        GameTimeController.Reset();
        var world = new World(new WorldOptions { Store = _store, Clock = _clock });
        GameTimeController.Create(world);

        // The world has not been stepped, so the controller's start hook has not run and losing
        // focus must write nothing.
        world.SetFocused(false);

        Assert.Equal(0, _store.WriteCount);
    }

    [Fact]
    public void There_is_one_clock_and_it_is_made_on_first_use_in_the_running_world()
    {
        World.Current = _world;
        Assert.Same(_timer, GameTimeController.Instance);

        // A second controller in the same world is destroyed by the next step. The single write
        // after the focus change shows that it does not save beside the first.
        var second = _world.CreateObject("another").AddComponent<GameTimeController>();
        _world.Step(Frame);
        Assert.True(second.IsDestroyed);
        _world.SetFocused(false);
        Assert.Equal(1, _store.WriteCount);

        var next = new World(new WorldOptions { Store = _store, Clock = _clock });
        World.Current = next;
        // The earlier controller still exists in its own world, but Instance answers for the
        // current one, so it makes a new controller there and then keeps returning it.
        var made = GameTimeController.Instance;
        Assert.Same(next, made.World);
        Assert.Equal("GameTimeController", made.GameObject.Name);
        Assert.Same(made, GameTimeController.Instance);
    }

    [Fact]
    public void A_destroyed_clock_no_longer_saves()
    {
        _world.Destroy(_timer.GameObject);
        _world.Step(Frame);

        // Runs the slot by hand after the controller is gone; a save left behind in it would show
        // up as a write.
        GameTimeController.RunQuitDelegate();

        Assert.Equal(0, _store.WriteCount);
    }
}
