using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Extras;

/// <summary>
/// Plays a balance run: once a second of game time it closes whatever covers the main panel (the
/// level-up reward, the offline earnings, a tip), takes a waiting level-up when the strategy does, and
/// buys what the strategy chooses until it chooses nothing, each purchase by switching to the line's
/// tab and clicking its button, as a player would, so the game's own purchase rules decide. At the
/// start and at the end of every minute since the game scene started it adds a row to <see cref="Report"/>.
/// </summary>
public sealed class BalanceDriver : Component
{
    public const float DecisionSeconds = 1f;
    /// <summary>
    /// The frame length balance runs step at: twice the headless 1/60 s, so that ten hours take half the
    /// time. Over ten hours of the cheapest strategy it changed the level reached by one in 1156 and no
    /// purchase; 1/20 s drifted by a hundredth, so the frames stay this short.
    /// </summary>
    public const float FrameSeconds = 1f / 30f;
    /// <summary>Purchases at most in one decision (a guard against a strategy that never says stop).</summary>
    public const int MaxPurchasesPerDecision = 200;

    private BalanceStrategy _strategy = BalanceStrategy.Create("none");
    private Func<double?> _elapsed = () => null;
    private float _sinceDecision = DecisionSeconds;
    private int _nextMinute;

    public BalanceReport Report { get; private set; } = new("none");
    public int Purchases { get; private set; }
    public int Refusals { get; private set; }
    public int LevelUpsTaken { get; private set; }

    /// <summary>
    /// Puts a driver on an object that outlives scene loads. <paramref name="elapsed"/> gives the seconds
    /// since the game scene started, or null before it has.
    /// </summary>
    public static BalanceDriver Attach(World world, BalanceStrategy strategy, Func<double?> elapsed)
    {
        var go = world.CreateObject("BalanceDriver");
        world.Scenes.DontDestroyOnLoad(go);
        var driver = go.AddComponent<BalanceDriver>();
        driver._strategy = strategy;
        driver._elapsed = elapsed;
        driver.Report = new BalanceReport(strategy.Name);
        return driver;
    }

    protected override void OnUpdate()
    {
        _sinceDecision += World.Time.DeltaTime;
        if (_sinceDecision < DecisionSeconds) return;
        var panel = World.Panels.Get<GameMainPanel>();
        var data = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (panel == null || data == null) return;
        _sinceDecision = 0;
        Decide(panel, data);
    }

    /// <summary>Records the minute rows that are due (after the frame's purchases and payments).</summary>
    protected override void OnLateUpdate()
    {
        if (_elapsed() is not { } seconds) return;
        var data = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (data == null) return;
        // Half a frame early, so that minute k is taken on the frame that reaches it.
        while (seconds >= _nextMinute * 60.0 - 1.0 / 120)
        {
            Report.Add(_nextMinute, data);
            _nextMinute++;
        }
    }

    private void Decide(GameMainPanel panel, GameAllData data)
    {
        UncoverMainPanel();
        if (_strategy.TakesLevelUps && panel.LevelUpBtn.IsInteractable())
        {
            panel.LevelUpBtn.Click();
            LevelUpsTaken++;
            UncoverMainPanel();
        }
        for (int i = 0; i < MaxPurchasesPerDecision; i++)
        {
            var offer = _strategy.Choose(View(panel, data));
            if (offer == null) return;
            if (!Buy(panel, data, offer))
            {
                Refusals++;
                return;
            }
            Purchases++;
        }
    }

    /// <summary>Closes every open panel but the main panel (a reward panel credits when it opens).</summary>
    private void UncoverMainPanel()
    {
        foreach (var p in World.Panels.OpenPanels.ToArray())
            if (p is not GameMainPanel) World.Panels.Close(p);
    }

    /// <summary>The shop as the main panel shows it now.</summary>
    public static ShopView View(GameMainPanel panel, GameAllData data)
    {
        var gold = Amount.TryParse(data.gold, out var g) ? g : BigInteger.Zero;
        var buyable = new List<ShopOffer>();
        var lines = Lines(panel);
        for (int n = 0; n < lines.Length; n++)
        {
            var (button, _, cost) = lines[n];
            string? price = cost(data);
            if (!button.Interactable || Amount.IsFull(price) || !Amount.TryParse(price, out var p) || p > gold) continue;
            buyable.Add(new ShopOffer(OfferKind.Upgrade, n + 1, p));
        }
        ShopOffer? station = null;
        int next = data.unlockNum;
        if (next < panel.unlockBtnList.Count && next < panel.unLockGold.Count)
        {
            var b = panel.unlockBtnList[next];
            if (b.IsInteractable())
            {
                station = new ShopOffer(OfferKind.Station, next, panel.unLockGold[next]);
                if (gold > station.Cost) buyable.Add(station);
            }
        }
        return new ShopView(data, gold, buyable, station);
    }

    /// <summary>Buys through the panel's button; true when the gold went down (the game took the purchase).</summary>
    public static bool Buy(GameMainPanel panel, GameAllData data, ShopOffer offer)
    {
        var before = Amount.TryParse(data.gold, out var g) ? g : BigInteger.Zero;
        Button button;
        if (offer.Kind == OfferKind.Station)
        {
            button = panel.unlockBtnList[offer.Number];
        }
        else
        {
            var (b, tab, _) = Lines(panel)[offer.Number - 1];
            tab.IsOn = true;
            button = b;
        }
        button.Click();
        var after = Amount.TryParse(data.gold, out var a) ? a : BigInteger.Zero;
        return after < before;
    }

    /// <summary>The fifteen lines in catalogue order: button, the tab its page is on, and its price field.</summary>
    private static (Button Button, Toggle Tab, Func<GameAllData, string?> Cost)[] Lines(GameMainPanel p) =>
    [
        (p.BallCapacityUpGradeBtn, p.CricketToggle, d => d.capacity_levelup),
        (p.BallvalueUpGradeBtn, p.CricketToggle, d => d.ballgold_levelup),
        (p.BallStockUpGradeBtn, p.CricketToggle, d => d.stock_levelupGold),
        (p.BallGoldenBallUpGradeBtn, p.CricketToggle, d => d.goldenaball_levelupGold),
        (p.CustomerShootrateUpGradeBtn, p.CustomerToggle, d => d.shootrate_levelupGold),
        (p.CustomerPowerUpGradeBtn, p.CustomerToggle, d => d.power_levelupGold),
        (p.CustomerTargetvalueUpGradeBtn, p.CustomerToggle, d => d.targetvalue_levelupGold),
        (p.CustomerTargetAccuracyUpGradeBtn, p.CustomerToggle, d => d.targetAccuracy_levelupGold),
        (p.carCountValueUpGradeBtn, p.BallCarToggle, d => d.carcount_levelupGold),
        (p.carSpeedUpGradeBtn, p.BallCarToggle, d => d.carspeed_levelupgold),
        (p.carCapacityUpGradeBtn, p.BallCarToggle, d => d.capacity_levelupGold),
        (p.carTurboUpGradeBtn, p.BallCarToggle, d => d.turbo_levelup),
        (p.ClubSizeUpGradeBtn, p.ClubToggle, d => d.size_levelup),
        (p.ClubTargetsUpGradeBtn, p.ClubToggle, d => d.targets_levelup),
        (p.ClubAccuracyUpGradeBtn, p.ClubToggle, d => d.accuracyLevelUpGold),
    ];
}
