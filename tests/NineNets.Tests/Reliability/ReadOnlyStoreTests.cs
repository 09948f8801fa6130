using System.Globalization;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The game on a store that refuses every write (a read-only folder, a full disk): SQLite itself refuses,
/// through the store's read-only seam, as it would for a folder without write permission. The game keeps
/// running, logs each failed save, tells the player once on the tip panel, and saves again at the first
/// trigger after the folder can be written.
/// </summary>
public sealed class ReadOnlyStoreTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly ReliabilityTempDir _dir = new();
    private readonly List<LogEntry> _logs = new();
    private readonly List<string> _notices = new();
    private readonly SqliteStoreOptions _options = new() { SimulateReadOnlyFolder = true };

    public ReadOnlyStoreTests()
    {
        ResetStatics();
        Log.MessageLogged += _logs.Add;
    }

    public void Dispose()
    {
        ResetStatics();
        _dir.Dispose();
    }

    private static void ResetStatics() => TestProcess.Reset();

    private static GameAllData Data => ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;

    private IEnumerable<string> Lines(LogLevel level) => _logs.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>The saved game in the store on disk, read by a connection of its own.</summary>
    private GameAllData SavedOnDisk()
    {
        using var store = SqliteKeyValueStore.Open(_dir.Path, out _, new SqliteStoreOptions { SimulateReadOnlyFolder = true });
        Assert.True(GameDataStore.TryReadSave(store.GetString(GameDataStore.GameDataKey)!, out var data, out var why), why);
        Assert.True(DateTime.TryParseExact(store.GetString(GameDataStore.LastTimeKey), GameTimeController.LastTimeFormat,
            CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        return data;
    }

    [Fact]
    public void A_store_that_refuses_writes_keeps_the_game_running_tells_the_player_once_and_saving_resumes_when_it_can()
    {
        // A game saved earlier, while the folder could still be written.
        var saved = GameDataStore.NewGame();
        saved.level = 7;
        saved.gold = "12345";
        using (var writable = SqliteKeyValueStore.Open(_dir.Path, out _))
            writable.SetStrings([new(GameDataStore.LastTimeKey, "2026-04-30T08:00:00"), new(GameDataStore.GameDataKey, GameAllDataJson.Serialize(saved))]);

        using var store = SqliteKeyValueStore.Open(_dir.Path, out var report, _options);
        Assert.Equal(StoreOpenMode.ReadOnly, report.Mode);
        var world = new World(new WorldOptions { Store = store, DataDirectory = _dir.Path, Clock = new ManualWallClock(new DateTime(2026, 5, 1, 12, 0, 0)) });
        World.Current = world;
        ModuleManager.Instance.RegishterAllModules(world);
        GameApp.InstallParts(world, GameParts.Panels);
        GameDataStore.InInModule(world, ModuleManager.Instance.Get<MainUIModule>()!);
        GameNotices.For(world).Posted += _notices.Add;
        TipPanel.ShowPendingNotices(world);
        GameTimeController.Create(world);
        world.Step(Frame);
        Assert.Equal(7, Data.level); // what was saved can be read

        // Every kind of trigger, each of which fails to save: focus, pause, the back key held, the periodic save.
        Data.gold = "999";
        world.SetFocused(false);
        world.SetFocused(true);
        world.SetPaused(true);
        world.SetPaused(false);
        for (int i = 0; i < 3; i++)
        {
            world.Input.BeginFrame();
            world.Input.SetKey(Key.Escape, true);
            world.Step(Frame);
        }
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Escape, false);
        for (int i = 0; i < (int)(GameTimeController.AutoSaveSeconds / Frame) + 10; i++) world.Step(Frame);

        var failures = Lines(LogLevel.Error).Where(l => l.StartsWith("The game could not be saved", StringComparison.Ordinal)).ToList();
        Assert.Equal(4 + 3 + 1, failures.Count);
        Assert.Equal([GameTimeController.SaveFailedNotice], _notices);
        Assert.True(world.Panels.IsOpen<TipPanel>(), "the player was not shown that progress cannot be saved");
        Assert.Equal(GameTimeController.SaveFailedNotice, world.Panels.Get<TipPanel>()!.Text!.Value);
        Assert.Empty(Lines(LogLevel.Exception));
        Assert.Equal("12345", SavedOnDisk().gold); // the earlier save is untouched

        // The folder can be written again: nothing is written until the next trigger, which saves.
        _options.SimulateReadOnlyFolder = false;
        Data.gold = "1000";
        world.Step(Frame);
        Assert.Equal("12345", SavedOnDisk().gold);
        world.SetFocused(false);
        Assert.Equal("1000", SavedOnDisk().gold);
        Assert.Contains("The game can be saved again", Lines(LogLevel.Info));
        Assert.False(store is SqliteKeyValueStore { IsReadOnly: true });

        // A later failure is told again: the player knows the earlier message no longer holds once a save worked.
        _options.SimulateReadOnlyFolder = true;
        store.Dispose();
        using var again = SqliteKeyValueStore.Open(_dir.Path, out _, _options);
        world.Store = again;
        world.SetFocused(true);
        world.SetFocused(false);
        Assert.Equal([GameTimeController.SaveFailedNotice, GameTimeController.SaveFailedNotice], _notices);
        Assert.Equal("1000", SavedOnDisk().gold);
    }

    /// <summary>A folder the program's user ("nobody" when the tests run as root) cannot write, then can.</summary>
    private static void SetWritable(string folder, bool writable)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in Directory.GetFiles(folder)) File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(writable ? "644" : "444", 8));
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32(writable ? "755" : "555", 8));
    }

    [ReadOnlyFolderFact]
    public void The_program_in_a_read_only_data_folder_plays_on_tells_the_player_once_and_saves_once_the_folder_can_be_written()
    {
        var folder = _dir.Sub("data");
        var saved = GameDataStore.NewGame();
        saved.unlockNum = 3;
        saved.gold = "12345";
        using (var store = SqliteKeyValueStore.Open(folder, out _))
            store.SetStrings([new(GameDataStore.LastTimeKey, "2026-04-30T08:00:00"), new(GameDataStore.GameDataKey, GameAllDataJson.Serialize(saved))]);
        if (Environment.UserName == "root" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_dir.Path, (UnixFileMode)Convert.ToInt32("755", 8));
            using var chown = System.Diagnostics.Process.Start("chown", ["-R", "65534:65534", folder])!;
            chown.WaitForExit();
        }
        SetWritable(folder, false);
        var script = _dir.Sub("script.txt");
        File.WriteAllText(script, string.Concat(Enumerable.Range(0, 60).Select(k => $"at {k}.5 key Escape\n")));

        string stderr;
        int exit;
        using (var game = GameProcess.Start(["--headless", "--seconds", "60", "--data-dir", folder, "--clock", "2026-05-01T12:00:00", "--verbose", "--script", script],
                   environment: new Dictionary<string, string?> { ["HOME"] = _dir.Path }, unprivileged: true))
        {
            game.WaitFor(() => game.CountOnStderr("The game could not be saved") >= 3, "three failed saves");
            game.Signal("STOP");
            SetWritable(folder, true);
            game.Signal("CONT");
            exit = game.WaitForExit();
            stderr = game.Stderr;
        }

        Assert.True(exit == 0, stderr);
        var notices = stderr.Split('\n').Where(l => l.Contains("Notice for the player: ", StringComparison.Ordinal)).ToList();
        Assert.True(notices.Count == 1, "the player was told " + notices.Count + " times: " + string.Join(" | ", notices));
        Assert.Contains("cannot be saved", notices[0]);
        Assert.Contains("The game can be saved again", stderr);
        Assert.DoesNotContain("[Exception]", stderr);

        // The last save of the run is on disk, with this run's time.
        using var reopened = SqliteKeyValueStore.Open(folder, out _);
        var lastTime = DateTime.ParseExact(reopened.GetString(GameDataStore.LastTimeKey)!, GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture);
        Assert.InRange(lastTime, new DateTime(2026, 5, 1, 12, 0, 0), new DateTime(2026, 5, 1, 12, 2, 0));
        Assert.True(GameDataStore.TryReadSave(reopened.GetString(GameDataStore.GameDataKey)!, out var last, out _));
        Assert.Equal(3, last.unlockNum);
    }
}
