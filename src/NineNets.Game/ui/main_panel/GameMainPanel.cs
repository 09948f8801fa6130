using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

/// <summary>
/// The heads-up display, open for the whole run: the field picture, gold, level and experience, the
/// ball house, the station indicators and unlock buttons, the four upgrade pages, the buff column,
/// the news ball, the settings button and the manager switch.
///
/// This file holds the skeleton: the widgets (all set by the panel template "gamemainpanel"), the
/// life cycle, the message subscriptions, the label refresh, the exclamation marks, the ball-house
/// labels, the floating gold labels and the touch ripple. The other files of the class hold the
/// upgrade catalogue and stations, gold/experience/level-up, and buffs/adverts/news.
/// </summary>
public sealed partial class GameMainPanel : BasePanel
{
    /// <summary>The panel's name.</summary>
    public const string UIName = "GameMainPanel";
    /// <summary>The asset name of the panel's template.</summary>
    public const string TemplateName = "gamemainpanel";

    private GameMainPanelData? _data;

    /// <summary>The heads-up display stays open for the whole run: the back key never closes it.</summary>
    public override bool ClosesOnBack => false;

    // ---- fields, in their contract order (the widgets are set by the template) ----
    public MainUIModule module = null!;
    public bool rain;
    public float buffTime = 10f;
    public string RewardedValue = "GetBuff";
    public List<Slider> sliders = new();
    public List<Toggle> toggles = new();
    public List<Button> unlockBtnList = new();
    public List<int> unLockGold = new();
    public Text ballHouseStockText = null!;
    public Text ballHouseCurrentStockText = null!;
    public Toggle hurdlesToggle1 = null!, hurdlesToggle2 = null!, hurdlesToggle3 = null!, hurdlesToggle4 = null!,
        hurdlesToggle5 = null!, hurdlesToggle6 = null!, hurdlesToggle7 = null!, hurdlesToggle8 = null!, hurdlesToggle9 = null!;
    public Button goldUnLockBtn1 = null!, goldUnLockBtn2 = null!, goldUnLockBtn3 = null!, goldUnLockBtn4 = null!,
        goldUnLockBtn5 = null!, goldUnLockBtn6 = null!, goldUnLockBtn7 = null!, goldUnLockBtn8 = null!, goldUnLockBtn9 = null!;
    public RawImage scenesImage = null!;
    public Button gunangGaoButton = null!;
    public Button SettingButton = null!;
    public Text GoldNumText = null!;
    public Text levelText = null!;
    public Slider levelSlider = null!;
    public Button LevelUpBtn = null!;
    public Toggle getManagerToggle = null!;
    public Toggle CricketToggle = null!, CustomerToggle = null!, BallCarToggle = null!, ClubToggle = null!;
    public Image CrickBallUpgradeBtns = null!;
    public Button BallCapacityUpGradeBtn = null!, BallvalueUpGradeBtn = null!, BallStockUpGradeBtn = null!, BallGoldenBallUpGradeBtn = null!;
    public Image CustomerlUpgradeBtns = null!;
    public Button CustomerShootrateUpGradeBtn = null!, CustomerPowerUpGradeBtn = null!, CustomerTargetvalueUpGradeBtn = null!,
        CustomerTargetAccuracyUpGradeBtn = null!;
    public Image BallCarBtns = null!;
    public Button carCountValueUpGradeBtn = null!, carSpeedUpGradeBtn = null!, carCapacityUpGradeBtn = null!, carTurboUpGradeBtn = null!;
    public Image BallHouseUpgradeBtns = null!;
    public Button ClubSizeUpGradeBtn = null!, ClubTargetsUpGradeBtn = null!, ClubAccuracyUpGradeBtn = null!;
    public Image FairwayTipIMage = null!, CricketTipIMage = null!, carsTipIMage = null!, clubTipIMage = null!;
    public Slider ballValueSlider1 = null!, ballValueSlider2 = null!, ballValueSlider3 = null!, ballValueSlider4 = null!,
        ballValueSlider5 = null!, ballValueSlider6 = null!, ballValueSlider7 = null!, ballValueSlider8 = null!, ballValueSlider9 = null!;
    public Button newsButton = null!;
    public Image rainImages = null!;
    public Image ballRainloadingImage = null!;
    public Image addSpeedImage = null!, quanbuChangwaiText = null!, quanbujinqiuBuffImage = null!;
    public Button czGuangGaoBtn = null!;
    public Image ballGoldItem = null!;
    public Text goldText = null!;
    public Image clickImage = null!;
    public Text msgtext = null!;

    /// <summary>The number the ball-house count label shows now (the count tween starts from it).</summary>
    private float _shownHouseBall;

    /// <summary>The panel data it was opened with (an empty record when none was given).</summary>
    public GameMainPanelData mData => _data ??= new GameMainPanelData();

    /// <summary>The game state record held by <see cref="module"/>.</summary>
    private GameAllData Data => module.gameAllData;

    // ------------------------------------------------------------------ life cycle

    public override void OnInit(object? data)
    {
        _data = data as GameMainPanelData ?? new GameMainPanelData();
        foreach (var (message, handler) in Subscriptions()) MessageBus.RegisterReader(message, handler); // each reads its arguments during the call
        InInGuangGao();
    }

    public override void OnOpen(object? data)
    {
        var found = ModuleManager.Instance.Get<MainUIModule>();
        if (found == null)
        {
            Log.Error("GameMainPanel: MainUIModule is not registered; the panel cannot open.");
            return;
        }
        module = found;

        // The field is filmed into a fixed-size picture shown behind everything.
        if (scenesImage.Texture != null)
        {
            var texture = new RenderTarget("scenesImage", Engine.Camera.CanvasWidth, Engine.Camera.CanvasHeight);
            var filming = FieldCamera();
            if (filming != null) filming.TargetTexture = texture;
            else Log.Warning("GameMainPanel: no field camera to film into the scene picture.");
            scenesImage.Texture = texture;
        }

        CrickBallUpgradeBtns.GameObject.SetActive(true);
        BallCarBtns.GameObject.SetActive(false);
        BallHouseUpgradeBtns.GameObject.SetActive(false);
        CustomerlUpgradeBtns.GameObject.SetActive(false);

        Wire(ClubToggle, OnClubValueChange);
        Wire(BallCarToggle, OnBallCarToggleeChange);
        Wire(CricketToggle, OnCricketToggleValueChange);
        Wire(CustomerToggle, OnCustomerToggleChange);

        Wire(LevelUpBtn, OnLevelupBtnClick);
        Wire(SettingButton, OnSettingBtnClick);
        Wire(newsButton, OnNewsBtnClick);
        Wire(gunangGaoButton, OnGuangGaoBtnClick);
        Wire(czGuangGaoBtn, OnCzGuangGaoBtnClick);

        CricketToggle.IsOn = true;

        InItSliderAndToggle();
        InItButtonEvent();

        InItHouseText(0, []);
        InItCurrentHouseBall(0, []);

        RefeshPanel();
        RefeshUnLockBtn();
        ShowWaitingLevelUp();

        NextNews();
        newsButton.GameObject.SetActive(false);

        InItBuffImage();

        // The switch shows whether the hired manager is working (the saved state), without acting on it.
        getManagerToggle.SetIsOnWithoutNotify(Data.isGetManager && Data.IsOnManager);
        Wire(getManagerToggle, OnGetManagerToggleValueChange);

        msgtext.GameObject.SetActive(false);
    }

    public override void OnClose()
    {
        foreach (var (message, handler) in Subscriptions()) MessageBus.Unregister(message, handler);
    }

    public override void ClearUIComponents()
    {
        _data = null;
        ballHouseStockText = null!;
        ballHouseCurrentStockText = null!;
        hurdlesToggle1 = hurdlesToggle2 = hurdlesToggle3 = hurdlesToggle4 = hurdlesToggle5 =
            hurdlesToggle6 = hurdlesToggle7 = hurdlesToggle8 = hurdlesToggle9 = null!;
        goldUnLockBtn1 = goldUnLockBtn2 = goldUnLockBtn3 = goldUnLockBtn4 = goldUnLockBtn5 =
            goldUnLockBtn6 = goldUnLockBtn7 = goldUnLockBtn8 = goldUnLockBtn9 = null!;
        scenesImage = null!;
        gunangGaoButton = SettingButton = LevelUpBtn = newsButton = czGuangGaoBtn = null!;
        GoldNumText = levelText = goldText = msgtext = null!;
        levelSlider = null!;
        getManagerToggle = CricketToggle = CustomerToggle = BallCarToggle = ClubToggle = null!;
        CrickBallUpgradeBtns = CustomerlUpgradeBtns = BallCarBtns = BallHouseUpgradeBtns = null!;
        BallCapacityUpGradeBtn = BallvalueUpGradeBtn = BallStockUpGradeBtn = BallGoldenBallUpGradeBtn = null!;
        CustomerShootrateUpGradeBtn = CustomerPowerUpGradeBtn = CustomerTargetvalueUpGradeBtn = CustomerTargetAccuracyUpGradeBtn = null!;
        carCountValueUpGradeBtn = carSpeedUpGradeBtn = carCapacityUpGradeBtn = carTurboUpGradeBtn = null!;
        ClubSizeUpGradeBtn = ClubTargetsUpGradeBtn = ClubAccuracyUpGradeBtn = null!;
        FairwayTipIMage = CricketTipIMage = carsTipIMage = clubTipIMage = null!;
        ballValueSlider1 = ballValueSlider2 = ballValueSlider3 = ballValueSlider4 = ballValueSlider5 =
            ballValueSlider6 = ballValueSlider7 = ballValueSlider8 = ballValueSlider9 = null!;
        rainImages = ballRainloadingImage = addSpeedImage = quanbuChangwaiText = quanbujinqiuBuffImage = null!;
        ballGoldItem = clickImage = null!;
        _parts.Clear();
        _goldItems.Clear();
        _houseCounts.Clear();
    }

    /// <summary>The fifteen subscriptions, in their registration order.</summary>
    private IEnumerable<(E_MsgEventType, Action<int, object[]>)> Subscriptions()
    {
        yield return (E_MsgEventType.customerArrive, OnCustomerArrive);
        yield return (E_MsgEventType.OnMangaerOn, OnMangaerOn);
        yield return (E_MsgEventType.OnCreatFireSuccess, OnCreatFireSuccess);
        yield return (E_MsgEventType.OnLaucheFire, OnLaucheFire);
        yield return (E_MsgEventType.OnGoldValueChange, OnGoldValueChange);
        yield return (E_MsgEventType.RefeshCurrentBallHouseValueChange, InItCurrentHouseBall);
        yield return (E_MsgEventType.RefeshBallHouseValueChange, InItHouseText);
        yield return (E_MsgEventType.OnSpeedAddBuffStart, OnSpeedAddBuffStart);
        yield return (E_MsgEventType.OnSpeedAddBuffStop, OnSpeedAddBuffStop);
        yield return (E_MsgEventType.OnQuanBuChangWaiBuffStart, OnQuanBuChangWaiBuffStart);
        yield return (E_MsgEventType.OnQuanBuChangWaiBuffStop, OnQuanBuChangWaiBuffStop);
        yield return (E_MsgEventType.OnBallRunToCar, OnOnBallRunToCar);
        yield return (E_MsgEventType.OnFireLuncherzhuangTianOver, OnFireLuncherzhuangTianOver);
        yield return (E_MsgEventType.OnQuanBuJinQiuBuffStart, OnQuanBuJinQiuBuffStart);
        yield return (E_MsgEventType.OnQuanBuJinQiuBuffStop, OnQuanBuJinQiuBuffStop);
    }

    /// <summary>A batter has arrived: nothing to show.</summary>
    public void OnCustomerArrive(int key, object[] args) { }

    // Wiring that may run again on a later opening without doubling the handler.
    private static void Wire(Button button, Action handler)
    {
        button.OnClick -= handler;
        button.OnClick += handler;
    }

    private static void Wire(Toggle toggle, Action<bool> handler)
    {
        toggle.OnValueChanged -= handler;
        toggle.OnValueChanged += handler;
    }

    // ------------------------------------------------------------------ label refresh

    /// <summary>Rewrites the experience bar, the level and stock labels and the labels of the fifteen upgrade buttons.</summary>
    public void RefeshPanel()
    {
        var d = Data;
        levelSlider.MaxValue = d.maxExp;
        levelSlider.Value = d.exp;
        levelText.Value = Whole(d.level);
        ballHouseStockText.Value = Whole(d.stock);

        Labels(BallCapacityUpGradeBtn, "Lv" + Whole(d.capacityLevel), "+" + Whole(d.capacity_add), Formatted(d.capacity_levelup));
        Labels(BallvalueUpGradeBtn, "Lv" + Whole(d.ballgoldLevel), "+" + Short(d.ballgold_add) + "%", Formatted(d.ballgold_levelup));
        Labels(BallStockUpGradeBtn, "Lv: " + Whole(d.stocklevel), Whole(d.stock_add), Formatted(d.stock_levelupGold));
        Labels(BallGoldenBallUpGradeBtn, "Lv" + Whole(d.goldenaballLevel), "+" + Short(d.goldenaball_add) + "%", Formatted(d.goldenaball_levelupGold));
        Labels(CustomerShootrateUpGradeBtn, "Lv" + Whole(d.shootLevel), "+" + Short(d.shootrate_add) + "%", Formatted(d.shootrate_levelupGold));
        Labels(CustomerPowerUpGradeBtn, "Lv" + Whole(d.powerlevel), "+" + Short(d.power_add) + "%", Formatted(d.power_levelupGold));
        Labels(CustomerTargetvalueUpGradeBtn, "Lv" + Whole(d.targetvaluelevel), "+" + Short(d.targetvalue_add) + "%", Formatted(d.targetvalue_levelupGold));
        Labels(CustomerTargetAccuracyUpGradeBtn, "Lv" + Whole(d.targetAccuracyLevel), "+" + Short(d.targetAccuracy_add) + "%", Formatted(d.targetAccuracy_levelupGold));

        string carCountPrice;
        if (Amount.IsFull(d.carcount_levelupGold))
        {
            carCountPrice = Amount.Full;
            SetUsable(carCountValueUpGradeBtn, false);
        }
        else carCountPrice = Formatted(d.carcount_levelupGold);
        Labels(carCountValueUpGradeBtn, "Lv" + Whole(d.carCountLevel), "+" + Whole(d.carcount_add) + "%", carCountPrice);

        Labels(carSpeedUpGradeBtn, "Lv" + Whole(d.carspeedLevel), "+" + Short(d.carspeed_add) + "%", Formatted(d.carspeed_levelupgold));
        Labels(carCapacityUpGradeBtn, "Lv" + Whole(d.carcapacityLevel), "+" + Whole(d.carcapacity_add) + "%", Formatted(d.capacity_levelupGold));
        Labels(carTurboUpGradeBtn, "Lv" + Whole(d.turboLevel), "+" + Short(d.turbo_add) + "%", Formatted(d.turbo_levelup));

        // A sold-out club-targets line keeps the price it showed last.
        Labels(ClubTargetsUpGradeBtn, "Lv" + Whole(d.targetsLevel), "+1",
            Amount.IsFull(d.targets_levelup) ? null : Formatted(d.targets_levelup));
        Labels(ClubAccuracyUpGradeBtn, "Lv" + Whole(d.accuracyLevel), "+1", Formatted(d.accuracyLevelUpGold));
        Labels(ClubSizeUpGradeBtn, "Lv" + Whole(d.sizeLevel), "+1",
            Amount.IsFull(d.size_levelup) ? Amount.Full : Formatted(d.size_levelup));
        ShowBulkPrices();
        ShowLinesAtIntLimit();
    }

    private void Labels(Button button, string level, string attr, string? price)
    {
        var p = PartsOf(button);
        if (p.Level != null) p.Level.Value = level;
        if (p.Attr != null) p.Attr.Value = attr;
        if (price != null && p.Price != null) p.Price.Value = price;
    }

    /// <summary>Shows each exclamation mark exactly when a button of its page is usable now.</summary>
    public void RefesshGanTanHao()
    {
        // Runs at every change of gold: plain conditions, no argument arrays.
        CricketTipIMage.GameObject.SetActive(CustomerShootrateUpGradeBtn.Interactable || CustomerPowerUpGradeBtn.Interactable
            || CustomerTargetvalueUpGradeBtn.Interactable || CustomerTargetAccuracyUpGradeBtn.Interactable);
        FairwayTipIMage.GameObject.SetActive(BallCapacityUpGradeBtn.Interactable || BallvalueUpGradeBtn.Interactable
            || BallStockUpGradeBtn.Interactable || BallGoldenBallUpGradeBtn.Interactable);
        carsTipIMage.GameObject.SetActive(carCountValueUpGradeBtn.Interactable || carSpeedUpGradeBtn.Interactable
            || carCapacityUpGradeBtn.Interactable || carTurboUpGradeBtn.Interactable);
        clubTipIMage.GameObject.SetActive(ClubSizeUpGradeBtn.Interactable || ClubTargetsUpGradeBtn.Interactable
            || ClubAccuracyUpGradeBtn.Interactable);
    }

    // ------------------------------------------------------------------ upgrade button parts

    /// <summary>The named children every upgrade button carries.</summary>
    private sealed record UpgradeParts(Text? Level, Text? Attr, Text? Price, GameObject? Mask);

    private readonly Dictionary<Button, UpgradeParts> _parts = new();

    private UpgradeParts PartsOf(Button button)
    {
        if (_parts.TryGetValue(button, out var p)) return p;
        var go = button.GameObject;
        p = new UpgradeParts(go.Find("levelText")?.GetComponent<Text>(), go.Find("attrText")?.GetComponent<Text>(),
            go.Find("goldText")?.GetComponent<Text>(), go.Find("maskImage"));
        if (p.Level == null || p.Attr == null || p.Price == null || p.Mask == null)
            Log.Warning("GameMainPanel: upgrade button " + go.Name + " lacks one of levelText, attrText, goldText, maskImage.");
        _parts[button] = p;
        return p;
    }

    /// <summary>Makes an upgrade button usable or not, with its mask shown exactly when it is not.</summary>
    private void SetUsable(Button button, bool usable)
    {
        button.Interactable = usable;
        ShowMask(button, !usable);
    }

    private void ShowMask(Button button, bool shown) => PartsOf(button).Mask?.SetActive(shown);

    // ------------------------------------------------------------------ ball house

    /// <summary>The ball-house size label. Arguments are ignored.</summary>
    public void InItHouseText(int key, object[] args) => ballHouseStockText.Value = Whole(Data.stock);

    /// <summary>
    /// Counts the ball-house label over 3 seconds from the number shown now to <c>currentHouseBall</c>.
    /// Every call starts its own count; earlier counts keep running until they end. Arguments are ignored.
    /// </summary>
    public void InItCurrentHouseBall(int key, object[] args)
    {
        var label = ballHouseCurrentStockText;
        // The counts' tweens are kept and run again once they have ended (several may run at once).
        Tween? reuse = null;
        foreach (var t in _houseCounts)
            if (t.IsReusable) { reuse = t; break; }
        if (!ReferenceEquals(label, _houseCountLabel) || _houseCountSetter == null)
        {
            _houseCountLabel = label;
            _houseCountSetter = HouseCountSetter(label);
        }
        KeepHouseCountTexts(_shownHouseBall, Data.currentHouseBall);
        var tween = World.Tweens.Float(label, _shownHouseBall, Data.currentHouseBall, HouseCountSeconds, _houseCountSetter, reuse);
        if (reuse == null) _houseCounts.Add(tween);
    }

    // Made apart from the count itself, so that a count with the setter kept makes no capture of its label.
    private Action<float> HouseCountSetter(Text label) => v =>
    {
        _shownHouseBall = v;
        ShowHouseCount(label, v);
    };

    private readonly List<Tween> _houseCounts = new();
    private Text? _houseCountLabel;
    private Action<float>? _houseCountSetter;

    private BigInteger _houseCountWhole;
    private string? _houseCountText;

    /// <summary>Writes "+" and the whole number of <paramref name="v"/>; the text is made again only when that number changes.</summary>
    private void ShowHouseCount(Text label, float v)
    {
        var whole = Amount.FromFloat(v);
        if (whole == _houseCountWhole && ReferenceEquals(label.Value, _houseCountText)) return;
        _houseCountWhole = whole;
        // The count runs over the same few hundred numbers all day: each text is made once.
        if (whole >= 0 && whole <= MaxKeptHouseCount)
        {
            int n = (int)whole;
            if (!_houseCountTexts.TryGetValue(n, out _houseCountText))
                _houseCountTexts[n] = _houseCountText = "+" + Amount.Format(whole);
        }
        else _houseCountText = "+" + Amount.Format(whole);
        label.Value = _houseCountText;
    }

    private const int MaxKeptHouseCount = 100_000;

    /// <summary>Makes now the texts a count between the two numbers will show, so that the frames of the count make none.</summary>
    private void KeepHouseCountTexts(float from, float to)
    {
        double lo = Math.Max(0, Math.Floor(Math.Min(from, to))), hi = Math.Min(MaxKeptHouseCount, Math.Ceiling(Math.Max(from, to)));
        if (!(hi - lo <= 4096)) return; // a count that long makes its texts as it goes
        for (int n = (int)lo; n <= (int)hi; n++)
            if (!_houseCountTexts.ContainsKey(n)) _houseCountTexts[n] = "+" + Amount.Format(n);
    }
    private readonly Dictionary<int, string> _houseCountTexts = new();

    private const float HouseCountSeconds = 3f;

    // ------------------------------------------------------------------ floating gold label

    /// <summary>A ball has paid into a cart: [0] its kind, [1] its world position.</summary>
    public void OnOnBallRunToCar(int key, object[] args)
    {
        if (args.Length < 2 || args[0] is not E_BallEnum kind) return;
        Vector3 position;
        if (args[1] is Vector3 v) position = v;
        else if (args.Length >= 4) position = new Vector3(Convert.ToSingle(args[1], CultureInfo.InvariantCulture),
            Convert.ToSingle(args[2], CultureInfo.InvariantCulture), Convert.ToSingle(args[3], CultureInfo.InvariantCulture));
        else return;
        CreatBallItemView(kind, position);
    }

    /// <summary>A "+" gold label at the ball's place on the screen that rises 20 units in half a second and goes.</summary>
    public void CreatBallItemView(E_BallEnum kind, Vector3 position)
    {
        // The labels that have risen wait hidden and are shown again, on top as a new copy would be.
        RisingLabel item;
        if (_goldItems.Count > 0)
        {
            item = _goldItems.Pop();
            item.Transform.SetAsLastSibling();
        }
        else
        {
            var made = WidgetCopy.Clone(ballGoldItem.GameObject, Transform);
            item = made.AddComponent<RisingLabel>();
            item.Label = made.Find("goldText")?.GetComponent<Text>();
            item.Fade = made.AddComponent<UiGroup>();
            item.Fade.BlocksRaycasts = false;
        }
        var copy = item.GameObject;
        copy.SetActive(true);
        // Drawn a little smaller than the template and above the cart it belongs to, never over it.
        copy.Transform.LocalScale = new Vector3(GoldItemScale, GoldItemScale, 1f);
        var rect = copy.Rect();
        var from = World2UI(position) - new Vector2(0, GoldItemLift);
        var worth = GoldAccount.BallWorth(Data, kind);
        if (item.Label is { } label)
        {
            label.Value = GoldItemText(worth);
            // The plate hugs its text rather than keeping the template's width.
            rect.SizeDelta = new Vector2(MathF.Min(ballGoldItem.RectTransform!.SizeDelta.X, 30f + 16f * label.Value.Length), rect.SizeDelta.Y);
        }
        _goldItemDone ??= _goldItems.Push;
        item.Rise(rect, from, from - new Vector2(0, GoldItemRise), GoldItemSeconds, _goldItemDone);
    }

    private const float GoldItemRise = 20f, GoldItemSeconds = 0.5f;
    // Scale of the label and how far above the paying ball it starts (canvas units): clear of the cart's body.
    private const float GoldItemScale = 0.9f, GoldItemLift = 64f;
    private readonly Stack<RisingLabel> _goldItems = new();
    private Action<RisingLabel>? _goldItemDone;
    // The label's text for the last two worths shown (a ball's and a golden ball's).
    private (BigInteger Worth, string Text) _goldText1 = (-1, ""), _goldText2 = (-1, "");

    private string GoldItemText(BigInteger worth)
    {
        if (_goldText1.Worth == worth) return _goldText1.Text;
        if (_goldText2.Worth == worth) { (_goldText1, _goldText2) = (_goldText2, _goldText1); return _goldText1.Text; }
        _goldText2 = _goldText1;
        _goldText1 = (worth, "+" + Amount.Format(worth));
        return _goldText1.Text;
    }

    /// <summary>
    /// A world point as a position in the panel's rectangle (relative to its centre, y down): projected
    /// by the camera that films the field, then placed in the field picture.
    /// </summary>
    public Vector2 World2UI(Vector3 position)
    {
        var canvasPoint = WorldToCanvas(position, out _);
        return RectTransform!.CanvasToLocal(canvasPoint);
    }

    /// <summary>Where a world point appears on the canvas through the field picture; false (and the panel's centre) without a camera.</summary>
    private Vector2 WorldToCanvas(Vector3 position, out bool inFront) =>
        WorldToCanvas(position, FieldCamera(), scenesImage.RectTransform!.WorldRect, out inFront);

    private static Vector2 WorldToCanvas(Vector3 position, Engine.Camera? cam, UiRect picture, out bool inFront)
    {
        if (cam == null)
        {
            inFront = false;
            return picture.Center;
        }
        var s = cam.WorldToScreenPoint(position);
        inFront = s.Z > 0;
        return new Vector2(picture.X + s.X / cam.PixelWidth * picture.Width, picture.Y + s.Y / cam.PixelHeight * picture.Height);
    }

    /// <summary>The camera filming the field: the "Camera" under the main camera, or the main camera itself.</summary>
    private Engine.Camera? FieldCamera()
    {
        var main = World.MainCamera;
        if (main == null || main.IsDestroyed) return null;
        return main.GameObject.Find("Camera")?.GetComponent<Engine.Camera>() ?? main;
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnUpdate()
    {
        PutAwayRipples();
        TouchRipple();
        BuffCountdown();
    }

    protected override void OnLateUpdate()
    {
        RefreshGoldLabel();
        PlaceStationColumns();
        FollowMaxPrices();
    }

    /// <summary>A ripple at every press, on widgets and on the field alike; it lets the press through.</summary>
    private void TouchRipple()
    {
        var input = World.Input;
        if (!input.PointerDown) return;
        SpawnRipple(World.Panels.Root.CanvasToLocal(input.PointerPosition));
    }

    // Apart from the per-frame check: the closure over the copy would otherwise be allocated at the
    // start of every frame's call, press or not.
    private void SpawnRipple(Vector2 local)
    {
        // The ripples that have grown wait hidden and are shown again, on top as a new copy would be.
        Ripple ripple;
        if (_ripples.Count > 0 && !_ripples.Peek().Copy.IsDestroyed)
        {
            ripple = _ripples.Pop();
            ripple.Copy.Transform.SetAsLastSibling();
        }
        else
        {
            if (_ripples.Count > 0) _ripples.Clear(); // gone with the panel's children
            ripple = new Ripple(WidgetCopy.Clone(clickImage.GameObject, Transform));
            var made = ripple;
            ripple.Grown = () => _grownRipples.Add(made);
        }
        var copy = ripple.Copy;
        copy.SetActive(true);
        copy.Transform.LocalScale = Vector3.One;
        copy.Rect().AnchoredPosition = local;
        ripple.Tween = World.Tweens.Scale(copy.Transform, new Vector3(RippleScale), RippleSeconds, ripple.Tween).OnComplete(ripple.Grown!);
        Log.Info(local.ToString());
    }

    /// <summary>Ripples that grew to their full size last frame (drawn so, as before) are hidden for the next press.</summary>
    private void PutAwayRipples()
    {
        if (_grownRipples.Count == 0) return;
        foreach (var r in _grownRipples)
        {
            if (r.Copy.IsDestroyed) continue;
            r.Copy.SetActive(false);
            _ripples.Push(r);
        }
        _grownRipples.Clear();
    }

    private sealed class Ripple(GameObject copy)
    {
        public readonly GameObject Copy = copy;
        public Tween? Tween;
        public Action? Grown;
    }

    private readonly Stack<Ripple> _ripples = new();
    private readonly List<Ripple> _grownRipples = new();

    private const float RippleScale = 1.5f, RippleSeconds = 0.2f;

    // ------------------------------------------------------------------ text forms

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in its shortest general form: 2.5 gives "2.5", 10 gives "10".</summary>
    private static string Short(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>A price as the screen shows it; text that is not a decimal integer is shown as it is, with a warning.</summary>
    private static string Formatted(string? cost)
    {
        if (Amount.TryParse(cost, out var value)) return Amount.Format(value);
        Log.Warning("GameMainPanel: the price \"" + cost + "\" is not an amount.");
        return cost ?? "";
    }
}
