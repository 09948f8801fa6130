/*
 * Follows a saved text from the key-value store to the live game record and checks what is
 * accepted, repaired or refused. StartUp stores the text, builds a world on a fixed clock,
 * registers the modules and calls InInModule; the tests then inspect the result, the log, the
 * notices and the data folder. Three outcomes are told apart: a save restored as it stands, a save
 * restored with single impossible values reset, and a new game in place of unreadable text. In the
 * last two the original text is kept. GameApp.IsValidSave is checked against the same texts, so
 * its verdict has to match the restore.
 */
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

public class GameDataStoreTests : CoreTestState
{
    /// <summary>
    /// Kept saves are named after this clock down to the second, so a fixed time makes the names
    /// predictable and lets several starts collide on one name.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 23, 10, 2, 30);
    /// <summary>
    /// Only the path is made here, not the folder. Tests can therefore take its absence as proof
    /// that nothing was kept.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ninenets-core-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryKeyValueStore _store = new();

    /// <summary>
    /// The folder exists only if a save was kept, hence the check before deleting.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The start-up order: the modules load, the start hook opens one station, then the save is restored.</summary>
    // The notices of the world the last StartUp made.
    private GameNotices _notices = null!;

    private RestoreResult StartUp(string? savedText, string? dataDir = null)
    {
        // Null leaves the store untouched: on a first start it is empty, and on a later start in
        // the same test it still holds what was put there before.
        if (savedText != null) _store.SetString("gameData", savedText);
        var world = new World(new WorldOptions { Store = _store, Clock = new ManualWallClock(Start), DataDirectory = dataDir ?? _dataDir });
        _notices = GameNotices.For(world);
        ModuleManager.Instance.RegishterAllModules(world);
        var module = ModuleManager.Instance.Get<MainUIModule>()!;
        module.gameAllData.unlockNum = 1;
        var result = GameDataStore.InInModule(world, module);
        // The module must hold the very object that is returned, so what the tests find in
        // result.Data is also what the game plays on.
        Assert.Same(result.Data, module.gameAllData);
        return result;
    }

    /// <summary>
    /// Edits the text instead of the record, because many cases need JSON that a record cannot
    /// hold, such as a string in an int member. The value is inserted raw, so a text must bring its
    /// own quotes: level with "5" in quotes gives a string, not the number 5.
    /// </summary>
    private static string SavedNewGameWith(string member, string jsonValue)
    {
        string text = GameAllDataJson.Serialize(GameDataStore.NewGame());
        // The line break, indent and quotes anchor the whole name. Searching for capacity alone
        // could also stop at capacity_add or carcapacity.
        int at = text.IndexOf("\n  \"" + member + "\": ", StringComparison.Ordinal);
        Assert.True(at >= 0, member);
        int valueStart = text.IndexOf(": ", at, StringComparison.Ordinal) + 2;
        // The value ends at the comma or, for the last member, at the line break. This works
        // because the values of a new game contain neither.
        int valueEnd = text.IndexOfAny([',', '\n'], valueStart);
        return text[..valueStart] + jsonValue + text[valueEnd..];
    }

    /// <summary>
    /// A missing key and an empty stored text both count as no save at all, so neither may leave a
    /// notice. Blanks alone are treated differently, as the table of unreadable texts shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_first_start_is_exactly_a_new_game(string? saved)
    {
        var result = StartUp(saved);

        Assert.True(result.IsNewGame);
        Assert.Null(result.Notice);
        Assert.Equal(GameAllDataJson.Serialize(GameDataStore.NewGame()), GameAllDataJson.Serialize(result.Data));
        Assert.Equal(1, result.Data.unlockNum);
        Assert.Equal("0", result.Data.gold);
        Assert.Equal(200, result.Data.currentHouseBall);
        Assert.Equal(0, _notices.Count);
    }

    [Fact]
    public void A_restored_game_replaces_the_fresh_record_and_its_ball_house_is_full()
    {
        var saved = GameDataStore.NewGame();
        // The ball count is not restored as saved: 37 is replaced by the stock of 210. The stock
        // differs from a new game's 200, so a record filled from the defaults would be noticed.
        saved.currentHouseBall = 37;
        saved.stock = 210;
        saved.unlockNum = 4;
        saved.gold = "987654321987654321987654321";

        var result = StartUp(GameAllDataJson.Serialize(saved));

        Assert.False(result.IsNewGame);
        Assert.Equal(210, result.Data.currentHouseBall);
        Assert.Equal(4, result.Data.unlockNum);
        Assert.Equal("987654321987654321987654321", result.Data.gold);
        Assert.Null(result.Notice);
        Assert.Empty(Lines(LogLevel.Error));
        // A save that needed no repair leaves no copy behind.
        Assert.False(Directory.Exists(_dataDir));
    }

    [Fact]
    public void A_restored_text_without_unlockNum_or_gold_is_repaired_to_one_station_and_no_gold()
    {
        // The notice is compared in full, so gold and unlockNum must be the only members repaired;
        // the car values given here are ones that pass.
        var result = StartUp("""{ "stock": 50, "currentHouseBall": 3, "carCountLevel": 2, "carcount": 2, "carCoutMaxNum": 4 }""");

        // Not the start hook's 1 carried over, but the repair of a count no play gives (0 stations).
        Assert.False(result.IsNewGame);
        Assert.Equal(1, result.Data.unlockNum);
        Assert.Equal("0", result.Data.gold);
        Assert.Equal(50, result.Data.currentHouseBall);
        Assert.Equal(15, result.Data.rainBallAppearTime);
        Assert.Equal("Some values in your saved game were not possible and were reset to their starting values (gold, unlockNum). " +
                     "The old save was kept in " + result.KeptAt + ".", result.Notice);
    }

    /// <summary>
    /// A value of the wrong type or out of its type's range makes the whole text unreadable,
    /// whereas a readable but impossible value is only repaired. 2147483648 is one more than an int
    /// holds, and 1e39 lies beyond the largest float, about 3.4e38. The first row cuts the text at
    /// 700 characters, in the middle of the object.
    /// </summary>
    public static TheoryData<string, string> UnreadableTexts => new()
    {
        { "truncated", GameAllDataJson.Serialize(GameDataStore.NewGame())[..700] },
        { "an array", "[1, 2, 3]" },
        { "null", "null" },
        { "a bare string", "\"gameData\"" },
        { "not JSON", "this is not a save" },
        { "blanks only", "   " },
        { "a string where an int belongs", SavedNewGameWith("level", "\"5\"") },
        { "a number beyond int", SavedNewGameWith("stock", "2147483648") },
        { "a number far beyond int", SavedNewGameWith("capacity", "123456789012345678901234567890") },
        { "a fraction where an int belongs", SavedNewGameWith("unlockNum", "2.5") },
        { "null where an int belongs", SavedNewGameWith("level", "null") },
        { "true where an amount belongs", SavedNewGameWith("gold", "true") },
        { "a number where a bool belongs", SavedNewGameWith("IsOnManager", "1") },
        { "a string where a float belongs", SavedNewGameWith("maxExp", "\"12\"") },
        { "a float beyond float", SavedNewGameWith("maxExp", "1e39") },
        { "an object where an int belongs", SavedNewGameWith("level", "{}") },
        { "text after the object", GameAllDataJson.Serialize(GameDataStore.NewGame()) + " {}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_save_is_kept_and_a_new_game_starts(string what, string text)
    {
        var result = StartUp(text);

        Assert.True(result.IsNewGame, what);
        Assert.Equal(GameAllDataJson.Serialize(GameDataStore.NewGame()), GameAllDataJson.Serialize(result.Data));
        Assert.Single(Lines(LogLevel.Error));

        // Single also proves that no second file, such as a temporary one, stays in the folder.
        string kept = Assert.Single(Directory.GetFiles(_dataDir));
        Assert.Equal("unreadable-save-20261223-100230.json", Path.GetFileName(kept));
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Equal(kept, result.KeptAt);

        Assert.True(_notices.TryTake(out string? notice));
        Assert.Equal(result.Notice, notice);
        Assert.Contains(kept, notice);
        // The validity check must refuse what the restore refuses, and give a reason for it.
        Assert.False(GameApp.IsValidSave(text, out string? reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void An_earlier_kept_save_is_never_overwritten()
    {
        // The clock does not move, so the three starts want the same file name and the later two
        // must get -2 and -3. Passing null afterwards starts on the text just put in the store.
        StartUp("[1]");
        _store.SetString("gameData", "[2]");
        StartUp(null);
        _store.SetString("gameData", "[3]");
        StartUp(null);

        var kept = Directory.GetFiles(_dataDir).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        // In ordinal order a hyphen sorts before a full stop, so the name without a number comes
        // last.
        Assert.Equal(["unreadable-save-20261223-100230-2.json", "unreadable-save-20261223-100230-3.json", "unreadable-save-20261223-100230.json"], kept);
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(_dataDir, "unreadable-save-20261223-100230.json")));
        Assert.Equal("[3]", File.ReadAllText(Path.Combine(_dataDir, "unreadable-save-20261223-100230-3.json")));
    }

    [Fact]
    public void Without_a_data_folder_the_unreadable_save_is_kept_in_the_store()
    {
        // The empty folder name has to be passed explicitly, since null would make StartUp fall
        // back to the temporary folder.
        var result = StartUp("{ broken", dataDir: "");

        Assert.Equal("{ broken", _store.GetString("unreadable-save-20261223-100230"));
        Assert.Contains("unreadable-save-20261223-100230", result.Notice);
    }

    /// <summary>
    /// The last column is the value after the repair, null where a new game has no amount. The rule
    /// is stricter than Amount.Parse, which accepts blanks and a plus sign: here " 12" and "+250"
    /// are refused. Unquoted numbers such as -5 or 1.5 can be read, so they lead to a repair and
    /// not to a new game.
    /// </summary>
    public static TheoryData<string, string, string?> ImpossibleAmounts => new()
    {
        { "gold", "\"-5\"", "0" },
        { "gold", "\"1e9\"", "0" },
        { "gold", "\"Full\"", "0" },
        { "gold", "\"\"", "0" },
        { "gold", "\" 12\"", "0" },
        { "gold", "\"12.5\"", "0" },
        { "capacity_levelup", "\"Full\"", "100" },
        { "upLevelGetGoldNum", "\"+250\"", "250" },
        { "uplevelNeedGold", "\"abc\"", null },
        { "size_levelup", "\"-1\"", "100000000" },
        { "gold", "null", "0" },
        { "gold", "-5", "0" },
        { "gold", "1.5", "0" },
        { "gold", "-0.5", "0" },
        { "capacity_levelup", "-100", "100" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleAmounts))]
    public void An_impossible_amount_is_repaired_to_the_new_game_value_and_the_original_kept(string member, string json, string? repaired)
    {
        string text = SavedNewGameWith(member, json);
        // A new game has level 0, so the 8 found afterwards shows that the rest of the save was
        // kept.
        text = text.Replace("\"level\": 0,", "\"level\": 8,");

        var result = StartUp(text);

        Assert.False(result.IsNewGame);
        Assert.Equal(repaired, GameAllDataJson.GetAmount(result.Data, member));
        Assert.Equal(8, result.Data.level);
        // The name is searched with its quotes, so a longer member name that contains it does not
        // count.
        var warning = Assert.Single(Lines(LogLevel.Warning), l => l.Contains('"' + member + '"'));
        Assert.Contains(json == "null" ? "held absent" : json, warning);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dataDir))));
        Assert.True(_notices.TryTake(out string? notice));
        Assert.Contains(member, notice);
        Assert.False(GameApp.IsValidSave(text, out _));
    }

    [Fact]
    public void Each_impossible_amount_is_repaired_and_logged_on_its_own()
    {
        string text = SavedNewGameWith("gold", "\"-5\"");
        text = text.Replace("\"turbo_levelup\": \"100\"", "\"turbo_levelup\": \"x\"");

        var result = StartUp(text);

        Assert.Equal("0", result.Data.gold);
        Assert.Equal("100", result.Data.turbo_levelup);
        // Counting by the opening words leaves out warnings on other subjects. Two repairs give
        // two log lines, but still one kept copy and one notice.
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.StartsWith("The saved value", StringComparison.Ordinal)));
        Assert.Single(Directory.GetFiles(_dataDir));
        Assert.Equal(1, _notices.Count);
    }

    [Theory]
    [InlineData("carcount_levelupGold")]
    [InlineData("size_levelup")]
    public void Full_is_a_price_in_the_two_lines_that_can_complete(string member)
    {
        // The same word in capacity_levelup is repaired to 100 in the table above, so the
        // exception has to be tied to the member and not to the word.
        string text = SavedNewGameWith(member, "\"Full\"");

        var result = StartUp(text);

        Assert.Equal("Full", GameAllDataJson.GetAmount(result.Data, member));
        Assert.Null(result.Notice);
        Assert.False(Directory.Exists(_dataDir));
        Assert.True(GameApp.IsValidSave(text, out string? reason));
        Assert.Null(reason);
    }

    [Fact]
    public void Absent_amounts_are_allowed_anywhere_but_in_gold()
    {
        // A new game has "250" here, so the null found afterwards shows that the absence was
        // respected and not filled in.
        string text = SavedNewGameWith("upLevelGetGoldNum", "null");

        var result = StartUp(text);

        Assert.Null(result.Data.upLevelGetGoldNum);
        Assert.Null(result.Notice);
    }

    /// <summary>Values a general JSON reader takes for the member, and what the record then holds.</summary>
    public static TheoryData<string, string, string> NumbersReadAsAGeneralReaderReadsThem => new()
    {
        { "gold", "5000", "5000" },
        { "gold", "0", "0" },
        { "gold", "123456789012345678901234567890", "123456789012345678901234567890" },
        { "gold", "5000.0", "5000" },
        { "gold", "5e3", "5000" },
        { "capacity_levelup", "250", "250" },
        { "level", "12.0", "12" },
        { "unlockNum", "3.0", "3" },
        { "stock", "2.1e2", "210" },
    };

    [Theory]
    [MemberData(nameof(NumbersReadAsAGeneralReaderReadsThem))]
    public void A_whole_number_is_read_as_a_general_reader_reads_it_and_the_save_is_restored_as_it_stands(string member, string json, string expected)
    {
        string text = SavedNewGameWith(member, json);

        var result = StartUp(text);

        Assert.False(result.IsNewGame);
        Assert.Null(result.Notice);
        Assert.False(Directory.Exists(_dataDir));
        // Amounts are described with quotes and ints without, so trimming them lets one expected
        // column serve both.
        Assert.Equal(expected, GameAllDataJson.DescribeValue(result.Data, member).Trim('"'));
        Assert.True(GameApp.IsValidSave(text, out string? reason), reason);
        // Saved again, the member takes its own form and reads back to the same value.
        Assert.True(GameAllDataJson.TryDeserialize(GameAllDataJson.Serialize(result.Data), out var again, out _));
        // The second text must equal the first: after one save, a form such as 5e3 has settled
        // into the member's own.
        Assert.Equal(GameAllDataJson.Serialize(result.Data), GameAllDataJson.Serialize(again));
    }

    /// <summary>Whole numbers no play gives a member, and the new-game value they are repaired to.</summary>
    public static TheoryData<string, string, int> ImpossibleWholeNumbers => new()
    {
        { "unlockNum", "0", 1 },
        { "unlockNum", "-1", 1 },
        { "unlockNum", "10", 1 },
        { "unlockNum", "2147483647", 1 },
        { "carCountLevel", "5", 1 },
        { "carcount", "50", 1 },
        { "carCoutMaxNum", "50", 4 },
        { "ballgold", "-100", 20 },
        { "capacity", "-1", 10 },
        { "stock_add", "-10", 10 },
        { "level", "-2147483648", 0 },
        { "rainBallAppearTime", "-15", 15 },
    };

    [Theory]
    [MemberData(nameof(ImpossibleWholeNumbers))]
    public void A_whole_number_no_play_gives_is_repaired_to_the_new_game_value_and_the_original_kept(string member, string json, int repaired)
    {
        // Gold is changed from "0" because a reset would otherwise look the same as a value that
        // was kept.
        string text = SavedNewGameWith(member, json).Replace("\"gold\": \"0\"", "\"gold\": \"777\"");

        var result = StartUp(text);

        Assert.False(result.IsNewGame);
        Assert.Equal(repaired.ToString(System.Globalization.CultureInfo.InvariantCulture), GameAllDataJson.DescribeValue(result.Data, member));
        Assert.Equal("777", result.Data.gold);
        var warning = Assert.Single(Lines(LogLevel.Warning), l => l.Contains('"' + member + '"'));
        // The blank before and the comma after enclose the number, so a held 1 could not pass for
        // 10.
        Assert.Contains(" held " + json + ",", warning);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dataDir))));
        Assert.True(_notices.TryTake(out string? notice));
        Assert.Contains(member, notice);
        Assert.False(GameApp.IsValidSave(text, out string? reason));
        Assert.Contains("not possible in play: " + member + " = " + json, reason);
    }

    /// <summary>
    /// The limit lies between 1000 and 1001 digits. It also applies to carcount_levelupGold,
    /// although that member may hold the word Full, and the row of 900,000 digits shows that a huge
    /// text is still read and then repaired.
    /// </summary>
    [Theory]
    [InlineData("gold", 1000, false)]
    [InlineData("gold", 1001, true)]
    [InlineData("targetvalue", 900_000, true)]
    [InlineData("carcount_levelupGold", 1001, true)]
    public void An_amount_of_more_than_a_thousand_digits_is_impossible(string member, int digits, bool impossible)
    {
        string text = SavedNewGameWith(member, "\"" + new string('9', digits) + "\"");

        var result = StartUp(text);

        Assert.Equal(impossible, result.Notice != null);
        // An impossible amount falls back to the new game's value, which is "800" for targetvalue
        // and "30000" for carcount_levelupGold.
        string expected = impossible ? GameAllDataJson.GetAmount(GameDataStore.NewGame(), member)! : new string('9', digits);
        Assert.Equal(expected, GameAllDataJson.GetAmount(result.Data, member));
        Assert.Equal(!impossible, GameApp.IsValidSave(text, out _));
        // The log line names the amount without writing out all its digits.
        if (impossible) Assert.Contains("(" + digits + " characters)", Assert.Single(Lines(LogLevel.Warning)));
    }
}
