/*
 * Runs the program's command line in this process, letting a strategy play the game headless, and
 * checks the exit code, the CSV report and the SVG chart beside it. Tests of good runs go through
 * Simulate, which calls Run, requires success and the expected header, and returns the rows split
 * into fields; Column then finds a field by its header name. Each test has its own temporary
 * folder, with XDG_DATA_HOME pointed inside it. The constructor sets this up together with the
 * game's statics, and Dispose undoes it.
 */
using System.Numerics;
using System.Xml.Linq;
using NineNets.Core;
using NineNets.Desktop;
using NineNets.Desktop.Balance;
using NineNets.Engine;

namespace NineNets.Tests.Desktop.Balance;

/// <summary>The balance simulator through the program's command line, run in this process on the real game.</summary>
public sealed class BalanceSimulatorTests : IDisposable
{
    private readonly string _tmp;
    /// <summary>
    /// This path is only named, not created, so finding it after a run means that something used
    /// the default data folder.
    /// </summary>
    private readonly string _xdg;
    private readonly string? _oldXdg;

    public BalanceSimulatorTests()
    {
        ExtrasWorld.ResetStatics();
        _tmp = Directory.CreateTempSubdirectory("ninenets-balance-test-").FullName;
        // Where the default data folder would be: the simulator must never touch it.
        _xdg = Path.Combine(_tmp, "xdg");
        // The variable belongs to the whole process, so the old value is kept for Dispose. It may
        // be null, and setting null removes the variable again.
        _oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        ExtrasWorld.ResetStatics();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private string Csv => Path.Combine(_tmp, "run.csv");

    /// <summary>
    /// The theory rows are static and cannot know this test's folder, so they write {tmp} and it is
    /// filled in here.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args.Select(a => a.Replace("{tmp}", _tmp)).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private List<string[]> Simulate(string strategy, int seconds, params string[] more)
    {
        // The fixed seed makes runs repeatable. The error text is kept only to explain a nonzero
        // exit code.
        var (code, _, err) = Run([.. more, "--headless", "--seconds", seconds.ToString(), "--seed", "3", "--strategy", strategy, "--report", Csv]);
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(Csv);
        Assert.Equal(BalanceReport.Header, lines[0]);
        // Fields are split at bare commas, so a report value containing a comma would shift the
        // columns after it.
        return lines.Skip(1).Select(l => l.Split(',')).ToList();
    }

    /// <summary>
    /// An unknown name gives -1, so a misspelt or renamed column fails when the row is indexed.
    /// </summary>
    private static int Column(string name) => BalanceReport.Header.Split(',').ToList().IndexOf(name);

    /// <summary>
    /// Each message is matched as a part of the error line. The 'Cheapest' row shows that strategy
    /// names are case-sensitive, and the last row that a missing report folder is refused, not
    /// created.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--headless", "--seconds", "60", "--strategy", "greedy" }, "--strategy needs one of none, cheapest, balanced, not 'greedy'" },
        { new[] { "--headless", "--seconds", "60", "--strategy", "Cheapest" }, "not 'Cheapest'" },
        { new[] { "--headless", "--seconds", "60", "--strategy" }, "--strategy needs a value" },
        { new[] { "--headless", "--seconds", "60", "--strategy", "none", "--strategy", "none" }, "--strategy is given twice" },
        { new[] { "--seconds", "60", "--strategy", "cheapest" }, "it needs --headless" },
        { new[] { "--headless", "--seconds", "60", "--report", "{tmp}/r.csv" }, "--report needs --strategy" },
        { new[] { "--headless", "--seconds", "60", "--strategy", "none", "--report", "{tmp}/r.txt" }, "ending in .csv" },
        { new[] { "--headless", "--seconds", "60", "--strategy", "none", "--report", "{tmp}/no/such/r.csv" }, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_simulator_command_lines_exit_with_code_2_one_line_and_nothing_written(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        // This covers the report as well as the xdg folder, since both would appear under the
        // temporary folder.
        Assert.Empty(Directory.GetFileSystemEntries(_tmp));
    }

    [Fact]
    public void Cheapest_writes_a_row_at_the_start_and_each_minute_with_every_column_buys_and_never_goes_below_zero_gold()
    {
        var rows = Simulate("cheapest", 300);

        // The first field is the minute: 300 seconds give the starting row plus five more.
        Assert.Equal([0, 1, 2, 3, 4, 5], rows.Select(r => int.Parse(r[0])));
        // Five fixed columns come first (minute, gold, level, stations, carts), then one for each
        // entry in LineLevels.
        Assert.All(rows, r => Assert.Equal(5 + BalanceReport.LineLevels.Length, r.Length));
        Assert.All(rows, r => Assert.True(BigInteger.Parse(r[Column("gold")]) >= 0));
        var last = rows[^1];
        Assert.True(int.Parse(last[Column("level")]) > 0, "no level-up was taken");
        // Lines start at level 1, so anything above 1 means at least one purchase.
        Assert.Contains(BalanceReport.LineLevels, l => int.Parse(last[Column(l.Name)]) > 1);
        // The simulator never used the player's data folder.
        Assert.False(Directory.Exists(_xdg));

        // The chart beside it: one point per row for gold and for level.
        var svg = XDocument.Load(BalanceReport.ChartPathFor(Csv));
        // Matching on the local name finds the elements whatever XML namespace the chart declares.
        var lines = svg.Descendants().Where(e => e.Name.LocalName == "polyline").ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(rows.Count, l.Attribute("points")!.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length));
    }

    [Fact]
    public void None_buys_nothing_and_takes_no_level_up_while_the_gold_only_grows()
    {
        var rows = Simulate("none", 240);

        foreach (var r in rows)
        {
            Assert.Equal("0", r[Column("level")]);
            Assert.Equal("1", r[Column("stations")]);
            Assert.Equal("1", r[Column("carts")]);
            Assert.All(BalanceReport.LineLevels, l => Assert.Equal("1", r[Column(l.Name)]));
        }
        var gold = rows.Select(r => BigInteger.Parse(r[Column("gold")])).ToList();
        Assert.True(gold[^1] > 0);
        for (int i = 1; i < gold.Count; i++) Assert.True(gold[i] >= gold[i - 1]);
    }

    [Fact]
    public void Balanced_buys_only_lines_that_raise_income()
    {
        var rows = Simulate("balanced", 600);

        var last = rows[^1];
        // These lines must still be at their starting level after ten minutes, while the two
        // checked below must have risen.
        foreach (var name in new[] { "shootLevel", "powerlevel", "targetvaluelevel", "targetAccuracyLevel", "turboLevel", "sizeLevel", "targetsLevel", "accuracyLevel" })
            Assert.Equal("1", last[Column(name)]);
        Assert.True(int.Parse(last[Column("ballgoldLevel")]) > 1);
        Assert.True(int.Parse(last[Column("capacityLevel")]) > 1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_report()
    {
        // The first run's rows are kept in memory because the second run writes to the same path.
        var first = Simulate("cheapest", 120).Select(r => string.Join(",", r)).ToList();
        var second = Simulate("cheapest", 120).Select(r => string.Join(",", r)).ToList();
        Assert.Equal(first, second);
    }

    /// <summary>The stations' prices, as the main panel charges them (index 4 is the fifth station).</summary>
    private static readonly int[] StationPrices = { 2000, 5000, 10001, 50000, 100000, 150000, 200000, 250000, 300000 };

    [Fact]
    public void Balanced_from_a_new_game_buys_the_fifth_station_within_a_minute_of_being_able_to_pay_for_it()
    {
        // The fifth station's column stands off the picture at the start of the view: the run has to pan to it.
        var rows = Simulate("balanced", 45 * 60);

        int Stations(string[] r) => int.Parse(r[Column("stations")]);
        int first = rows.FindIndex(r => Stations(r) >= 5);
        // FindIndex gives -1 if no row has five stations, and 0 would mean the game began with
        // them; both fail here.
        Assert.True(first > 0, "the fifth station was never bought; stations at the end: " + Stations(rows[^1]));
        // The last row is left out because no later row exists to show the purchase.
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            var r = rows[i];
            // Offered from level 20, bought when the gold is more than its price.
            bool canPay = Stations(r) == 4 && int.Parse(r[Column("level")]) >= 20 && BigInteger.Parse(r[Column("gold")]) > StationPrices[4];
            // With 4 stations, level 20 and 100001 gold, the next row must show at least 5.
            // Exactly 100000 does not count as able to pay.
            if (canPay) Assert.True(Stations(rows[i + 1]) >= 5, $"could pay for the fifth station at minute {r[0]} but had not bought it a minute later");
        }
    }

    [Theory]
    [InlineData("cheapest")]
    [InlineData("balanced")]
    public void A_run_with_the_gold_for_every_station_pans_to_each_and_buys_all_nine(string strategy)
    {
        // A saved game at level 45 (every station offered) with one station and more gold than all of them cost.
        var dir = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(dir);
        var save = GameDataStore.NewGame();
        save.level = 45;
        // The prices listed above add up to 1067001, so this leaves ample gold even when the
        // strategy also buys upgrades.
        save.gold = "1000000000";
        // The block closes the store before the simulator opens the same folder.
        using (var store = SqliteKeyValueStore.Open(dir, out _))
            store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));

        var rows = Simulate(strategy, 120, "--data-dir", dir);

        // The first row is taken at the start, so it confirms the one-station beginning against
        // which the nine are measured.
        Assert.Equal("1", rows[0][Column("stations")]);
        Assert.Equal("9", rows[^1][Column("stations")]);
    }
}
