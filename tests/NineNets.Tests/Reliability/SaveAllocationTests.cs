using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Saves;
using NineNets.Stats;
using NineNets.Tests.Engine;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The saves of a running game into the database, once each has run: the game's (its JSON text and the
/// time of the save, in one transaction), the statistics and the progress record allocate nothing, and
/// what they store is what the game reads back.
/// </summary>
public sealed class SaveAllocationTests : IDisposable
{
    private readonly StorageTempDir _dir = new();

    public SaveAllocationTests() => TestProcess.Reset();

    public void Dispose()
    {
        TestProcess.Reset();
        _dir.Dispose();
    }

    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_saves_into_the_database_allocate_nothing()
    {
        using var store = SqliteKeyValueStore.Open(_dir.Path, out _);
        var save = GameDataStore.NewGame();
        save.unlockNum = 3;
        store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));
        var world = new World(new WorldOptions { Seed = 3, Store = store, DataDirectory = _dir.Path, ClockStart = new DateTime(2026, 7, 1, 9, 0, 0) });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        Assert.True(host.RunFor(1), "the game scene did not load");
        host.StepFrames(60 * 90); // gold earned and spent, a minute of progress recorded
        var clock = Assert.Single(world.FindComponents<GameTimeController>());
        var stats = Assert.Single(world.FindComponents<PlayStatsCounter>());
        var progress = Assert.Single(world.FindComponents<ProgressRecorder>());
        var data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
        GoldAccount.Credit(data, 1_000_000_000_000); // a gold past the int range, kept as a number
        Action[] saves = [clock.SaveData, stats.Save, progress.Save];
        // A frame after each save: the log writes the saved text's line to its file then.
        foreach (var s in saves) { s(); host.StepFrame(); s(); host.StepFrame(); }

        var bytes = saves.Select(s => { long b = Allocated(s); host.StepFrame(); return b; }).ToArray();
        Assert.Equal([0L, 0L, 0L], bytes);
        // A minute's row of the progress record and its save, row after row for hours of play: the room
        // for the rows and the longer text was made at the start, and a gold past the int range is kept
        // as a number (neither its text nor a big integer is made for it).
        int rows = progress.Record.Count;
        var rowBytes = new List<long>();
        for (int i = 0; i < 3 * 60; i++)
        {
            ((GameTimeWallClock)world.Clock).Offset += TimeSpan.FromMinutes(1); // so the row is a new one
            GoldAccount.Credit(data, 3_000_000_000L * (i + 1));
            rowBytes.Add(Allocated(progress.AddRow));
        }
        Assert.Equal(rows + 3 * 60, progress.Record.Count);
        Assert.All(rowBytes, b => Assert.Equal(0, b));
        clock.SaveData();
        stats.Save();
        progress.Save();
        Assert.Equal(GameAllDataJson.SerializeEscaped(data), store.GetString(GameDataStore.GameDataKey));
        Assert.Equal(world.Clock.Now.ToString(GameTimeController.LastTimeFormat, System.Globalization.CultureInfo.InvariantCulture), store.GetString(GameDataStore.LastTimeKey));
        Assert.Equal(stats.Current.ToJson(), store.GetString(PlayStatsCounter.StoreKey));
        Assert.Equal(progress.Record.ToJson(), store.GetString(ProgressRecorder.StoreKey));
    }

    [Fact]
    public void The_timed_backup_makes_only_its_new_files_name_and_path_and_keeps_five_complete_backups()
    {
        using var store = SqliteKeyValueStore.Open(_dir.Path, out _);
        var clock = new ManualWallClock(new DateTime(2026, 7, 1, 9, 0, 0));
        var world = new World(new WorldOptions { Seed = 3, Store = store, DataDirectory = _dir.Path, Clock = clock });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        Assert.True(host.RunFor(1), "the game scene did not load");
        host.StepFrames(60 * 30);
        var backups = Assert.Single(world.FindComponents<BackupManager>());
        var data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
        var folder = Path.Combine(_dir.Path, BackupManager.FolderName);
        // A leftover of a backup that was never finished, and enough backups for the oldest to be dropped.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "backup-0003-20260701-085000.json.tmp"), "cut sh");
        long Backup(long credit)
        {
            host.StepFrame(); // the log writes the last backup's lines
            GoldAccount.Credit(data, credit);
            clock.Advance(TimeSpan.FromSeconds(10));
            return Allocated(backups.BackupNow);
        }
        for (int i = 0; i < 7; i++) Backup(1_000 + i);

        long written = Backup(5);      // a new file, the oldest dropped
        long same = Allocated(backups.BackupNow); // the game as in the newest: nothing written
        long writtenAgain = Backup(7);

        // The new file's name and path and the runtime's own objects for listing, opening and moving
        // files; a FileStream, a listing of strings or the text as a string is several times this.
        Assert.InRange(written, 0, 1_500);
        Assert.InRange(writtenAgain, 0, 1_500);
        Assert.InRange(same, 0, 500);
        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(BackupManager.MaxBackups, files.Length);
        Assert.All(files, f => Assert.EndsWith(".json", f));
        Assert.Equal("backup-0009-20260701-090130.json", files[^1]);
        Assert.Equal(GameAllDataJson.SerializeEscaped(data), File.ReadAllText(Path.Combine(folder, files[^1])));
        Assert.Equal(data.gold, BackupManager.List(world)[0].Data!.gold);
    }
}
