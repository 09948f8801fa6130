using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Ui.MainPanel;

// The upgrade catalogue: the fifteen lines and their purchases, the four tab pages, the station
// indicators, the station unlock buttons and the camera drag range.
public sealed partial class GameMainPanel
{
    /// <summary>
    /// One upgrade line, with every rule of its purchase: its button, its price field, whether the price
    /// may read "Full", and what a purchase does after the gold is paid (level, value and price changes;
    /// <c>paid</c> is the price paid). Adding or changing a line touches its entry alone.
    /// </summary>
    private sealed record UpgradeLine(
        int Number,
        Func<GameMainPanel, Button> Button,
        Func<GameAllData, string?> Cost,
        bool CanBeFull,
        Action<GameMainPanel, GameAllData, string> Apply)
    {
        /// <summary>The button pulses on every click (else only when the purchase goes ahead).</summary>
        public bool PulseOnEveryClick { get; init; }

        /// <summary>Whether nothing is left to buy whatever the gold (no cart left to be had).</summary>
        public Func<GameAllData, bool>? SoldOut { get; init; }

        /// <summary>The price paid is written to the log.</summary>
        public bool LogsPrice { get; init; }

        /// <summary>What changes with the payment itself, before the change of gold is announced.</summary>
        public Action<GameAllData>? WithPayment { get; init; }

        /// <summary>
        /// Whether the line's level, or a whole number it raises, stands at the largest int: a further
        /// purchase could not move it, so the line is full.
        /// </summary>
        public Func<GameAllData, bool> AtIntLimit { get; init; } = static _ => false;

        /// <summary>Bought one at a time whatever the buy amount (a line sold once).</summary>
        public bool OneAtATime { get; init; }
    }

    /// <summary>The fifteen lines in catalogue order (the order of the buttons and of the usable-state pass).</summary>
    private static readonly UpgradeLine[] Catalogue =
    {
        new(1, p => p.BallCapacityUpGradeBtn, d => d.capacity_levelup, false, (p, d, paid) =>
        {
            d.capacityLevel++;
            d.capacity_levelup = GetAddLevelGold(d.capacityLevel - 1, paid);
        })
        {
            AtIntLimit = d => d.capacityLevel == int.MaxValue || Stuck(d.capacity, d.capacity_add),
            WithPayment = static d => d.capacity = UpTo(d.capacity, d.capacity_add),
        },
        new(2, p => p.BallvalueUpGradeBtn, d => d.ballgold_levelup, false, (p, d, paid) =>
        {
            d.ballgoldLevel++;
            d.ballgold = UpTo(d.ballgold, PercentOf(d.ballgold, d.ballgold_add));
            d.ballgold_levelup = GetAddLevelGold(d.ballgoldLevel - 1, paid);
        })
        {
            AtIntLimit = d => d.ballgoldLevel == int.MaxValue || Stuck(d.ballgold, PercentOf(d.ballgold, d.ballgold_add)),
        },
        new(3, p => p.BallStockUpGradeBtn, d => d.stock_levelupGold, false, (p, d, paid) =>
        {
            d.stocklevel++;
            d.stock = UpTo(d.stock, d.stock_add);
            d.currentHouseBall = UpTo(d.currentHouseBall, d.stock_add);
            p.InItHouseText(0, []);
            MessageBus.Send(E_MsgEventType.OnBallHouseAllValueChange);
            MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
            d.stock_levelupGold = GetAddLevelGold(d.stocklevel - 1, paid);
        })
        {
            AtIntLimit = d => d.stocklevel == int.MaxValue || Stuck(d.stock, d.stock_add),
        },
        new(4, p => p.BallGoldenBallUpGradeBtn, d => d.goldenaball_levelupGold, false, (p, d, paid) =>
        {
            d.goldenaballLevel++;
            d.goldenaball += d.goldenaball * d.goldenaball_add / 100f;
            d.goldenaball_levelupGold = GetAddLevelGold(d.goldenaballLevel - 1, paid);
        })
        {
            AtIntLimit = static d => d.goldenaballLevel == int.MaxValue,
        },
        new(5, p => p.CustomerShootrateUpGradeBtn, d => d.shootrate_levelupGold, false, (p, d, paid) =>
        {
            d.shootLevel++;
            d.shootrate += d.shootrate * d.shootrate_add / 100f;
            d.shootrate_levelupGold = GetAddLevelGold(d.shootLevel - 1, paid);
        })
        {
            AtIntLimit = static d => d.shootLevel == int.MaxValue,
        },
        new(6, p => p.CustomerPowerUpGradeBtn, d => d.power_levelupGold, false, (p, d, paid) =>
        {
            d.powerlevel++;
            d.power += d.power * d.power_add / 100f;
            d.power_levelupGold = GetAddLevelGold(d.powerlevel - 1, paid);
        })
        {
            AtIntLimit = static d => d.powerlevel == int.MaxValue,
        },
        new(7, p => p.CustomerTargetvalueUpGradeBtn, d => d.targetvalue_levelupGold, false, (p, d, paid) =>
        {
            d.targetvaluelevel++;
            var value = Amount.TryParse(d.targetvalue, out var v) ? v : BigInteger.Zero;
            d.targetvalue = Amount.Print(value + PercentOf(value, d.targetvalue_add));
            d.targetvalue_levelupGold = GetAddLevelGold(d.targetvaluelevel - 1, paid);
        })
        {
            AtIntLimit = static d => d.targetvaluelevel == int.MaxValue,
        },
        new(8, p => p.CustomerTargetAccuracyUpGradeBtn, d => d.targetAccuracy_levelupGold, false, (p, d, paid) =>
        {
            d.targetAccuracyLevel++;
            d.targetAccuracy += d.targetAccuracy * d.targetAccuracy_add / 100f;
            d.targetAccuracy_levelupGold = GetAddLevelGold(d.targetAccuracyLevel - 1, paid);
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.targetAccuracyLevel == int.MaxValue,
        },
        new(9, p => p.carCountValueUpGradeBtn, d => d.carcount_levelupGold, true, (p, d, paid) =>
        {
            if (d.carCountLevel <= CartLevelCap)
            {
                d.carCountLevel++;
                d.carcount = UpTo(d.carcount, d.carcount_add);
                d.carcount_levelupGold = Amount.Print(3000 * BigInteger.Pow(10, d.carCountLevel + 1));
                MessageBus.Send(E_MsgEventType.CreatBallCar);
            }
            if (d.carCountLevel > CartLevelCap)
            {
                d.carcount_levelupGold = Amount.Full;
                p.carCountValueUpGradeBtn.Interactable = false;
            }
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = d => d.carCountLevel == int.MaxValue || Stuck(d.carcount, d.carcount_add),
            SoldOut = static d => d.carcount >= d.carCoutMaxNum,
        },
        new(10, p => p.carSpeedUpGradeBtn, d => d.carspeed_levelupgold, false, (p, d, paid) =>
        {
            d.carspeedLevel++;
            d.carspeed += d.carspeed * d.carspeed_add / 100f;
            d.carspeed_levelupgold = GetAddLevelGold(d.carspeedLevel - 1, paid);
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.carspeedLevel == int.MaxValue,
        },
        new(11, p => p.carCapacityUpGradeBtn, d => d.capacity_levelupGold, false, (p, d, paid) =>
        {
            d.carcapacityLevel++;
            d.carcapacity = UpTo(d.carcapacity, d.carcapacity_add);
            Log.Info("球车容量    " + d.carcapacity);
            d.capacity_levelupGold = GetAddLevelGold(d.carcapacityLevel - 1, paid);
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = d => d.carcapacityLevel == int.MaxValue || Stuck(d.carcapacity, d.carcapacity_add),
        },
        new(12, p => p.carTurboUpGradeBtn, d => d.turbo_levelup, false, (p, d, paid) =>
        {
            d.turboLevel++;
            d.turbo += d.turbo * d.turbo_add / 100f;
            d.turbo_levelup = GetAddLevelGold(d.turboLevel - 1, paid);
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.turboLevel == int.MaxValue,
        },
        new(13, p => p.ClubSizeUpGradeBtn, d => d.size_levelup, true, (p, d, paid) =>
        {
            // Sold once; the button itself turns unusable at the next change of gold.
            d.sizeLevel++;
            d.size += 1;
            d.size_levelup = Amount.Full;
            p.ShowMask(p.ClubSizeUpGradeBtn, true);
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.sizeLevel == int.MaxValue || d.size == int.MaxValue,
            OneAtATime = true,
        },
        new(14, p => p.ClubTargetsUpGradeBtn, d => d.targets_levelup, false, (p, d, paid) =>
        {
            d.targetsLevel++;
            d.targets += 1;
            d.targets_levelup = Amount.Print(100 * BigInteger.Pow(2, d.targetsLevel));
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.targetsLevel == int.MaxValue || d.targets == int.MaxValue,
            LogsPrice = true,
        },
        new(15, p => p.ClubAccuracyUpGradeBtn, d => d.accuracyLevelUpGold, false, (p, d, paid) =>
        {
            d.accuracyLevel++;
            d.accuracy += 1;
            d.accuracyLevelUpGold = Amount.Print(2000 * BigInteger.Pow(5, d.accuracyLevel - 1));
        })
        {
            PulseOnEveryClick = true,
            AtIntLimit = static d => d.accuracyLevel == int.MaxValue,
        },
    };

    /// <summary>
    /// <paramref name="value"/> + <paramref name="step"/>, never past the largest int: a purchase that
    /// would pass it leaves the value there, and the line is full from then on (<see cref="AtIntLimit"/>).
    /// </summary>
    private static int UpTo(int value, BigInteger step) => (int)BigInteger.Clamp(value + step, int.MinValue, int.MaxValue);

    /// <summary>A whole number a purchase raises by <paramref name="step"/> that can go no further.</summary>
    private static bool Stuck(int value, BigInteger step) => step > 0 && value == int.MaxValue;

    /// <summary>A line at the largest int shows "Full" and cannot be used, as a complete line.</summary>
    private static bool AtIntLimit(UpgradeLine line, GameAllData d) => line.AtIntLimit(d);

    /// <summary>Every line at the largest int reads "Full" and cannot be used.</summary>
    private void ShowLinesAtIntLimit()
    {
        foreach (var line in Catalogue)
        {
            if (!AtIntLimit(line, Data)) continue;
            var button = line.Button(this);
            if (PartsOf(button).Price is { } price) price.Value = Amount.Full;
            SetUsable(button, false);
        }
    }

    /// <summary>The cart-count line raises carts while its level is at most this (levels 1 to 4, carts 1 to 4).</summary>
    private const int CartLevelCap = 3;

    /// <summary>⌊<paramref name="value"/> × <paramref name="percent"/> / 100⌋, exact in big integers (the step taken to six decimals).</summary>
    private static BigInteger PercentOf(BigInteger value, float percent)
    {
        var micro = new BigInteger(Math.Round((decimal)percent * 1_000_000m));
        return BigInteger.Divide(value * micro, 100 * 1_000_000);
    }

    /// <summary>Wires each upgrade button to its purchase, in catalogue order.</summary>
    public void InItButtonEvent()
    {
        Wire(BallCapacityUpGradeBtn, OnBallCapacityUpGradeBtnClick);
        Wire(BallvalueUpGradeBtn, OnBallvalueUpGradeBtnClick);
        Wire(BallStockUpGradeBtn, OnBallStockUpGradeBtnClick);
        Wire(BallGoldenBallUpGradeBtn, OnBallGoldenBallUpGradeBtnClick);
        Wire(CustomerShootrateUpGradeBtn, OnCustomerShootrateUpGradeBtnClick);
        Wire(CustomerPowerUpGradeBtn, OnCustomerPowerUpGradeBtnClick);
        Wire(CustomerTargetvalueUpGradeBtn, OnCustomerTargetvalueUpGradeBtnClick);
        Wire(CustomerTargetAccuracyUpGradeBtn, OnCustomerTargetAccuracyUpGradeBtnClick);
        Wire(carCountValueUpGradeBtn, OncarCountValueUpGradeBtnClick);
        Wire(carSpeedUpGradeBtn, OncarSpeedUpGradeBtnClick);
        Wire(carCapacityUpGradeBtn, OncarCapacityUpGradeBtnClick);
        Wire(carTurboUpGradeBtn, OncarTurboUpGradeBtnClick);
        Wire(ClubSizeUpGradeBtn, OnClubSizeUpGradeBtnClick);
        Wire(ClubTargetsUpGradeBtn, OnClubTargetsUpGradeBtnClick);
        Wire(ClubAccuracyUpGradeBtn, OnClubAccuracyUpGradeBtnClick);
        WireBuyAmount();
    }

    public void OnBallCapacityUpGradeBtnClick() => Buy(Catalogue[0]);
    public void OnBallvalueUpGradeBtnClick() => Buy(Catalogue[1]);
    public void OnBallStockUpGradeBtnClick() => Buy(Catalogue[2]);
    public void OnBallGoldenBallUpGradeBtnClick() => Buy(Catalogue[3]);
    public void OnCustomerShootrateUpGradeBtnClick() => Buy(Catalogue[4]);
    public void OnCustomerPowerUpGradeBtnClick() => Buy(Catalogue[5]);
    public void OnCustomerTargetvalueUpGradeBtnClick() => Buy(Catalogue[6]);
    public void OnCustomerTargetAccuracyUpGradeBtnClick() => Buy(Catalogue[7]);
    public void OncarCountValueUpGradeBtnClick() => Buy(Catalogue[8]);
    public void OncarSpeedUpGradeBtnClick() => Buy(Catalogue[9]);
    public void OncarCapacityUpGradeBtnClick() => Buy(Catalogue[10]);
    public void OncarTurboUpGradeBtnClick() => Buy(Catalogue[11]);
    public void OnClubSizeUpGradeBtnClick() => Buy(Catalogue[12]);
    public void OnClubTargetsUpGradeBtnClick() => Buy(Catalogue[13]);
    public void OnClubAccuracyUpGradeBtnClick() => Buy(Catalogue[14]);

    /// <summary>
    /// A purchase of one line, by the rules its entry carries: its pulse (on every click, or only when the
    /// purchase goes ahead), whether anything is left to buy, what changes with the payment. It goes ahead
    /// when the gold covers the price; the gold is paid and announced before the line changes, so the
    /// usable states are judged against the price just paid.
    /// </summary>
    private void Buy(UpgradeLine line)
    {
        if (BuyInBulk(line)) return;
        var d = Data;
        var button = line.Button(this);
        if (line.PulseOnEveryClick) Pulse(button);

        string? cost = line.Cost(d);
        bool affordable = !Amount.IsFull(cost) && Amount.TryParse(cost, out var price) && Gold() >= price;
        if (line.SoldOut?.Invoke(d) == true) affordable = false;
        if (AtIntLimit(line, d)) return; // full: shown so, and unusable
        if (!affordable)
        {
            TipsDataNotenough();
            return;
        }
        if (!line.PulseOnEveryClick) Pulse(button);
        if (line.LogsPrice) Log.Info(cost);

        price = Amount.Parse(cost);
        GoldAccount.Debit(d, price);
        line.WithPayment?.Invoke(d);
        GoldAccount.Changed();
        line.Apply(this, d, cost!);
        RefeshPanel();
    }

    /// <summary>A short springy punch of an upgrade button's scale, settling back to its size.</summary>
    private void Pulse(Button button)
    {
        var t = button.Transform;
        World.Tweens.KillTarget(t);
        t.LocalScale = Vector3.One;
        World.Tweens.PunchScale(t, new Vector3(PulseWidth(button), 0.1f, 0f), 0.5f, 8, 0.5f)
            .OnComplete(() => World.Tweens.Scale(t, Vector3.One, 0.1f));
    }

    /// <summary>
    /// How far the pulse may widen a row: a tenth, or less for a row nearly as wide as the drawer, so that
    /// it never pokes out past the drawer's (and the window's) edges.
    /// </summary>
    private static float PulseWidth(Button button)
    {
        if (button.GetComponent<RectTransform>() is not { } rect || rect.ParentRect is not { } parent) return 0.1f;
        float width = rect.Size.X;
        if (width <= 0f) return 0.1f;
        return Math.Clamp((parent.Size.X - width) / width * 0.9f, 0f, 0.1f);
    }

    // ------------------------------------------------------------------ tabs

    public void OnCricketToggleValueChange(bool on) => SelectTab(CricketToggle, CrickBallUpgradeBtns);
    public void OnCustomerToggleChange(bool on) => SelectTab(CustomerToggle, CustomerlUpgradeBtns);
    public void OnBallCarToggleeChange(bool on) => SelectTab(BallCarToggle, BallCarBtns);
    public void OnClubValueChange(bool on) => SelectTab(ClubToggle, BallHouseUpgradeBtns);

    /// <summary>
    /// Whatever the switch's new value: its own tab picture goes (the selected look shows), the other
    /// tabs' pictures come back, and its page is the one shown.
    /// </summary>
    private void SelectTab(Toggle tab, Image page)
    {
        Toggle[] tabs = { CricketToggle, CustomerToggle, BallCarToggle, ClubToggle };
        Image[] pages = { CrickBallUpgradeBtns, CustomerlUpgradeBtns, BallCarBtns, BallHouseUpgradeBtns };
        foreach (var t in tabs)
            if (t.TargetGraphic != null) t.TargetGraphic.Enabled = t != tab;
        foreach (var p in pages) p.GameObject.SetActive(p == page);
    }

    // ------------------------------------------------------------------ station indicators

    /// <summary>A station's launcher exists: [0] the station. Its reload slider shows, full, and its lock goes.</summary>
    public void OnCreatFireSuccess(int key, object[] args)
    {
        if (!TryStation(args, out int i)) return;
        Log.Info(i);
        var slider = sliders[i];
        slider.GameObject.SetActive(true);
        // A new launcher starts with a full load.
        slider.MaxValue = Data.capacity;
        slider.Value = Data.capacity;
        if (toggles[i].TargetGraphic != null) toggles[i].TargetGraphic!.Enabled = false;
    }

    /// <summary>A launcher fired: [0] the station, [1] balls left in its load. Moves its slider; one point of experience.</summary>
    public void OnLaucheFire(int key, object[] args)
    {
        if (!TryStation(args, out int i) || args.Length < 2) return;
        sliders[i].Value = Convert.ToInt32(args[1]);
        OnExpValueChange();
    }

    /// <summary>A launcher took a full load: [0] the station.</summary>
    public void OnFireLuncherzhuangTianOver(int key, object[] args)
    {
        if (!TryStation(args, out int i)) return;
        sliders[i].MaxValue = Data.capacity;
        sliders[i].Value = Data.capacity;
    }

    private bool TryStation(object[] args, out int station)
    {
        station = -1;
        if (args.Length < 1 || args[0] is not (int or E_Platform)) return false;
        station = args[0] is E_Platform platform ? (int)platform : (int)args[0]; // Convert would box the enum's value
        return station >= 0 && station < sliders.Count;
    }

    // ------------------------------------------------------------------ stations

    /// <summary>The price of each station, by index.</summary>
    private static readonly int[] StationPrices = { 2000, 5000, 10001, 50000, 100000, 150000, 200000, 250000, 300000 };

    private readonly List<RectTransform> _columns = new();

    /// <summary>What the station columns were last placed for.</summary>
    private readonly record struct ColumnView(Engine.Camera? Camera, Matrix4x4 CameraPose, float FieldOfView,
        float PixelWidth, float PixelHeight, UiRect Panel, UiRect Picture, int Columns);

    private ColumnView? _placedFor;

    /// <summary>Builds the per-station lists: sliders hidden, locks on as indicators, unlock buttons hidden with their prices.</summary>
    public void InItSliderAndToggle()
    {
        unLockGold = new List<int>(StationPrices);
        sliders = new List<Slider> { ballValueSlider1, ballValueSlider2, ballValueSlider3, ballValueSlider4, ballValueSlider5,
            ballValueSlider6, ballValueSlider7, ballValueSlider8, ballValueSlider9 };
        foreach (var s in sliders) s.GameObject.SetActive(false);

        toggles = new List<Toggle> { hurdlesToggle1, hurdlesToggle2, hurdlesToggle3, hurdlesToggle4, hurdlesToggle5,
            hurdlesToggle6, hurdlesToggle7, hurdlesToggle8, hurdlesToggle9 };
        foreach (var t in toggles)
        {
            t.IsOn = true;
            t.Interactable = false;
        }

        unlockBtnList = new List<Button> { goldUnLockBtn1, goldUnLockBtn2, goldUnLockBtn3, goldUnLockBtn4, goldUnLockBtn5,
            goldUnLockBtn6, goldUnLockBtn7, goldUnLockBtn8, goldUnLockBtn9 };
        for (int i = 0; i < unlockBtnList.Count; i++)
        {
            var b = unlockBtnList[i];
            b.RemoveAllListeners();
            b.GameObject.SetActive(false);
            if (b.GameObject.Find("needGoldText")?.GetComponent<Text>() is { } price) price.Value = Amount.Format(unLockGold[i]);
            int station = i;
            b.OnClick += () => OnUnLockBtnClick(station);
        }

        _columns.Clear();
        _placedFor = null;
        foreach (var s in sliders)
            if (s.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } column) _columns.Add(column);
    }

    /// <summary>
    /// Buys station <paramref name="i"/> when the gold is more than its price. Stations are bought in
    /// order: only the next station (index <c>unlockNum</c>) can be bought, so the saved count always
    /// names the stations that exist. A refused purchase only shakes the button.
    /// </summary>
    public void OnUnLockBtnClick(int i)
    {
        Log.Info(i);
        var d = Data;
        if (i == d.unlockNum && i < unLockGold.Count && Gold() > unLockGold[i])
        {
            MessageBus.Send(E_MsgEventType.OnCreatFire, i);
            d.unlockNum += 1;
            unlockBtnList[i].GameObject.SetActive(false);
            RefeshUnLockBtn();
            Log.Info("埋点UnlockSlot" + d.unlockNum);
            Analytics("UnlockSlot" + d.unlockNum);
            GoldAccount.Debit(d, unLockGold[i]);
            GoldAccount.Changed();
            return;
        }
        var t = unlockBtnList[i].Transform;
        World.Tweens.PunchScale(t, new Vector3(0.1f, 0.1f, 0.1f), 0.5f, 1, 0.005f)
            .OnComplete(() => World.Tweens.Scale(t, Vector3.One, 0.1f));
    }

    /// <summary>
    /// At every fifth level: offers station k from level 5 × k and hides the stations owned. Then the
    /// drag range follows the stations owned.
    /// </summary>
    public void RefeshUnLockBtn()
    {
        var d = Data;
        if (d.level % 5 == 0)
        {
            Log.Info(d.unlockNum);
            if (d.level < 5)
            {
                MarkBuyableStation();
                return;
            }
            int offered = Math.Min(d.level / 5, 8);
            for (int k = 1; k <= offered; k++) unlockBtnList[k].GameObject.SetActive(true);
            int owned = Math.Min(d.unlockNum - 1, 8);
            for (int k = 0; k <= owned; k++) unlockBtnList[k].GameObject.SetActive(false);
        }
        SetDragLimits(d.unlockNum);
        MarkBuyableStation();
    }

    /// <summary>Only the next station's button can be used; later offers wait, greyed, for it.</summary>
    private void MarkBuyableStation()
    {
        for (int i = 0; i < unlockBtnList.Count; i++) unlockBtnList[i].Interactable = i == Data.unlockNum;
    }

    /// <summary>Drag limits by stations owned (index: owned − 2, clamped): the panel's backgrounds, then the main camera.</summary>
    private static readonly (float Background, float Camera)[] DragLimits =
    {
        (0f, 0f),
        (-0.5300894f, 1.068068f),
        (-1.772863f, 3.57222f),
        (-3.113124f, 6.272799f),
        (-4.444367f, 8.955213f),
        (-5.82143f, 11.67224f),
        (-7.159348f, 14.4126f),
    };

    private void SetDragLimits(int unlockNum)
    {
        int row = Math.Clamp(unlockNum - 2, 0, DragLimits.Length - 1);
        var (background, camera) = DragLimits[row];
        if (unlockNum >= 8) Log.Error("设置");
        foreach (var name in new[] { "scenesBg", "wangImages" })
            if (GameObject.Find(name)?.GetComponent<ControlCamera>() is { } drag) drag.rightX = background;
        if (World.MainCamera?.GetComponent<ControlCamera>() is { } pan) pan.rightX = camera;
    }

    // ------------------------------------------------------------------ station columns

    // The band the station columns stay in: below the buff column, above the upgrade drawer. In a wide
    // view (no drawer below) they follow their launchers from below the plates at the left edge to near
    // the bottom.
    private const float ColumnBandTop = 470f, ColumnBandBottom = 890f;
    private const float WideColumnBandTop = 320f, WideColumnBandMargin = 40f;
    // The point of a launcher a column stands on: just above its hopper, so that the reload slider reads
    // as the machine's and stays clear of the batter in front of it.
    private static readonly Vector3 ColumnFootLift = new(0f, 1.5f, 0f);
    // Gap between a column's foot and its station's launcher on the screen.
    private const float ColumnFootGap = 24f;
    // Without a camera (headless runs) the stations are spread this many canvas units per world unit.
    private const float HeadlessSpread = 95f;

    // The widest a column needs beside its neighbour (its unlock button and a gap), and the least it shrinks to.
    private const float ColumnRoom = 190f, ColumnMinScale = 0.5f;

    /// <summary>
    /// The scale of the station columns: 1 while neighbouring stations stand at least a column's width
    /// apart on the canvas (always in portrait), less in a wide view that shows the stations closer together.
    /// </summary>
    private float ColumnScale(Engine.Camera? cam, UiRect picture)
    {
        if (cam == null) return 1f;
        float a = WorldToCanvas(FieldLayout.LauncherPosition(0), cam, picture, out bool frontA).X;
        float b = WorldToCanvas(FieldLayout.LauncherPosition(FieldLayout.StationCount - 1), cam, picture, out bool frontB).X;
        if (!frontA || !frontB) return 1f;
        float spacing = MathF.Abs(b - a) / (FieldLayout.StationCount - 1);
        return Math.Clamp(spacing / ColumnRoom, ColumnMinScale, 1f);
    }

    /// <summary>
    /// Keeps each station's column (unlock button, lock, reload slider) standing above its launcher as
    /// the camera pans; a column whose station is off the picture is hidden.
    /// </summary>
    private void PlaceStationColumns()
    {
        if (_columns.Count == 0 || IsDestroyed) return;
        var panel = RectTransform!.WorldRect;
        var cam = FieldCamera();
        var picture = scenesImage.RectTransform!.WorldRect;
        // The columns follow the camera: while it and the picture stay as they are, so do the columns.
        var view = new ColumnView(cam, cam?.Transform.LocalToWorld ?? default, cam?.FieldOfView ?? 0f,
            cam?.PixelWidth ?? 0f, cam?.PixelHeight ?? 0f, panel, picture, _columns.Count);
        UpdateEdgeArrows(cam, picture);
        if (_placedFor == view) return;
        _placedFor = view;
        FitDragRange(cam, picture);
        float seenLeft = VisibleField.X - panel.X, seenRight = VisibleField.X + VisibleField.Width - panel.X;
        float scale = ColumnScale(cam, picture);
        for (int i = 0; i < _columns.Count; i++)
        {
            var column = _columns[i];
            Vector2 foot;
            bool inFront = true;
            var launcher = FieldLayout.LauncherPosition(i);
            // Portrait: the foot is just above the hopper (the close camera would put the slider across the
            // batter). The wide view's camera stands far back, and there the launcher itself is the foot.
            var footPoint = WideLayout ? launcher : launcher + ColumnFootLift;
            if (cam != null) foot = WorldToCanvas(footPoint, cam, picture, out inFront) - new Vector2(panel.X, panel.Y);
            else foot = new Vector2(VisibleField.X + VisibleField.Width / 2 - panel.X + (launcher.X - FieldLayout.LauncherX[1]) * HeadlessSpread, ColumnBandBottom);
            if (column.Transform.LocalScale.X != scale) column.Transform.LocalScale = new Vector3(scale, scale, 1f);
            float height = column.SizeDelta.Y * scale, halfWidth = column.SizeDelta.X * scale / 2;
            // In portrait a column that reaches under the advert and buff column stays below it.
            bool underSideColumn = foot.X + halfWidth > seenRight - MainPanelLayout.SideColumnRoom;
            float top = underSideColumn ? Math.Max(ColumnBandTop, MainPanelLayout.SideColumnBottom) : ColumnBandTop;
            float y = WideLayout
                ? Math.Clamp(foot.Y - ColumnFootGap, WideColumnBandTop + height, panel.Height - WideColumnBandMargin)
                : Math.Clamp(foot.Y - ColumnFootGap, top + height, ColumnBandBottom);
            column.AnchoredPosition = new Vector2(foot.X, y);
            bool onPicture = inFront && foot.X > seenLeft - halfWidth && foot.X < seenRight + halfWidth;
            // In a wide view a column never stands under the advert and buff column beside the drawer.
            if (WideLayout && y - height < MainPanelLayout.SideColumnBottom && foot.X + halfWidth > seenRight - MainPanelLayout.SideColumnRoom)
                onPicture = false;
            column.GameObject.SetActive(onPicture);
        }
    }
}
