namespace NineNets.Core;

/// <summary>
/// Everything the player owns and has bought: level and experience, gold, the ball house, the open
/// stations, the fifteen upgrade lines (level, value, step, next price), a few tuning times and the
/// manager flags. One instance exists while the game runs, held by <see cref="MainUIModule"/> and
/// changed in place by whoever needs to. Amount fields hold decimal text (see <see cref="Amount"/>);
/// absent text is null.
///
/// The order of the fields is the order of the members in the saved JSON text
/// (<see cref="GameAllDataJson"/> writes them from its own table in the same order; a test checks both agree).
/// </summary>
public sealed class GameAllData
{
    public int level;
    public float exp;
    public float maxExp;
    public string? upLevelGetGoldNum;
    public string? gold;
    public int unlockNum;
    public string? uplevelNeedGold;
    public string? upLevelGetGold;
    public int unlockField;
    public bool isNewField;
    public int unLockNumGold;
    public int capacityLevel;
    public int capacity;
    public int capacity_add;
    public string? capacity_levelup;
    public int ballgoldLevel;
    public int ballgold;
    public float ballgold_add;
    public string? ballgold_levelup;
    public int stocklevel;
    public int stock;
    public int stock_add;
    public string? stock_levelupGold;
    public int currentHouseBall;
    public int goldenaballLevel;
    public float goldenaball;
    public float goldenaball_add;
    public string? goldenaball_levelupGold;
    public int shootLevel;
    public float shootrate;
    public float shootrate_add;
    public string? shootrate_levelupGold;
    public int powerlevel;
    public float power;
    public float power_add;
    public string? power_levelupGold;
    public int targetvaluelevel;
    public string? targetvalue;
    public float targetvalue_add;
    public string? targetvalue_levelupGold;
    public int targetAccuracyLevel;
    public float targetAccuracy;
    public float targetAccuracy_add;
    public string? targetAccuracy_levelupGold;
    public int carCountLevel;
    public int carcount;
    public int carcount_add;
    public string? carcount_levelupGold;
    public int carCoutMaxNum;
    public int carspeedLevel;
    public float carspeed;
    public float carspeed_add;
    public string? carspeed_levelupgold;
    public int carcapacityLevel;
    public int carcapacity;
    public int carcapacity_add;
    /// <summary>Next price of the cart-capacity line (not of the ball-capacity line, despite the name).</summary>
    public string? capacity_levelupGold;
    public int turboLevel;
    public float turbo;
    public float turbo_add;
    public string? turbo_levelup;
    public int sizeLevel;
    public int size;
    public string? size_levelup;
    public int maxSizeLevel;
    public int targetsLevel;
    public int targets;
    public string? targets_levelup;
    public int accuracyLevel;
    public float accuracy;
    public string? accuracyLevelUpGold;
    /// <summary>Seconds of speed-up a cart gets when it is touched.</summary>
    public float carAddSpeedRunTIme;
    public float minNewInitTime;
    public float maxNewInitTIme;
    public int rainBallRuntime;
    /// <summary>Seconds a ball dropped by the ball rain lies in the field before it disappears.</summary>
    public int rainBallAppearTime;
    public bool isGetManager;
    public bool IsOnManager;

    /// <summary>A record with the five tuning times set and everything else zero, false or absent.</summary>
    public GameAllData()
    {
        carAddSpeedRunTIme = 3f;
        minNewInitTime = 5f;
        maxNewInitTIme = 20f;
        rainBallRuntime = 10;
        rainBallAppearTime = 15;
    }
}
