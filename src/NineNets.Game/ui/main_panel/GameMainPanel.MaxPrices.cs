using System.Globalization;
using System.Numerics;
using NineNets.Core;

namespace NineNets.Ui.MainPanel;

// The Max price labels, which follow the gold a few times a second: each line's running totals are
// worked out once for the state the line is in, and a new gold is then only compared with them (as
// numbers while the gold is kept as a 64-bit number, else as decimal texts, so that reading the gold
// makes neither a number nor a text), so that the labels cost nothing while the gold grows and a
// label's text is made only when its count changes.
public sealed partial class GameMainPanel
{
    /// <summary>One line's Max forecast for the state it was worked out in.</summary>
    private sealed class MaxForecast
    {
        public string? Cost;
        public int Level, Carts, CartMax, CartStep;
        public BigInteger Single;
        /// <summary>Decimal texts of the k-th running total, and of the (k−1)-th total plus the (k−1)-th price, k from 1.</summary>
        public readonly List<string> Totals = new(), Reaches = new();
        public readonly List<BigInteger> TotalValues = new(), ReachValues = new();
        /// <summary>The line's prices ended within the totals (it sells out, or the most a click buys).</summary>
        public bool Complete;
        /// <summary>False when a total is not a plain decimal text (a damaged price): the labels then take the long way.</summary>
        public bool Usable;
        public int ShownCount = -1;
        public Notation ShownNotation;
        public string ShownText = "";
    }

    private readonly Dictionary<int, MaxForecast> _maxForecasts = new();

    /// <summary>
    /// The Max label of <paramref name="line"/> for the gold now, as <see cref="UpgradeForecast.Affordable"/>
    /// counts it; null when the line or the gold text does not allow the short way.
    /// </summary>
    private string? MaxPriceText(UpgradeLine line, GameAllData d, string? cost)
    {
        bool isNumber = GoldAccount.TryReadNumber(d, out long goldNumber) && goldNumber >= 0;
        string? gold = isNumber ? null : d.gold;
        if (!isNumber && !IsPlainDecimal(gold)) return null;
        if (!_maxForecasts.TryGetValue(line.Number, out var f)) _maxForecasts[line.Number] = f = new MaxForecast();
        int level = UpgradeForecast.LevelOf(line.Number, d);
        bool sameLine = f.Cost != null && ReferenceEquals(f.Cost, cost) && f.Level == level && f.Carts == d.carcount
            && f.CartMax == d.carCoutMaxNum && f.CartStep == d.carcount_add;
        if (!sameLine && !Forecast(f, line, d, cost, level, isNumber ? goldNumber : BigInteger.Parse(gold!, CultureInfo.InvariantCulture))) return null;
        if (!f.Usable) return null;

        int count = isNumber ? Count(f, goldNumber) : Count(f, gold!);
        if (count == f.Totals.Count && !f.Complete)
        {
            // The gold has outgrown the totals worked out: work out further ones.
            if (!Forecast(f, line, d, cost, level, isNumber ? goldNumber : BigInteger.Parse(gold!, CultureInfo.InvariantCulture)) || !f.Usable) return null;
            count = isNumber ? Count(f, goldNumber) : Count(f, gold!);
        }
        if (count != f.ShownCount || f.ShownNotation != NumberNotation.Current)
        {
            f.ShownCount = count;
            f.ShownNotation = NumberNotation.Current;
            f.ShownText = count == 0 ? Amount.Format(f.Single)
                : Amount.Format(f.TotalValues[count - 1]) + " ×" + count.ToString(CultureInfo.InvariantCulture);
        }
        return f.ShownText;
    }

    /// <summary>
    /// The purchases the gold allows: the first needs its price below the gold; the k-th, the (k−1)-th
    /// price below the gold left before it and that gold covering its own price, that is the (k−1)-th
    /// total plus the (k−1)-th price below the gold and the k-th total at most the gold.
    /// </summary>
    private static int Count(MaxForecast f, string gold)
    {
        int count = 0;
        for (int k = 1; k <= f.Totals.Count; k++)
        {
            bool allowed = k == 1
                ? CompareDecimal(f.Totals[0], gold) < 0
                : CompareDecimal(f.Reaches[k - 1], gold) < 0 && CompareDecimal(f.Totals[k - 1], gold) <= 0;
            if (!allowed) break;
            count = k;
        }
        return count;
    }

    /// <summary>As <see cref="Count(MaxForecast, string)"/>, for a gold kept as a number (the totals of a usable forecast are at least 0).</summary>
    private static int Count(MaxForecast f, long gold)
    {
        int count = 0;
        for (int k = 1; k <= f.TotalValues.Count; k++)
        {
            bool allowed = k == 1
                ? f.TotalValues[0] < gold
                : f.ReachValues[k - 1] < gold && f.TotalValues[k - 1] <= gold;
            if (!allowed) break;
            count = k;
        }
        return count;
    }

    /// <summary>Works the totals out from the line's prices, up to twice the gold (so that a growing gold seldom needs more); false when the price is no amount.</summary>
    private static bool Forecast(MaxForecast f, UpgradeLine line, GameAllData d, string? cost, int level, BigInteger gold)
    {
        f.Cost = null;
        f.Totals.Clear();
        f.Reaches.Clear();
        f.TotalValues.Clear();
        f.ReachValues.Clear();
        f.ShownCount = -1;
        if (!Amount.TryParse(cost, out var single)) return false;
        f.Cost = cost;
        f.Level = level;
        f.Carts = d.carcount;
        f.CartMax = d.carCoutMaxNum;
        f.CartStep = d.carcount_add;
        f.Single = single;
        f.Usable = true;
        f.Complete = true;
        var bound = 2 * gold + 1;
        BigInteger total = BigInteger.Zero, last = BigInteger.Zero;
        foreach (var price in UpgradeForecast.Prices(line.Number, d, BuyAmounts.MaxSteps))
        {
            if (total > bound) { f.Complete = false; break; }
            var reach = total + last;
            total += price;
            last = price;
            string totalText = total.ToString(CultureInfo.InvariantCulture), reachText = reach.ToString(CultureInfo.InvariantCulture);
            if (!IsPlainDecimal(totalText) || !IsPlainDecimal(reachText)) f.Usable = false;
            f.Totals.Add(totalText);
            f.Reaches.Add(reachText);
            f.TotalValues.Add(total);
            f.ReachValues.Add(reach);
        }
        return true;
    }

    /// <summary>Digits only, without leading zeros: a text whose length and order compare as its number.</summary>
    private static bool IsPlainDecimal(string? s)
    {
        if (string.IsNullOrEmpty(s) || (s.Length > 1 && s[0] == '0')) return false;
        foreach (char c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    private static int CompareDecimal(string a, string b) =>
        a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
}
