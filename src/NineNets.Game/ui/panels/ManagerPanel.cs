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
        BigInteger baseAmount = data == null ? BigInteger.Zero : SecondsGold(data) * t;
        BigInteger managerAmount = WithManager(baseAmount);
        if (data != null)
        {
            // Only the switch counts here, not whether a manager was hired.
            goldValue = data.IsOnManager ? managerAmount : baseAmount;
            PanelKit.Credit(data, goldValue);
            GameEvents.RaiseOfflineEarned(goldValue);
        }
        if (goldText != null) goldText.Value = Amount.Format(baseAmount);
        if (managerGoldText != null) managerGoldText.Value = Amount.Format(managerAmount);
        if (goldText1 != null) goldText1.Value = "+" + Amount.Format(BigInteger.Zero);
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
        tweens.Scale(Transform, Vector3.One, PopSeconds).OnComplete(() =>
        {
            if (managerSlider == null || managerSlider.IsDestroyed) return;
            managerSlider.Value = 0;
            tweens.Float(managerSlider, 0, t, BarSeconds, v => managerSlider.Value = v).OnComplete(() =>
            {
                if (Handle == null || Handle.IsDestroyed) return;
                Handle.Transform.LocalScale = Vector3.Zero;
                tweens.Scale(Handle.Transform, Vector3.One, HandlePopSeconds);
            });
        });

        if (goldText1 == null) return;
        var counter = goldText1;
        var total = goldValue;
        tweens.Float(counter, 0, (float)total, CounterSeconds,
                v => counter.Value = "+" + Amount.Format(BigInteger.Min(total, Amount.FromFloat(v))))
            // The float passes near the total; the last word is the exact amount.
            .OnComplete(() => counter.Value = "+" + Amount.Format(total));
    }

    private void ShowTimeOnBar(float seconds)
    {
        if (timeText != null) timeText.Value = FormatDuration((int)seconds) + " of " + FormatDuration(MaxOffsetSeconds);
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

    public override void OnBeforeDestroy()
    {
        base.OnBeforeDestroy();
        if (_ads != null) _ads.RewardBasedVideoRewardedHandle -= OnAdRewardedxx;
        _ads = null;
    }
}
