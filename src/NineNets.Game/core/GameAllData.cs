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
    /// <summary>
    /// The gold as decimal text, as saved. Credits and debits within the range of a 64-bit integer keep
    /// the amount as a number (<see cref="GoldAccount"/>), and the text is made only when it is read; a
    /// text set here is kept as it is until the gold changes.
    /// </summary>
    public string? gold
    {
        get
        {
            if (!_goldTextMade)
            {
                _goldText = _goldNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _goldTextMade = true;
            }
            return _goldText;
        }
        set
        {
            _goldText = value;
            _goldTextMade = true;
            _goldNumberKnown = false;
            GoldChanges++;
        }
    }

    // The gold: its text when made or set, and its amount when that is known to be a 64-bit integer of
    // at least 0 (set by a credit or debit, or read from the text once). One of them is always known.
    private string? _goldText;
    private bool _goldTextMade = true;
    private long _goldNumber;
    private bool _goldNumberKnown;

    /// <summary>Counts the changes of the gold (a new value, not a new reading of its text).</summary>
    internal int GoldChanges { get; private set; }

    /// <summary>The gold as a 64-bit integer: false when it is not an amount of at least 0 within that range.</summary>
    internal bool TryGoldNumber(out long value)
    {
        if (!_goldNumberKnown)
        {
            if (!long.TryParse(_goldText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long parsed) || parsed < 0)
            {
                value = 0;
                return false;
            }
            _goldNumber = parsed;
            _goldNumberKnown = true;
        }
        value = _goldNumber;
        return true;
    }

    /// <summary>True, with the amount, while the gold is kept as a number whose text has not been made.</summary>
    internal bool TryGoldUnprinted(out long value)
    {
        value = _goldNumber;
        return !_goldTextMade;
    }

    /// <summary>Sets the gold to an amount of at least 0; its text is made when it is next read.</summary>
    internal void SetGoldNumber(long value)
    {
        _goldNumber = value;
        _goldNumberKnown = true;
        _goldTextMade = false;
        _goldText = null;
        GoldChanges++;
    }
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
