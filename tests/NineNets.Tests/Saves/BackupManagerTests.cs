/*
 * Checks how copies of the saved game are made, numbered, pruned, listed and restored. Every test
 * builds its own ExtrasWorld, drives its clock, store or files, and reads the outcome from the
 * backups folder, BackupManager.List or the panel's widgets. Tests of backups made by play step
 * the world, while those built with components: false call BackupManager themselves. The current
 * game is the static ExtrasWorld.Data, so a test changes it after creating its world. A restore
 * passes through BackupManager.ConfirmRestore, which either opens ConfirmPanel or refuses with a
 * tip.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Saves;

namespace NineNets.Tests.Saves;

public sealed class BackupManagerTests
{
    /// <summary>
    /// Gold is held as text and shown shortened, 4200 as 4.2K. Tests compare this string whole with
    /// files and the store, so copying must keep the text exactly and not write it out afresh.
    /// </summary>
    private static readonly string Level7 = ExtrasWorld.SaveText(d => { d.level = 7; d.gold = "4200"; });

    [Fact]
    public void A_start_copies_the_save_the_last_run_left_and_a_new_game_or_an_unreadable_save_makes_none()
    {
        using (var w = new ExtrasWorld(savedGame: Level7))
        {
            w.Step();
            var files = w.BackupFiles();
            // The name is a four-digit sequence number followed by the world clock's date and
            // time, here the starting 2026-05-01 12:00:00.
            Assert.Equal(["backup-0001-20260501-120000.json"], files);
            Assert.Equal(Level7, File.ReadAllText(Path.Combine(w.BackupsFolder, files[0])));
        }
        using (var w = new ExtrasWorld())
        {
            w.Step();
            Assert.Empty(w.BackupFiles());
        }
        // This text does not parse as a save, so the start must not spend a backup slot on it.
        using (var w = new ExtrasWorld(savedGame: "{ not a save"))
        {
            w.Step();
            Assert.Empty(w.BackupFiles());
        }
    }

    [Fact]
    public void Play_makes_one_backup_every_ten_minutes_of_the_game_as_it_is_then()
    {
        using var w = new ExtrasWorld(savedGame: Level7);
        w.Step();
        // The running game moves on from the stored level 7, which lets the second backup be told
        // apart from the start copy.
        ExtrasWorld.Data.level = 8;
        // 599 s of play: still only the start backup.
        for (int i = 0; i < 599; i++) w.World.Step(1f);
        Assert.Single(w.BackupFiles());

        // World.Step does not move this clock, so the ten minutes are added by hand. The next step
        // is the 600th of one second, and the file it makes is stamped 12:10:00.
        w.Clock.Advance(TimeSpan.FromMinutes(10));
        w.World.Step(1f);
        var files = w.BackupFiles();
        Assert.Equal(2, files.Length);
        Assert.StartsWith("backup-0002-20260501-121000", files[1]);
        // List puts the newest backup first, whereas the file names above have it last.
        var latest = BackupManager.List(w.World)[0];
        Assert.Equal(8, latest.Data!.level);

        // Another 599 seconds stop one short of the next interval, so there must be no third file
        // yet.
        for (int i = 0; i < 599; i++) w.World.Step(1f);
        Assert.Equal(2, w.BackupFiles().Length);
    }

    [Fact]
    public void At_most_five_are_kept_the_oldest_dropped_first_even_when_the_clock_went_back_and_other_files_are_left_alone()
    {
        using var w = new ExtrasWorld(components: false);
        Directory.CreateDirectory(w.BackupsFolder);
        // The name does not follow the backup pattern, so this file must neither be pruned nor
        // take one of the five places.
        File.WriteAllText(Path.Combine(w.BackupsFolder, "notes.json"), "mine");
        for (int level = 1; level <= 7; level++)
        {
            // The clock is set back an hour before each backup: the order still follows the making.
            w.Clock.Advance(TimeSpan.FromHours(-1));
            // A non-null result means a file was made. Each text has a different level, so the
            // check for an identical copy never skips one.
            Assert.NotNull(BackupManager.Write(w.World, ExtrasWorld.SaveText(d => d.level = level)));
        }

        var list = BackupManager.List(w.World);
        // Seven were written and five stay, so levels 1 and 2 are gone. Sequence numbers keep
        // counting up and are not reused after pruning.
        Assert.Equal([7, 6, 5, 4, 3], list.Select(b => b.Data!.level));
        Assert.Equal([7, 6, 5, 4, 3], list.Select(b => b.Sequence));
        // Seven steps back from 12:00 give 05:00. The newest backup thus has the earliest time,
        // and sorting by time would put it last.
        Assert.Equal(new DateTime(2026, 5, 1, 5, 0, 0), list[0].Time);
        Assert.Contains("notes.json", w.BackupFiles());
        // BackupFiles counts notes.json too: five backups and one other file.
        Assert.Equal(6, w.BackupFiles().Length);
    }

    [Fact]
    public void A_copy_identical_to_the_newest_backup_is_not_made_again()
    {
        using var w = new ExtrasWorld(components: false);
        Assert.NotNull(BackupManager.Write(w.World, Level7));
        Assert.Null(BackupManager.Write(w.World, Level7));
        Assert.NotNull(BackupManager.Write(w.World, ExtrasWorld.SaveText(d => d.level = 8)));
        // Just the newest backup is compared. Level7 is already on disk, but level 8 came after
        // it, so it is written again and makes the third file.
        Assert.NotNull(BackupManager.Write(w.World, Level7));
        Assert.Equal(3, w.BackupFiles().Length);
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_and_the_list_is_empty()
    {
        using var w = new ExtrasWorld(savedGame: Level7, dataFolder: false);
        w.Step();
        // Null stands for "nothing written" both here and for a duplicate, so the return value
        // alone does not tell the two apart.
        Assert.Null(BackupManager.Write(w.World, Level7));
        Assert.Empty(BackupManager.List(w.World));
        Assert.Null(BackupManager.Folder(w.World));
    }

    [Fact]
    public void The_panel_lists_time_level_and_gold_and_restores_only_after_the_player_confirms()
    {
        using var w = new ExtrasWorld(components: false);
        // The backup gets a time of its own, different from the restore below, so the panel and
        // the message must show when the copy was made.
        w.Clock.Now = new DateTime(2026, 4, 30, 9, 15, 0);
        BackupManager.Write(w.World, Level7);
        ExtrasWorld.Data.level = 30;
        ExtrasWorld.Data.gold = "999";
        string storedBefore = GameAllDataJson.Serialize(ExtrasWorld.Data);
        // The store holds the current game before the click, so a write made before the player
        // confirms would show up as a changed string.
        w.Store.SetString(GameDataStore.GameDataKey, storedBefore);

        w.World.Panels.Open<BackupsPanel>();
        w.StepSeconds(0.3f);
        Assert.Equal("30 Apr 2026 09:15\nLevel 7, 4.2K gold", w.Widget<Text>("backupspanel/backupRow1/infoText").Value);
        Assert.False(w.Find("backupspanel/backupRow2")!.ActiveSelf);
        Assert.False(w.Find("backupspanel/emptyText")!.ActiveSelf);

        w.Click("backupspanel/backupRow1/restoreButton");
        Assert.Equal("Replace your current game (level 30, 999 gold) with the backup of 30 Apr 2026 09:15 (level 7, 4.2K gold)? " +
                     "A backup of your current game is kept first.", w.Widget<Text>("confirmpanel/messageText").Value.Replace("\n", " "));

        // Cancel: nothing changes.
        w.Click("confirmpanel/cancelButton");
        Assert.False(w.World.Panels.IsOpen<ConfirmPanel>());
        Assert.Equal(30, ExtrasWorld.Data.level);
        Assert.Equal(storedBefore, w.Store.GetString(GameDataStore.GameDataKey));

        // The restore must stamp LastTimeKey with this moment and not with the backup's 30 April,
        // or the time between them would count as time away.
        w.Clock.Now = new DateTime(2026, 5, 1, 12, 30, 0);
        w.Click("backupspanel/backupRow1/restoreButton");
        w.Click("confirmpanel/confirmButton");
        Assert.Equal(Level7, w.Store.GetString(GameDataStore.GameDataKey));
        Assert.Equal("2026-05-01T12:30:00", w.Store.GetString(GameDataStore.LastTimeKey));
        Assert.Equal(7, ExtrasWorld.Data.level);
        Assert.Equal("4200", ExtrasWorld.Data.gold);
        // The game that was replaced is the newest backup now.
        var newest = BackupManager.List(w.World)[0];
        // The level 30 game was backed up before being replaced, which pushes the restored copy
        // down to second place.
        Assert.Equal(30, newest.Data!.level);
        Assert.Contains("level 7, 4.2K gold", w.TipText!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"level\": 3, \"gold\": ")]
    [InlineData("{\"gold\": \"lots\"}")]
    [InlineData("[1, 2, 3]")]
    public void A_backup_that_does_not_read_is_listed_as_such_and_refused_with_nothing_changed(string content)
    {
        using var w = new ExtrasWorld(components: false);
        BackupManager.Write(w.World, Level7);
        // This second backup is the newest, so once its content is overwritten it is list[0], with
        // the intact Level7 copy behind it at list[1].
        var name = BackupManager.Write(w.World, ExtrasWorld.SaveText(d => d.level = 9))!;
        File.WriteAllText(Path.Combine(w.BackupsFolder, name), content);
        string storedBefore = w.Store.GetString(GameDataStore.GameDataKey)!;

        var list = BackupManager.List(w.World);
        // A damaged file stays in the list with its Problem filled in, and does not hide the
        // readable ones.
        Assert.False(list[0].IsReadable);
        Assert.NotNull(list[0].Problem);
        Assert.True(list[1].IsReadable);

        w.World.Panels.Open<BackupsPanel>();
        w.StepSeconds(0.3f);
        Assert.Contains("Cannot be read", w.Widget<Text>("backupspanel/backupRow1/infoText").Value);
        // Calling this directly goes past the panel's button, so the refusal has to come from
        // ConfirmRestore itself, before any question is asked.
        BackupManager.ConfirmRestore(w.World, list[0]);
        Assert.False(w.World.Panels.IsOpen<ConfirmPanel>());
        Assert.Contains("not changed", w.TipText);
        Assert.Equal(storedBefore, w.Store.GetString(GameDataStore.GameDataKey));
        Assert.Equal(0, ExtrasWorld.Data.level);
    }

    [Fact]
    public void A_backup_that_went_between_the_list_and_the_click_is_refused()
    {
        using var w = new ExtrasWorld(components: false);
        BackupManager.Write(w.World, Level7);
        // The entry is taken before the file is deleted and still carries its parsed data, so
        // ConfirmRestore must go back to the disk.
        var listed = BackupManager.List(w.World)[0];
        File.Delete(Path.Combine(w.BackupsFolder, listed.FileName));

        BackupManager.ConfirmRestore(w.World, listed);
        Assert.Contains("no longer there", w.TipText!);
        Assert.False(w.World.Panels.IsOpen<ConfirmPanel>());

        // A name that is not one of the backups' is never read.
        BackupManager.ConfirmRestore(w.World, listed with { FileName = "../prefs.json" });
        Assert.Contains("not a backup", w.TipText!);
    }
}
