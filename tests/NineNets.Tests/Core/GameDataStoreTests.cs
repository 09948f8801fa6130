using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

public class GameDataStoreTests : CoreTestState
{
    private static readonly DateTime Start = new(2026, 12, 23, 10, 2, 30);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ninenets-core-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryKeyValueStore _store = new();

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The start-up order: the modules load, the start hook opens one station, then the save is restored.</summary>
    private RestoreResult StartUp(string? savedText, string? dataDir = null)
    {
        if (savedText != null) _store.SetString("gameData", savedText);
        var world = new World(new WorldOptions { Store = _store, Clock = new ManualWallClock(Start), DataDirectory = dataDir ?? _dataDir });
        ModuleManager.Instance.RegishterAllModules(world);
        var module = ModuleManager.Instance.Get<MainUIModule>()!;
        module.gameAllData.unlockNum = 1;
        var result = GameDataStore.InInModule(world, module);
        Assert.Same(result.Data, module.gameAllData);
        return result;
    }

    private static string SavedNewGameWith(string member, string jsonValue)
    {
        string text = GameAllDataJson.Serialize(GameDataStore.NewGame());
        int at = text.IndexOf("\n  \"" + member + "\": ", StringComparison.Ordinal);
        Assert.True(at >= 0, member);
        int valueStart = text.IndexOf(": ", at, StringComparison.Ordinal) + 2;
        int valueEnd = text.IndexOfAny([',', '\n'], valueStart);
        return text[..valueStart] + jsonValue + text[valueEnd..];
    }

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
        Assert.Equal(0, GameNotices.Count);
    }

    [Fact]
    public void A_restored_game_replaces_the_fresh_record_and_its_ball_house_is_full()
    {
        var saved = GameDataStore.NewGame();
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
        Assert.False(Directory.Exists(_dataDir));
    }

    [Fact]
    public void A_restored_text_without_unlockNum_does_not_keep_the_start_hooks_station()
    {
        var result = StartUp("""{ "stock": 50, "currentHouseBall": 3 }""");

        Assert.Equal(0, result.Data.unlockNum);
        Assert.Equal(50, result.Data.currentHouseBall);
        Assert.Equal(15, result.Data.rainBallAppearTime);
        Assert.Null(result.Data.gold);
    }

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
        { "a number where an amount belongs", SavedNewGameWith("gold", "100") },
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

        string kept = Assert.Single(Directory.GetFiles(_dataDir));
        Assert.Equal("unreadable-save-20261223-100230.json", Path.GetFileName(kept));
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Equal(kept, result.KeptAt);

        Assert.True(GameNotices.TryTake(out string? notice));
        Assert.Equal(result.Notice, notice);
        Assert.Contains(kept, notice);
        Assert.False(GameApp.IsValidSave(text, out string? reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void An_earlier_kept_save_is_never_overwritten()
    {
        StartUp("[1]");
        _store.SetString("gameData", "[2]");
        StartUp(null);
        _store.SetString("gameData", "[3]");
        StartUp(null);

        var kept = Directory.GetFiles(_dataDir).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["unreadable-save-20261223-100230-2.json", "unreadable-save-20261223-100230-3.json", "unreadable-save-20261223-100230.json"], kept);
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(_dataDir, "unreadable-save-20261223-100230.json")));
        Assert.Equal("[3]", File.ReadAllText(Path.Combine(_dataDir, "unreadable-save-20261223-100230-3.json")));
    }

    [Fact]
    public void Without_a_data_folder_the_unreadable_save_is_kept_in_the_store()
    {
        var result = StartUp("{ broken", dataDir: "");

        Assert.Equal("{ broken", _store.GetString("unreadable-save-20261223-100230"));
        Assert.Contains("unreadable-save-20261223-100230", result.Notice);
    }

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
    };

    [Theory]
    [MemberData(nameof(ImpossibleAmounts))]
    public void An_impossible_amount_is_repaired_to_the_new_game_value_and_the_original_kept(string member, string json, string? repaired)
    {
        string text = SavedNewGameWith(member, json);
        text = text.Replace("\"level\": 0,", "\"level\": 8,");

        var result = StartUp(text);

        Assert.False(result.IsNewGame);
        Assert.Equal(repaired, GameAllDataJson.GetAmount(result.Data, member));
        Assert.Equal(8, result.Data.level);
        var warning = Assert.Single(Lines(LogLevel.Warning), l => l.Contains('"' + member + '"'));
        Assert.Contains(json, warning);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dataDir))));
        Assert.True(GameNotices.TryTake(out string? notice));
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
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.StartsWith("The saved amount", StringComparison.Ordinal)));
        Assert.Single(Directory.GetFiles(_dataDir));
        Assert.Equal(1, GameNotices.Count);
    }

    [Theory]
    [InlineData("carcount_levelupGold")]
    [InlineData("size_levelup")]
    public void Full_is_a_price_in_the_two_lines_that_can_complete(string member)
    {
        string text = SavedNewGameWith(member, "\"Full\"");

        var result = StartUp(text);

        Assert.Equal("Full", GameAllDataJson.GetAmount(result.Data, member));
        Assert.Null(result.Notice);
        Assert.False(Directory.Exists(_dataDir));
        Assert.True(GameApp.IsValidSave(text, out string? reason));
        Assert.Null(reason);
    }

    [Fact]
    public void Absent_amounts_are_allowed_anywhere()
    {
        string text = SavedNewGameWith("gold", "null");

        var result = StartUp(text);

        Assert.Null(result.Data.gold);
        Assert.Null(result.Notice);
    }
}
