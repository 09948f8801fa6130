using NineNets.Core;

namespace NineNets.Bench;

/// <summary>The saved games the scenarios start from, written as the game writes them.</summary>
public static class Saves
{
    /// <summary>
    /// All nine stations open, four carts, cart speed and capacity bought up, ten levels of the other
    /// lines and more gold than anything costs: a ground in full swing.
    /// </summary>
    public static GameAllData Full()
    {
        var d = GameDataStore.NewGame();
        d.level = 40;
        d.maxExp = 400f;
        d.exp = 10f;
        d.gold = "250000000000000";
        d.unlockNum = 9;
        d.carCountLevel = 4;
        d.carcount = 4;
        d.carcount_levelupGold = "Full";
        d.carspeedLevel = 8;
        d.carspeed = 1f + 7 * d.carspeed_add;
        d.carspeed_levelupgold = "25000";
        d.carcapacityLevel = 11;
        d.carcapacity = 10 + 10 * d.carcapacity_add;
        d.capacity_levelupGold = "60000";
        d.stocklevel = 11;
        d.stock = 200 + 10 * d.stock_add;
        d.stock_levelupGold = "60000";
        d.currentHouseBall = d.stock;
        d.ballgoldLevel = 11;
        d.ballgold = 20 + (int)(10 * d.ballgold_add);
        d.ballgold_levelup = "60000";
        return d;
    }

    /// <summary>
    /// <see cref="Full"/> with every upgrade line bought up high: faster and more frequent shots,
    /// stronger hits, more golden balls, more ball value.
    /// </summary>
    public static GameAllData Stress()
    {
        var d = Full();
        const int Levels = 30;
        d.shootLevel = Levels;
        d.shootrate += (Levels - 1) * d.shootrate_add;
        d.powerlevel = Levels;
        d.power += (Levels - 1) * d.power_add;
        d.goldenaballLevel = Levels;
        d.goldenaball += (Levels - 1) * d.goldenaball_add;
        d.targetvaluelevel = Levels;
        d.targetAccuracyLevel = Levels;
        d.targetAccuracy += (Levels - 1) * d.targetAccuracy_add;
        d.turboLevel = Levels;
        d.turbo += (Levels - 1) * d.turbo_add;
        d.ballgoldLevel = Levels;
        d.ballgold += (int)((Levels - 11) * d.ballgold_add);
        d.capacityLevel = Levels;
        d.capacity += (Levels - 1) * d.capacity_add;
        return d;
    }

    public static string Json(GameAllData data) => GameAllDataJson.Serialize(data);
}
