using System.Globalization;
using System.Numerics;
using System.Text;
using NineNets.Core;

namespace NineNets.Desktop.Balance;

/// <summary>One sample of a balance run: the game at a whole minute of game time.</summary>
public sealed record BalanceRow(int Minute, BigInteger Gold, int Level, int Stations, int Carts, int[] LineLevels);

/// <summary>
/// What a balance run records: a row at the start and one at the end of every minute of game time
/// (gold, player level, stations owned, carts, and the level of each of the fifteen upgrade lines in
/// catalogue order), written as CSV with a header line, and drawn as an SVG chart (<see cref="BalanceChart"/>).
/// </summary>
public sealed class BalanceReport
{
    /// <summary>The level fields of the fifteen upgrade lines, in catalogue order: the CSV's last fifteen columns.</summary>
    public static readonly (string Name, Func<GameAllData, int> Level)[] LineLevels =
    {
        ("capacityLevel", d => d.capacityLevel),
        ("ballgoldLevel", d => d.ballgoldLevel),
        ("stocklevel", d => d.stocklevel),
        ("goldenaballLevel", d => d.goldenaballLevel),
        ("shootLevel", d => d.shootLevel),
        ("powerlevel", d => d.powerlevel),
        ("targetvaluelevel", d => d.targetvaluelevel),
        ("targetAccuracyLevel", d => d.targetAccuracyLevel),
        ("carCountLevel", d => d.carCountLevel),
        ("carspeedLevel", d => d.carspeedLevel),
        ("carcapacityLevel", d => d.carcapacityLevel),
        ("turboLevel", d => d.turboLevel),
        ("sizeLevel", d => d.sizeLevel),
        ("targetsLevel", d => d.targetsLevel),
        ("accuracyLevel", d => d.accuracyLevel),
    };

    /// <summary>The CSV's header: time, gold, level, stations, carts, then the fifteen line levels.</summary>
    public static string Header => "minute,gold,level,stations,carts," + string.Join(",", LineLevels.Select(l => l.Name));

    private readonly List<BalanceRow> _rows = new();

    public BalanceReport(string strategy) => Strategy = strategy;

    public string Strategy { get; }
    public IReadOnlyList<BalanceRow> Rows => _rows;

    /// <summary>Adds the game as it is at <paramref name="minute"/>.</summary>
    public BalanceRow Add(int minute, GameAllData data)
    {
        var row = new BalanceRow(minute, Amount.TryParse(data.gold, out var gold) ? gold : BigInteger.Zero, data.level, data.unlockNum,
            data.carCountLevel, LineLevels.Select(l => l.Level(data)).ToArray());
        _rows.Add(row);
        return row;
    }

    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var r in _rows)
        {
            sb.Append(r.Minute.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.Gold.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.Level.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.Stations.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.Carts.ToString(CultureInfo.InvariantCulture));
            foreach (int level in r.LineLevels) sb.Append(',').Append(level.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The chart's file for a CSV file: the same name ending in .svg.</summary>
    public static string ChartPathFor(string csvPath) => Path.ChangeExtension(csvPath, ".svg");

    /// <summary>Writes the CSV to <paramref name="csvPath"/> and the chart beside it.</summary>
    public void Write(string csvPath)
    {
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(csvPath, ToCsv(), utf8);
        File.WriteAllText(ChartPathFor(csvPath), BalanceChart.Svg(_rows, "Nine Nets balance run: " + Strategy), utf8);
    }
}
