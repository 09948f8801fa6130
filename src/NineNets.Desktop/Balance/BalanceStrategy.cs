using System.Numerics;
using NineNets.Core;

namespace NineNets.Desktop.Balance;

/// <summary>What a balance run can buy: an upgrade line (1 to 15, catalogue order) or a station (its index 0 to 8).</summary>
public enum OfferKind { Upgrade, Station }

/// <summary>One thing on sale and its price.</summary>
public sealed record ShopOffer(OfferKind Kind, int Number, BigInteger Cost);

/// <summary>
/// The shop as a strategy sees it: the game state, the gold, what can be bought right now (its button
/// is usable and the gold covers the price) and, when the next station is offered, that offer whether
/// or not it can be paid yet.
/// </summary>
public sealed record ShopView(GameAllData Data, BigInteger Gold, IReadOnlyList<ShopOffer> Buyable, ShopOffer? OfferedStation);

/// <summary>
/// A balance run's buying strategy: given the shop, the next thing to buy, or null to buy nothing more
/// for now. The run asks again after every purchase and once a second of game time; every purchase goes
/// through the main panel's own buttons, so the game's purchase rules apply.
/// </summary>
public abstract class BalanceStrategy
{
    /// <summary>The names the command line takes.</summary>
    public static readonly string[] Names = { "none", "cheapest", "balanced" };

    /// <summary>Upgrade lines whose value something in the game reads without touches or buffs: ball capacity, ball value, golden ball, cart speed, cart capacity.</summary>
    public static readonly int[] IncomeLines = { 1, 2, 4, 10, 11 };
    public const int StockLine = 3;
    public const int CartCountLine = 9;

    public static BalanceStrategy Create(string name) => name switch
    {
        "none" => new NoneStrategy(),
        "cheapest" => new CheapestStrategy(),
        "balanced" => new BalancedStrategy(),
        _ => throw new ArgumentException("Unknown strategy: " + name, nameof(name)),
    };

    public abstract string Name { get; }

    /// <summary>Whether the run takes every level-up that waits (and closes the reward panel it opens).</summary>
    public virtual bool TakesLevelUps => true;

    /// <summary>Whether the run pans the field to keep the next station (and its unlock button) in view.</summary>
    public virtual bool Pans => true;

    public abstract ShopOffer? Choose(ShopView shop);

    /// <summary>The idle player: buys nothing and takes no level-up.</summary>
    private sealed class NoneStrategy : BalanceStrategy
    {
        public override string Name => "none";
        public override bool TakesLevelUps => false;
        public override bool Pans => false;
        public override ShopOffer? Choose(ShopView shop) => null;
    }

    /// <summary>Buys the cheapest thing that can be bought, whatever it does; the earlier in the catalogue on a tie, a station last.</summary>
    private sealed class CheapestStrategy : BalanceStrategy
    {
        public override string Name => "cheapest";

        public override ShopOffer? Choose(ShopView shop)
        {
            ShopOffer? best = null;
            foreach (var offer in shop.Buyable)
                if (best == null || offer.Cost < best.Cost) best = offer;
            return best;
        }
    }

    /// <summary>
    /// A careful player: a station is bought as soon as it can be paid, and while one is offered but
    /// cannot be paid yet, gold is saved for it (only upgrades costing at most a twentieth of its price
    /// are bought). Carts are kept at one for every two stations. Otherwise the cheapest of the lines
    /// that raise income: ball capacity, ball value, golden ball, cart speed and cart capacity, and the
    /// ball house while it holds less than a load for every station. Lines that nothing reads in play
    /// without touches or buffs (shoot rate, power, target value, accuracy, turbo, the club) are never bought.
    /// </summary>
    private sealed class BalancedStrategy : BalanceStrategy
    {
        public override string Name => "balanced";

        public override ShopOffer? Choose(ShopView shop)
        {
            var d = shop.Data;
            var station = shop.Buyable.FirstOrDefault(o => o.Kind == OfferKind.Station);
            if (station != null) return station;

            BigInteger limit = shop.OfferedStation != null ? shop.OfferedStation.Cost / 20 : shop.Gold;
            bool CanSpend(ShopOffer o) => o.Cost <= limit;

            int cartsWanted = (d.unlockNum + 1) / 2;
            var cart = shop.Buyable.FirstOrDefault(o => o.Kind == OfferKind.Upgrade && o.Number == CartCountLine);
            if (cart != null && d.carCountLevel < cartsWanted && CanSpend(cart)) return cart;

            bool houseShort = d.currentHouseBall < d.capacity * d.unlockNum;
            ShopOffer? best = null;
            foreach (var o in shop.Buyable)
            {
                if (o.Kind != OfferKind.Upgrade || !CanSpend(o)) continue;
                bool useful = IncomeLines.Contains(o.Number) || (o.Number == StockLine && houseShort);
                if (useful && (best == null || o.Cost < best.Cost)) best = o;
            }
            return best;
        }
    }
}
