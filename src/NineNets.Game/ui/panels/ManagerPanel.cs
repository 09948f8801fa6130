using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="ManagerPanel"/>: none.</summary>
public sealed class ManagerPanelData { }

/// <summary>
/// Offline earnings. Opened at start-up when a saved game exists: it credits the gold the ground made
/// during the time away (at most ten hours; two and a half times as much while a hired manager is
/// switched on), counts it up, shows the time away on its bar beside the base and the manager amounts,
/// offers to pay it once more for a rewarded video (reward key "OnAdRewardedxx"), holds the manager
/// switch and leads to the hire offer.
///
/// Amounts are exact big integers: the ball product, the rate × time and the manager's 2.5 × never wrap,
/// and a time away below zero (the clock was set back) counts as none, so the credit is never negative.
/// </summary>
public sealed class ManagerPanel : BasePanel
{
    public const string UIName = "ManagerPanel";
    /// <summary>The longest time away that pays: ten hours.</summary>
    public const int MaxOffsetSeconds = 36000;
    public const float PopSeconds = 0.5f;
    public const float BarSeconds = 1f;
    public const float HandlePopSeconds = 0.5f;
    public const float CounterSeconds = 3f;
    public const float SlideSeconds = 0.5f;
    /// <summary>Where the panel slides to when the hire offer comes in.</summary>
    public const float SlideOutX = -749f;

    /// <summary>The amount credited when this panel opened; the doubling pays it once more.</summary>
    public BigInteger goldValue;
    public MainUIModule? module;
    /// <summary>The reward key this panel asks the advert service for.</summary>
    public string RewardedValue = "OnAdRewardedxx";
    public Toggle? managerToggle;
    public Text? toggleText;
    public Text? goldText1;
    public Button? conllectButton;
    public Slider? managerJiangLiSlider;
    public Image? Handle;
    public Text? managerGoldText;
    public Slider? managerSlider;
    public Text? goldText;
    public Button? getManagerButton;
    public Button? closeBtn;
    /// <summary>The time away written on the bar ("3h 20m of 10h").</summary>
    public Text? timeText;

    private ManagerPanelData? _data;
    private AdMobManager? _ads;
    private bool _slidingOut;
    private bool _credited;

    // What a newly built card shows, put back when the kept card opens again.
    private Vector2 _cardPosition, _closePosition;
    private string _toggleTemplateText = "";
    private bool _toggleTemplateOn;
    // Kept for every later opening: the tweens of the opening motion, their steps, the texts they show.
    private Tween? _popTween, _barTween, _handleTween, _counterTween;
    private Action? _popped, _barFilled, _counted;
    private Action<float>? _setBar, _setCounter;
    private int _barSeconds;
    private BigInteger _counterTotal;
    private readonly AmountText _baseText = new(""), _managerText = new(""), _zeroText = new("+"), _totalText = new("+");
    private readonly Dictionary<float, string> _countTexts = new();
    private BigInteger _countTextsTotal = -1;
    private Notation _countTextsNotation;
    private readonly Dictionary<int, string> _timeTexts = new();
    // The time away's amounts for the inputs they were last worked out from.
    private (int Capacity, int BallGold, int Carts, float Golden, int Seconds) _amountsFor = (-1, 0, 0, 0f, 0);
    private BigInteger _baseAmount, _managerAmount;

    /// <summary>Kept hidden between openings, so a card opened again builds nothing.</summary>
    public override bool KeptWhenClosed => true;

    /// <summary>The seconds of time away that pay: negative counts as zero, more than ten hours as ten hours.</summary>
    public static int PaidSeconds(int offsetSeconds) => Math.Clamp(offsetSeconds, 0, MaxOffsetSeconds);

    /// <summary>
    /// Gold per second of time away: truncate(((g + g) / 100 + 1) × P / 25) in single precision, in that
    /// order, with g = <c>goldenaball</c> and P = <c>capacity</c> × <c>ballgold</c> × <c>carcount</c> taken
    /// exactly. Never negative; 0 when the state holds values that make no number.
    /// </summary>
    public static BigInteger SecondsGold(GameAllData data)
    {
        BigInteger product = (BigInteger)data.capacity * data.ballgold * data.carcount;
        float g = data.goldenaball;
        float bonus = (float)((float)(g + g) / 100f);
        float factor = (float)(bonus + 1f);
        float rate = (float)((float)(factor * (float)product) / 25f);
        if (!float.IsFinite(rate) || rate <= 0f) return BigInteger.Zero;
        return new BigInteger(rate);
    }

    /// <summary>What a switched-on manager makes of <paramref name="baseAmount"/>: 2.5 times it, truncated, exactly.</summary>
    public static BigInteger WithManager(BigInteger baseAmount) => baseAmount * 5 / 2;

    /// <summary>Gold per second of time away for the current state (see <see cref="SecondsGold"/>).</summary>
    public BigInteger GetSecondsGold()
    {
        var data = module?.gameAllData;
        return data == null ? BigInteger.Zero : SecondsGold(data);
    }

    /// <summary>Seconds as the bar shows them: "3h 20m", "12m 5s", "45s", and "0m" for none.</summary>
    public static string FormatDuration(int seconds)
    {
        if (seconds <= 0) return "0m";
        int h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        if (h > 0) return m > 0 ? $"{h}h {m}m" : $"{h}h";
        if (m > 0) return s > 0 ? $"{m}m {s}s" : $"{m}m";
        return $"{s}s";
    }

    public override void OnInit(object? uiData)
    {
        _data = uiData as ManagerPanelData ?? new ManagerPanelData();
        closeBtn = PanelKit.Widget<Button>(this, "closeBtn");
        if (closeBtn != null) closeBtn.OnClick += OnCloseBtnClick;
        module = ModuleManager.Instance.Get<MainUIModule>();
        if (module == null) Log.Error(UIName + ": the game state is not loaded");

        managerToggle = PanelKit.Widget<Toggle>(this, "managerToggle");
        toggleText = PanelKit.Widget<Text>(this, "toggleText");
        goldText1 = PanelKit.Widget<Text>(this, "goldText1");
        conllectButton = PanelKit.Widget<Button>(this, "conllectButton");
        managerJiangLiSlider = PanelKit.Widget<Slider>(this, "managerJiangLiSlider");
        Handle = PanelKit.Widget<Image>(this, "managerSlider/Handle");
        managerGoldText = PanelKit.Widget<Text>(this, "managerGoldText");
        managerSlider = PanelKit.Widget<Slider>(this, "managerSlider");
        goldText = PanelKit.Widget<Text>(this, "goldText");
        getManagerButton = PanelKit.Widget<Button>(this, "getManagerButton");
        timeText = GameObject.Find("timeText")?.GetComponent<Text>();

        if (getManagerButton != null) getManagerButton.OnClick += OnGetManagerBtnClick;
        if (managerToggle != null) managerToggle.OnValueChanged += OnManagerToggleValueChanged;
        if (conllectButton != null) conllectButton.OnClick += OnConllectButtonClick;
        if (managerSlider != null) managerSlider.OnValueChanged += ShowTimeOnBar;
        _ads = AdMobManager.For(World);
        _ads.RewardBasedVideoRewardedHandle += OnAdRewardedxx;

        _cardPosition = RectTransform?.AnchoredPosition ?? Vector2.Zero;
        _closePosition = closeBtn?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        _toggleTemplateText = toggleText?.Value ?? "";
        _toggleTemplateOn = managerToggle?.IsOn ?? false;
        ShowManagerState();
    }

    /// <summary>The opening of a kept card: its widgets back as the template built them, then as a first opening sets them.</summary>
    public override void OnReopen(object? uiData)
    {
        _data = uiData as ManagerPanelData ?? _data ?? new ManagerPanelData();
        _credited = false;
        _slidingOut = false;
        goldValue = BigInteger.Zero;
        var tweens = World.Tweens;
        tweens.KillTarget(Transform);
        if (managerSlider != null) tweens.KillTarget(managerSlider);
        if (Handle != null) tweens.KillTarget(Handle.Transform);
        if (goldText1 != null) tweens.KillTarget(goldText1);
        if (RectTransform is { } card)
        {
            tweens.KillTarget(card);
            card.AnchoredPosition = _cardPosition;
        }
        if (closeBtn?.GetComponent<RectTransform>() is { } close) close.AnchoredPosition = _closePosition;
        getManagerButton?.GameObject.SetActive(true);
        conllectButton?.GameObject.SetActive(true);
        if (managerToggle != null)
        {
            managerToggle.SetIsOnWithoutNotify(_toggleTemplateOn);
            managerToggle.GetComponent<SwitchLook>()?.Snap();
        }
        if (toggleText != null) toggleText.Value = _toggleTemplateText;
        module = ModuleManager.Instance.Get<MainUIModule>();
        if (module == null) Log.Error(UIName + ": the game state is not loaded");
        ShowManagerState();
    }

    private void ShowManagerState()
    {
        var data = module?.gameAllData;
        if (data != null)
        {
            if (data.isGetManager && getManagerButton != null) getManagerButton.GameObject.SetActive(false);
            // Through the change handler only when the value changes, so an inconsistent record (on, but no
            // manager hired) is switched back off there.
            if (managerToggle != null) managerToggle.IsOn = data.IsOnManager;
        }
    }

    /// <summary>Credits the offline earnings, writes the amounts and starts the opening animation (once per panel).</summary>
    public override void OnOpen(object? uiData)
    {
        // The time away is paid once: opening the panel again while it is open only brings it to the front.
        if (_credited) return;
        _credited = true;
        goldValue = BigInteger.Zero;
        if (Handle != null) Handle.Transform.LocalScale = Vector3.Zero;
        if (managerSlider != null)
        {
            managerSlider.MaxValue = MaxOffsetSeconds;
            managerSlider.Value = 0;
        }
        ShowTimeOnBar(0);

        // The time away as the clock read it at its start, before any save of this run.
        int t = PaidSeconds(GameTimeController.Create(World).TimeAway);
        var data = module?.gameAllData;
        var inputs = data == null ? (-1, 0, 0, 0f, t) : (data.capacity, data.ballgold, data.carcount, data.goldenaball, t);
        if (inputs != _amountsFor || data == null)
        {
            _amountsFor = inputs;
            _baseAmount = data == null ? BigInteger.Zero : SecondsGold(data) * t;
            _managerAmount = WithManager(_baseAmount);
        }
        BigInteger baseAmount = _baseAmount;
        BigInteger managerAmount = _managerAmount;
        if (data != null)
        {
            // Only the switch counts here, not whether a manager was hired.
            goldValue = data.IsOnManager ? managerAmount : baseAmount;
            PanelKit.Credit(data, goldValue);
            GameEvents.RaiseOfflineEarned(goldValue);
        }
        if (goldText != null) goldText.Value = _baseText.For(baseAmount);
        if (managerGoldText != null) managerGoldText.Value = _managerText.For(managerAmount);
        if (goldText1 != null) goldText1.Value = _zeroText.For(BigInteger.Zero);
        // Doubling nothing pays nothing: the video is offered only for an amount.
        conllectButton?.GameObject.SetActive(goldValue.Sign > 0);
        // Close then takes the doubling's place, so the card keeps no hole.
        if (goldValue.Sign == 0 && closeBtn?.GetComponent<RectTransform>() is { } close && conllectButton?.GetComponent<RectTransform>() is { } collect)
            close.AnchoredPosition = close.AnchoredPosition with { Y = collect.AnchoredPosition.Y };

        StartOpeningAnimation(t);
    }

    private void StartOpeningAnimation(int t)
    {
        var tweens = World.Tweens;
        tweens.KillTarget(Transform);
        Transform.LocalScale = Vector3.Zero;
        _barSeconds = t;
        _popped ??= FillBar;
        _popTween = tweens.Scale(Transform, Vector3.One, PopSeconds, _popTween).OnComplete(_popped);

        if (goldText1 == null) return;
        _counterTotal = goldValue;
        if (_counterTotal != _countTextsTotal || _countTextsNotation != NumberNotation.Current)
        {
            _countTexts.Clear();
            _countTextsTotal = _counterTotal;
            _countTextsNotation = NumberNotation.Current;
        }
        _setCounter ??= ShowCount;
        // The float passes near the total; the last word is the exact amount.
        _counted ??= () => goldText1!.Value = _totalText.For(_counterTotal);
        _counterTween = tweens.Float(goldText1, 0, (float)_counterTotal, CounterSeconds, _setCounter, _counterTween).OnComplete(_counted);
    }

    /// <summary>The card has popped in: the time bar fills to the time away, then its end marker pops.</summary>
    private void FillBar()
    {
        if (managerSlider == null || managerSlider.IsDestroyed) return;
        managerSlider.Value = 0;
        _setBar ??= v => managerSlider!.Value = v;
        _barFilled ??= PopHandle;
        _barTween = World.Tweens.Float(managerSlider, 0, _barSeconds, BarSeconds, _setBar, _barTween).OnComplete(_barFilled);
    }

    private void PopHandle()
    {
        if (Handle == null || Handle.IsDestroyed) return;
        Handle.Transform.LocalScale = Vector3.Zero;
        _handleTween = World.Tweens.Scale(Handle.Transform, Vector3.One, HandlePopSeconds, _handleTween);
    }

    /// <summary>The running counter: each of its steps' texts is made once for the amount being counted.</summary>
    private void ShowCount(float v)
    {
        if (!_countTexts.TryGetValue(v, out var text))
        {
            text = "+" + Amount.Format(BigInteger.Min(_counterTotal, Amount.FromFloat(v)));
            if (_countTexts.Count < MaxKeptTexts) _countTexts[v] = text;
        }
        goldText1!.Value = text;
    }

    private const int MaxKeptTexts = 4096;

    private void ShowTimeOnBar(float seconds)
    {
        if (timeText == null) return;
        int whole = (int)seconds;
        if (!_timeTexts.TryGetValue(whole, out var text))
        {
            text = FormatDuration(whole) + " of " + FormatDuration(MaxOffsetSeconds);
            if (_timeTexts.Count < MaxKeptTexts) _timeTexts[whole] = text;
        }
        timeText.Value = text;
    }

    /// <summary>The manager switch: without a hired manager it springs back off; otherwise it switches the manager for the next time away.</summary>
    public void OnManagerToggleValueChanged(bool arg0)
    {
        var data = module?.gameAllData;
        if (data == null) return;
        if (!data.isGetManager)
        {
            // Back off without running this handler again.
            managerToggle?.SetIsOnWithoutNotify(false);
            Log.Info("球场经理开关");
            return;
        }
        if (arg0)
        {
            if (toggleText != null) toggleText.Value = "Manager:On";
            data.IsOnManager = true;
        }
        else
        {
            data.IsOnManager = false;
            if (toggleText != null) toggleText.Value = "Manager:Off";
        }
    }

    /// <summary>Opens the hire offer, which slides in from the right while this panel slides out to the left and then closes.</summary>
    public void OnGetManagerBtnClick()
    {
        if (_slidingOut) return;
        _slidingOut = true;
        World.Panels.Open<GetManagerPanel>(UILayer.Common, new GetManagerPanelData());
        var rect = RectTransform;
        if (rect == null)
        {
            Close();
            return;
        }
        World.Tweens.AnchorPos(rect, rect.AnchoredPosition with { X = SlideOutX }, SlideSeconds).OnComplete(Close);
    }

    /// <summary>Asks for a rewarded video to double the credited amount; the log line and the analytics event go out whether or not a video is ready.</summary>
    public void OnConllectButtonClick()
    {
        _ads?.UserOptToWatchAd(RewardedValue);
        Log.Info("Click1DoubleOfflineAds");
        FirebaseInit.For(World).Analytics("Click1DoubleOfflineAds");
    }

    /// <summary>Every reward key reaches here; only this panel's own pays the credited amount once more and closes the panel.</summary>
    public void OnAdRewardedxx(string value)
    {
        if (value != RewardedValue || !IsOpen) return;
        var data = module?.gameAllData;
        if (data == null) return;
        PanelKit.Credit(data, goldValue);
        GameEvents.RaiseOfflineEarned(goldValue * 2);
        Close();
    }

    public void OnCloseBtnClick()
    {
        Close();
        Log.Info("OnCloseBtnClick");
    }

    /// <summary>Only when the card's object goes for good (it is kept between openings).</summary>
    protected override void OnDestroyed()
    {
        if (_ads != null) _ads.RewardBasedVideoRewardedHandle -= OnAdRewardedxx;
        _ads = null;
    }
}
