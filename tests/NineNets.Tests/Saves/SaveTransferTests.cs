/*
 * Checks moving a saved game in and out through the clipboard and through files in the data
 * folder. Imports read and check the text first, then ask in ConfirmPanel, and on confirmation
 * back up the current game and replace it; a refusal leaves a reason in the tip. Tests run without
 * the game's components and look at the record, the store, the backups and the tip.
 * SaveTransfer.Replace is the step after the question, called directly where the question does not
 * matter.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Saves;

namespace NineNets.Tests.Saves;

public sealed class SaveTransferTests
{
    private static readonly string Level9 = ExtrasWorld.SaveText(d => { d.level = 9; d.gold = "1234567"; d.unlockNum = 2; });

    /// <summary>
    /// Each text comes with a part of the expected reason. Blank text, text that does not read as a
    /// save, and a readable object lacking required fields are told apart. Gold must be a string
    /// and not negative, so 12 and "-12" both fail. A null gold counts as missing, and a level
    /// inside a nested object does not count as the save's own. In the last case the digits alone
    /// fill MaxTextLength, so the whole text is over it.
    /// </summary>
    public static TheoryData<string?, string> BadTexts => new()
    {
        { null, "there is no text" },
        { "   \n", "there is no text" },
        { "hello there", "not a saved game" },
        { "[]", "not a saved game" },
        { "{\"level\": \"nine\"}", "not a saved game" },
        { "{\"gold\": 12}", "not a saved game" },
        { "{\"gold\": \"-12\"}", "not a saved game" },
        { "{\"level\": 3} trailing", "not a saved game" },
        { "{}", "it has no level, gold, unlockNum" },
        { "{\"todo\": [], \"inner\": {\"level\": 1}}", "it has no level, gold, unlockNum" },
        { "{\"level\": 1, \"unlockNum\": 1, \"gold\": null}", "it has no gold" },
        { "{\"level\": 3, \"gold\": \"" + new string('9', SaveTransfer.MaxTextLength) + "\"}", "far too long" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_clipboard_text_that_is_not_a_saved_game_is_refused_with_a_reason_and_nothing_changes(string? text, string reason)
    {
        using var w = new ExtrasWorld(components: false);
        ExtrasWorld.Data.level = 5;
        var record = ExtrasWorld.Data;
        string before = GameAllDataJson.Serialize(record);
        w.Store.SetString(GameDataStore.GameDataKey, before);
        // Counting writes also catches a write of the very same text, which comparing the stored
        // string would miss.
        int writes = w.Store.WriteCount;
        // For the null case the clipboard is left as the new world has it.
        if (text != null) w.World.Clipboard.SetText(text);

        SaveTransfer.ImportFromClipboard(w.World);

        Assert.False(w.World.Panels.IsOpen<ConfirmPanel>());
        var tip = w.TipText!;
        Assert.Contains(reason, tip);
        Assert.Contains("Your game was not changed", tip);
        // The same object must still be in place, not merely one with equal values.
        Assert.Same(record, ExtrasWorld.Data);
        Assert.Equal(before, GameAllDataJson.Serialize(ExtrasWorld.Data));
        Assert.Equal(writes, w.Store.WriteCount);
        Assert.Empty(w.BackupFiles());
    }

    [Fact]
    public void A_good_clipboard_text_replaces_the_game_only_after_the_confirmation_that_names_both_games()
    {
        using var w = new ExtrasWorld(components: false);
        ExtrasWorld.Data.level = 2;
        ExtrasWorld.Data.gold = "80";
        w.World.Clipboard.SetText(Level9);

        SaveTransfer.ImportFromClipboard(w.World);
        // Amounts are shortened for display, 1234567 to 1.23M, while 80 stays as it is. Line
        // breaks in the message are turned into spaces for the comparison.
        Assert.Equal("Replace your current game (level 2, 80 gold) with the game on the clipboard (level 9, 1.23M gold)? " +
                     "A backup of your current game is kept first.", w.Widget<Text>("confirmpanel/messageText").Value.Replace("\n", " "));
        Assert.Equal("Import", w.Widget<Text>("confirmpanel/confirmButton/Text").Value);
        Assert.Equal(2, ExtrasWorld.Data.level);
        // Nothing has been saved in this world, so a null here shows that asking the question
        // wrote nothing.
        Assert.Null(w.Store.GetString(GameDataStore.GameDataKey));

        w.Click("confirmpanel/confirmButton");
        // The clipboard text is stored exactly as it came.
        Assert.Equal(Level9, w.Store.GetString(GameDataStore.GameDataKey));
        Assert.Equal(9, ExtrasWorld.Data.level);
        Assert.Equal(ExtrasWorld.Data.stock, ExtrasWorld.Data.currentHouseBall);
        // The replaced level 2 game is the one backup, so it was copied before the record changed.
        var kept = Assert.Single(BackupManager.List(w.World));
        Assert.Equal(2, kept.Data!.level);
    }

    [Fact]
    public void Export_writes_the_game_as_it_is_now_to_a_new_file_each_time_and_to_the_clipboard()
    {
        using var w = new ExtrasWorld(components: false);
        ExtrasWorld.Data.level = 3;
        string expected = GameAllDataJson.Serialize(ExtrasWorld.Data);

        Assert.Equal("export-20260501-120000.json", SaveTransfer.ExportToFile(w.World));
        // The clock has not moved, so the name would be the same. A "-2" is added and the first
        // file is not overwritten.
        Assert.Equal("export-20260501-120000-2.json", SaveTransfer.ExportToFile(w.World));
        // The expected text comes from the record in memory, as an export takes the running game
        // and not the last stored one.
        Assert.Equal(expected, File.ReadAllText(Path.Combine(w.DataFolder, "export-20260501-120000.json")));
        Assert.Contains("export-20260501-120000-2.json", w.TipText!);

        Assert.True(SaveTransfer.ExportToClipboard(w.World));
        Assert.Equal(expected, w.World.Clipboard.GetText());
    }

    [Fact]
    public void An_exported_file_comes_back_through_the_file_list_after_the_game_moved_on()
    {
        using var w = new ExtrasWorld(components: false);
        ExtrasWorld.Data.level = 3;
        ExtrasWorld.Data.gold = "300";
        SaveTransfer.ExportToFile(w.World);
        // The export reported its file name in a tip panel, which is closed before the transfer
        // panel is used.
        w.Click("tippanel/closeButton");
        File.WriteAllText(Path.Combine(w.DataFolder, "notes.json"), "{\"todo\": []}");
        // An old write time settles the order, with the export in row 1 and this file in row 2.
        File.SetLastWriteTime(Path.Combine(w.DataFolder, "notes.json"), DateTime.UnixEpoch.ToLocalTime());
        // With the running game at level 40, a level 3 at the end can come from nowhere but the
        // file.
        ExtrasWorld.Data.level = 40;

        w.World.Panels.Open<TransferPanel>();
        w.StepSeconds(0.3f);
        var panel = w.World.Panels.Get<TransferPanel>()!;
        Assert.Equal(["export-20260501-120000.json", "notes.json"], panel.Shown.Select(f => f.FileName));
        Assert.Equal("notes.json\nnot a saved game", w.Widget<Text>("transferpanel/fileRow2/infoText").Value);
        // A file that is no save is still shown with its reason, but its button is off.
        Assert.False(w.Widget<Button>("transferpanel/fileRow2/importButton").Interactable);
        Assert.False(w.Find("transferpanel/fileRow3")!.ActiveSelf);

        w.Click("transferpanel/fileRow1/importButton");
        Assert.Contains("the game in export-20260501-120000.json (level 3, 300 gold)",
            w.Widget<Text>("confirmpanel/messageText").Value.Replace("\n", " "));
        w.Click("confirmpanel/confirmButton");
        Assert.Equal(3, ExtrasWorld.Data.level);
        Assert.Equal("300", ExtrasWorld.Data.gold);
    }

    [Fact]
    public void A_listed_file_that_changed_into_something_else_is_refused_when_it_is_chosen()
    {
        using var w = new ExtrasWorld(components: false);
        SaveTransfer.ExportToFile(w.World);
        var listed = SaveTransfer.ImportFiles(w.World)[0];
        Assert.NotNull(listed.Data);
        // The listed entry still holds good data from before this write. The import must read the
        // file again when it is chosen.
        File.WriteAllText(Path.Combine(w.DataFolder, listed.FileName), "{\"gold\": \"x\"}");

        SaveTransfer.ImportFromFile(w.World, listed);
        Assert.False(w.World.Panels.IsOpen<ConfirmPanel>());
        Assert.Contains("not changed", w.TipText);

        // A path to the parent, a path into a subfolder and a name without the .json ending are
        // refused by name. The test creates none of these files.
        foreach (var name in new[] { "../outside.json", "sub/inner.json", "prefs.db" })
        {
            SaveTransfer.ImportFromFile(w.World, listed with { FileName = name });
            Assert.Contains("not a file of the data folder", w.TipText!);
        }
    }

    [Fact]
    public void A_store_that_cannot_be_written_leaves_the_game_as_it_was()
    {
        using var w = new ExtrasWorld(components: false);
        var record = ExtrasWorld.Data;
        w.Store.FailWrites = true;

        Assert.False(SaveTransfer.Replace(w.World, Level9, "a test"));
        // The record is swapped after the store has accepted the new text, so a failed write
        // leaves the old object in place.
        Assert.Same(record, ExtrasWorld.Data);
        Assert.Equal(0, ExtrasWorld.Data.level);
        Assert.Contains("could not be written", w.TipText!);
    }

    [Fact]
    public void Without_a_data_folder_export_to_a_file_says_so_and_the_file_list_is_empty()
    {
        using var w = new ExtrasWorld(components: false, dataFolder: false);
        // Having nowhere to write is reported by a null name and a tip, not by an exception.
        Assert.Null(SaveTransfer.ExportToFile(w.World));
        Assert.Contains("no data folder", w.TipText!);
        Assert.Empty(SaveTransfer.ImportFiles(w.World));
    }
}
