using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The real program, headless, started on a data folder prepared by hand: a save an hour old with a save
/// forced in the first frames of the game scene (the time away is still paid, exactly), an unreadable
/// save with an old "lastTime" (the new game has no time away), and saves holding values a general JSON
/// writer or a hostile hand put there (numbers for amounts, impossible counts, an amount of 900,000 digits).
/// </summary>
public sealed class PreparedSaveTests : IDisposable
{
    private const string Clock = "2026-06-01T10:00:00";
    private const string AnHourBefore = "2026-06-01T09:00:00";
    private readonly ReliabilityTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Prepare(string name, string? gameData, string? lastTime)
    {
        var data = _dir.Sub(name);
        using var store = SqliteKeyValueStore.Open(data, out _);
        var values = new List<KeyValuePair<string, string>>();
        if (gameData != null) values.Add(new(GameDataStore.GameDataKey, gameData));
        if (lastTime != null) values.Add(new(GameDataStore.LastTimeKey, lastTime));
        store.SetStrings(values);
        return data;
    }

    /// <summary>Runs the program on the folder for <paramref name="seconds"/> of the game scene; the saved game it left and its log file.</summary>
    private (GameAllData Saved, string Log) Play(string data, double seconds, string? script = null)
    {
        var args = new List<string> { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--clock", Clock, "--data-dir", data };
        if (script != null)
        {
            File.WriteAllText(data + ".script", script);
            args.AddRange(["--script", data + ".script"]);
        }
        var run = GameProcess.Run(args, home: _dir.Path);
        Assert.True(run.ExitCode == 0, run.Stderr);
        string? text;
        using (var store = SqliteKeyValueStore.Open(data, out _)) text = store.GetString(GameDataStore.GameDataKey);
        Assert.True(GameDataStore.TryReadSave(text!, out var saved, out string? why), why);
        return (saved, File.ReadAllText(Path.Combine(data, "outLog.txt")));
    }

    private static string[] KeptCopies(string data) => Directory.GetFiles(data, "unreadable-save-*.json");

    /// <summary>Script lines that make the game save in the first tenth of a second of the game scene.</summary>
    public static TheoryData<string> EarlySaves => new()
    {
        "",
        "at 0 key Escape",
        "at 0 focus lost",
        "at 0.02 pause|at 0.04 resume",
        "at 0.05 focus lost|at 0.06 focus gained",
    };

    [Theory]
    [MemberData(nameof(EarlySaves))]
    public void A_save_in_the_first_frames_does_not_take_the_time_away_and_exactly_that_is_paid(string script)
    {
        var game = GameDataStore.NewGame();
        game.gold = "1000";
        var data = Prepare("early", GameAllDataJson.Serialize(game), AnHourBefore);

        var (saved, log) = Play(data, 0.5, script.Replace('|', '\n'));

        Assert.Contains("Time away since the last save: 3600 s\n", log);
        // No ball has paid yet at half a second: the gold is the old gold and an hour's pay, to the coin.
        BigInteger expected = 1000 + ManagerPanel.SecondsGold(game) * 3600;
        Assert.Equal(expected.ToString(), saved.gold);
    }

    [Fact]
    public void A_new_game_that_replaced_an_unreadable_save_has_no_time_away()
    {
        var data = Prepare("unreadable", "{ \"level\": 40, \"gold\": ", AnHourBefore);

        var (saved, log) = Play(data, 0.5);

        Assert.Contains("Time away since the last save: 0 s\n", log);
        Assert.Equal("0", saved.gold);
        Assert.Single(KeptCopies(data));
    }

    /// <summary>A member of a saved new game with gold "1000", its JSON value, and what the record holds after a run.</summary>
    public static TheoryData<string, string, string, bool> HandWrittenValues => new()
    {
        // member, JSON value, value after the run, whether the save was repaired (its copy kept)
        { "gold", "5000", "5000", false },
        { "gold", "5000.0", "5000", false },
        { "level", "12.0", "12", false },
        { "ballgold", "-100", "20", true },
        { "unlockNum", "2147483647", "1", true },
        { "unlockNum", "-1", "1", true },
        { "carcount", "50", "1", true },
        { "gold", "\"" + new string('9', 900_000) + "\"", "0", true },
        { "gold", "\"" + new string('9', 1000) + "\"", new string('9', 1000), false },
    };

    [Theory]
    [MemberData(nameof(HandWrittenValues))]
    public void A_hand_written_value_is_read_as_a_general_reader_reads_it_or_repaired_with_the_copy_kept(string member, string json, string after, bool repaired)
    {
        string text = GameAllDataJson.Serialize(GameDataStore.NewGame());
        int at = text.IndexOf("\n  \"" + member + "\": ", StringComparison.Ordinal);
        int valueStart = text.IndexOf(": ", at, StringComparison.Ordinal) + 2;
        text = text[..valueStart] + json + text[text.IndexOfAny([',', '\n'], valueStart)..];
        var data = Prepare("values", text, lastTime: null);

        var (saved, log) = Play(data, 0.3);

        Assert.Equal(after, Convert.ToString(SavedMember.Named(member).GetValue(saved), System.Globalization.CultureInfo.InvariantCulture));
        if (repaired)
        {
            Assert.Equal(text, File.ReadAllText(Assert.Single(KeptCopies(data))));
            Assert.Contains("The saved value \"" + member + "\" held ", log);
        }
        else Assert.Empty(KeptCopies(data));
    }
}
