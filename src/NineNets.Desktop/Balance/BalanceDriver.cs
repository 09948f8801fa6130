using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Ui.MainPanel;

namespace NineNets.Desktop.Balance;

/// <summary>
/// Plays a balance run: once a second of game time it closes whatever covers the main panel (the
/// level-up reward, the offline earnings, a tip), takes a waiting level-up when the strategy does, and
/// buys what the strategy chooses until it chooses nothing, each purchase by switching to the line's
/// tab and clicking its button, as a player would, so the game's own purchase rules decide. A station's
/// column (and its unlock button) shows only while the station is on the field picture, so the driver
/// keeps the next station in view as a player who pans does: when its column is not wholly on the
/// picture it drags the camera towards it through the input, a press on the field, a slide and a
/// release (<see cref="FeedInput"/>), and the camera's own drag and range decide where the view goes.
/// At the start and at the end of every minute since the game scene started it adds a row to
/// <see cref="Report"/>.
/// </summary>
public sealed class BalanceDriver : Component
{
    public const float DecisionSeconds = 1f;
    /// <summary>
    /// The frame length balance runs step at: twice the headless 1/60 s, so that ten hours take half the
    /// time. Over ten hours of the cheapest strategy it left the level reached and the number of purchases
    /// as they were (the gold at the end differed by 7 %); 1/20 s drifted by a hundredth, so the frames
    /// stay this short.
    /// </summary>
    public const float FrameSeconds = 1f / 30f;
    /// <summary>Purchases at most in one decision (a guard against a strategy that never says stop).</summary>
    public const int MaxPurchasesPerDecision = 200;

    /// <summary>How far the pointer slides in one frame of a drag, in canvas units.</summary>
    public const float DragStep = 15f;
    /// <summary>Frames of sliding in one drag at most (the pointer stays on the canvas).</summary>
    public const int DragFrames = 30;
    /// <summary>After a drag that could not bring the station into view, how long before the next try.</summary>
    public const float BlockedPanSeconds = 60f;

    private BalanceStrategy _strategy = BalanceStrategy.Create("none");
    private Pan? _pan;
    private int _blockedStation = -1;
    private float _sinceBlocked;
    private Func<double?> _elapsed = () => null;
    private float _sinceDecision = DecisionSeconds;
    private GameMainPanel? _panel;
    private int _nextMinute;

    public BalanceReport Report { get; private set; } = new("none");
    public int Purchases { get; private set; }
    public int Refusals { get; private set; }
    public int LevelUpsTaken { get; private set; }
    /// <summary>Drags of the camera so far (each a press, a slide and a release).</summary>
    public int Drags { get; private set; }

    /// <summary>
    /// Puts a driver for a headless run on an object that outlives scene loads. The run's clock gives the
    /// minutes since the game scene started, and the driver's drags go into the input in the host's input
    /// step, where a window host puts the mouse.
    /// </summary>
    public static BalanceDriver Attach(HeadlessHost host, BalanceStrategy strategy)
    {
        var world = host.World;
        var go = world.CreateObject("BalanceDriver");
        world.Scenes.DontDestroyOnLoad(go);
        var driver = go.AddComponent<BalanceDriver>();
        driver._strategy = strategy;
        driver._elapsed = () => host.SceneClock.Started ? host.SceneClock.Elapsed : null;
        driver.Report = new BalanceReport(strategy.Name);
        host.BeforeUpdate += driver.FeedInput;
        return driver;
    }

    protected override void OnUpdate()
    {
        _sinceBlocked += World.Time.DeltaTime;
        _sinceDecision += World.Time.DeltaTime;
        if (_sinceDecision < DecisionSeconds) return;
        var panel = World.Panels.Get<GameMainPanel>();
        var data = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (panel == null || data == null) return;
        _sinceDecision = 0;
        // A panel just opened has not placed its station columns yet: the first decision waits a second,
        // as a player looks before pressing.
        if (panel != _panel)
        {
            _panel = panel;
            return;
        }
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
        if (_strategy.Pans) LookAtNextStation(panel, data);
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
            // A new station moves the columns and widens the drag range: look again at the next decision.
            if (offer.Kind == OfferKind.Station) return;
        }
    }

    /// <summary>
    /// Starts a drag towards the next station when its column is not wholly on the picture, unless the last drag
    /// towards it could not move the view (the camera at the end of its range) less than
    /// <see cref="BlockedPanSeconds"/> ago.
    /// </summary>
    private void LookAtNextStation(GameMainPanel panel, GameAllData data)
    {
        int next = data.unlockNum;
        if (_pan != null || next < 0 || next >= panel.sliders.Count) return;
        if (StationColumn(panel, next) is not { } column || InView(panel, column)) return;
        if (next == _blockedStation && _sinceBlocked < BlockedPanSeconds) return;
        // Off to the right: the finger slides left, and the camera follows the other way.
        var picture = panel.scenesImage.RectTransform!.WorldRect;
        float direction = column.WorldRect.Center.X > picture.Center.X ? -1f : 1f;
        float y = picture.Y + picture.Height * 0.4f;
        float x = picture.X + picture.Width * (direction < 0 ? 0.8f : 0.2f);
        _pan = new Pan(next, new Vector2(x, y), direction);
        Drags++;
    }

    /// <summary>The column holding a station's reload bar, lock and unlock button.</summary>
    private static RectTransform? StationColumn(GameMainPanel panel, int station) =>
        panel.sliders[station].Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The column shows and stands wholly across the field picture, so its button can be pressed.</summary>
    private static bool InView(GameMainPanel panel, RectTransform column)
    {
        if (!column.GameObject.ActiveInHierarchy) return false;
        var picture = panel.scenesImage.RectTransform!.WorldRect;
        var rect = column.WorldRect;
        return rect.X >= picture.X && rect.X + rect.Width <= picture.X + picture.Width;
    }

    /// <summary>
    /// The input step of a frame: plays the drag under way into the input, as a mouse would. The pointer
    /// first moves to the start without a press, then presses, slides <see cref="DragStep"/> a frame and
    /// lets go as soon as the station's column stands wholly on the picture, when the view no longer moves
    /// (the camera at the end of its range), or after <see cref="DragFrames"/> frames of sliding.
    /// </summary>
    public void FeedInput(World world)
    {
        if (_pan is not { } pan) return;
        var input = world.Input;
        var panel = world.Panels.Get<GameMainPanel>();
        float? cameraX = world.MainCamera is { IsDestroyed: false } cam ? cam.Transform.Position.X : null;
        if (panel == null || cameraX == null)
        {
            if (input.PointerHeld) input.SetPointer(pan.Position, false);
            _pan = null;
            return;
        }
        switch (pan.Frame)
        {
            case 0:
                input.SetPointer(pan.Position, false);
                break;
            case 1:
                input.SetPointer(pan.Position, true);
                break;
            default:
                bool shown = StationColumn(panel, pan.Station) is { } column && InView(panel, column);
                bool stuck = pan.Frame > 2 && cameraX == pan.CameraX;
                if (shown || stuck || pan.Frame > DragFrames + 1)
                {
                    input.SetPointer(pan.Position, false);
                    if (stuck && !shown)
                    {
                        _blockedStation = pan.Station;
                        _sinceBlocked = 0;
                    }
                    _pan = null;
                    return;
                }
                pan.Position += new Vector2(pan.Direction * DragStep, 0);
                input.SetPointer(pan.Position, true);
                break;
        }
        pan.CameraX = cameraX.Value;
        pan.Frame++;
    }

    /// <summary>A drag under way: which station it looks for, where the pointer is, and its frame.</summary>
    private sealed class Pan(int station, Vector2 start, float direction)
    {
        public int Station { get; } = station;
        public float Direction { get; } = direction;
        public Vector2 Position { get; set; } = start;
        public int Frame { get; set; }
        public float CameraX { get; set; }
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
        var gold = GoldAccount.Read(data);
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
        var before = GoldAccount.Read(data);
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
        var after = GoldAccount.Read(data);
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
