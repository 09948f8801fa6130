using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

/// <summary>How many levels a click on an upgrade line buys: one, ten, a hundred, or as many as the gold allows.</summary>
public enum BuyAmount { One, Ten, Hundred, Max }

/// <summary>
/// The buy-amount modes, their labels and their stored form (under <see cref="StoreKey"/>: 0 to 3 for
/// ×1, ×10, ×100, Max; ×1 when nothing is stored).
/// </summary>
public static class BuyAmounts
{
    public const string StoreKey = "buyAmount";

    /// <summary>A Max click buys at most this many levels (the prices outgrow any gold long before).</summary>
    public const int MaxSteps = 10_000;

    /// <summary>Holding Shift while clicking buys this many, whatever the mode.</summary>
    public const int ShiftSteps = 10;

    public static string Label(BuyAmount mode) => mode switch
    {
        BuyAmount.Ten => "×10",
        BuyAmount.Hundred => "×100",
        BuyAmount.Max => "Max",
        _ => "×1",
    };

    /// <summary>The levels a click buys in <paramref name="mode"/> (Max: the most there can be).</summary>
    public static int Steps(BuyAmount mode) => mode switch
    {
        BuyAmount.Ten => 10,
        BuyAmount.Hundred => 100,
        BuyAmount.Max => MaxSteps,
        _ => 1,
    };

    /// <summary>×1 → ×10 → ×100 → Max → ×1.</summary>
    public static BuyAmount Next(BuyAmount mode) => (BuyAmount)(((int)mode + 1) % 4);

    public static BuyAmount Load(IKeyValueStore store)
    {
        long? stored = store.GetInt(StoreKey);
        return stored is >= 0 and <= 3 ? (BuyAmount)stored.Value : BuyAmount.One;
    }

    public static void Save(IKeyValueStore store, BuyAmount mode)
    {
        try
        {
            store.SetInt(StoreKey, (long)mode);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The buy amount could not be saved: " + ex.Message);
        }
    }
}

/// <summary>
/// The prices an upgrade line will ask, purchase after purchase, from the state it is in now, as its
/// purchase handler will set them; it ends where the line sells out ("Full", the cart maximum). The
/// club-size line is sold once and is never bought in bulk: it forecasts one price. The forecast is what
/// the price labels of bulk modes add up; the purchases themselves always go through the handler.
/// </summary>
public static class UpgradeForecast
{
    /// <summary>The next <paramref name="max"/> prices (fewer where the line sells out) of line <paramref name="line"/> (1 to 15).</summary>
    public static IEnumerable<BigInteger> Prices(int line, GameAllData d, int max)
    {
        if (max <= 0) yield break;
        string? costText = CostOf(line, d);
        if (Amount.IsFull(costText) || !Amount.TryParse(costText, out var cost)) yield break;
        int level = LevelOf(line, d);
        int carcount = d.carcount;
        for (int n = 0; n < max; n++)
        {
            if (line == 9 && carcount >= d.carCoutMaxNum) yield break;
            yield return cost;
            switch (line)
            {
                case 9:
                    if (level > 3) yield break; // this purchase turns the price to "Full"
                    level++;
                    carcount += d.carcount_add;
                    if (level > 3) yield break;
                    cost = 3000 * BigInteger.Pow(10, level + 1);
                    break;
                case 13:
                    yield break;
                case 14:
                    level++;
                    cost = 100 * BigInteger.Pow(2, level);
                    break;
                case 15:
                    level++;
                    cost = 2000 * BigInteger.Pow(5, level - 1);
                    break;
                default:
                    cost = Amount.Parse(GameMainPanel.GetAddLevelGold(level, Amount.Print(cost)));
                    level++;
                    break;
            }
        }
    }

    /// <summary>
    /// How many purchases of the line in a row the gold allows, as clicks would find them, and what they
    /// cost together: the first needs its price below the gold (the row is usable then); each further
    /// one needs the row still usable, its last price paid below the gold left, and the gold left
    /// covering its own price (the handler's rule).
    /// </summary>
    public static (int Count, BigInteger Total) Affordable(int line, GameAllData d, BigInteger gold, int max)
    {
        int count = 0;
        BigInteger total = BigInteger.Zero, left = gold, last = BigInteger.Zero;
        foreach (var price in Prices(line, d, max))
        {
            bool allowed = count == 0 ? price < left : last < left && left >= price;
            if (!allowed) break;
            left -= price;
            total += price;
            last = price;
            count++;
        }
        return (count, total);
    }

    /// <summary>The next <paramref name="max"/> prices added up, and how many there are.</summary>
    public static (int Count, BigInteger Total) Sum(int line, GameAllData d, int max)
    {
        int count = 0;
        BigInteger total = BigInteger.Zero;
        foreach (var price in Prices(line, d, max))
        {
            total += price;
            count++;
        }
        return (count, total);
    }

    private static string? CostOf(int line, GameAllData d) => line switch
    {
        1 => d.capacity_levelup,
        2 => d.ballgold_levelup,
        3 => d.stock_levelupGold,
        4 => d.goldenaball_levelupGold,
        5 => d.shootrate_levelupGold,
        6 => d.power_levelupGold,
        7 => d.targetvalue_levelupGold,
        8 => d.targetAccuracy_levelupGold,
        9 => d.carcount_levelupGold,
        10 => d.carspeed_levelupgold,
        11 => d.capacity_levelupGold,
        12 => d.turbo_levelup,
        13 => d.size_levelup,
        14 => d.targets_levelup,
        15 => d.accuracyLevelUpGold,
        _ => null,
    };

    /// <summary>The level of upgrade line <paramref name="line"/> (1-15) in <paramref name="d"/>; 0 for another number.</summary>
    internal static int LevelOf(int line, GameAllData d) => line switch
    {
        1 => d.capacityLevel,
        2 => d.ballgoldLevel,
        3 => d.stocklevel,
        4 => d.goldenaballLevel,
        5 => d.shootLevel,
        6 => d.powerlevel,
        7 => d.targetvaluelevel,
        8 => d.targetAccuracyLevel,
        9 => d.carCountLevel,
        10 => d.carspeedLevel,
        11 => d.carcapacityLevel,
        12 => d.turboLevel,
        13 => d.sizeLevel,
        14 => d.targetsLevel,
        15 => d.accuracyLevel,
        _ => 0,
    };
}
