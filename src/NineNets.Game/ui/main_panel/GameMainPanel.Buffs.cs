using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Services;
using NineNets.Ui.Panels;

namespace NineNets.Ui.MainPanel;

// Buffs from rewarded adverts and their countdown, the news ball, the settings button and the manager switch.
public sealed partial class GameMainPanel
{
    /// <summary>One row of the buff table: the last draw that gives it, its log name, how the buff controller starts it, the analytics event, if any.</summary>
    private sealed record BuffRow(int LastDraw, string LogName, Action<BallRainPointsController> Start, string? Event);

    /// <summary>The buff drawn by r, a whole number 0 to 99: rain, speed-up, all out of the field, all golden (25 %, 25 %, 26 %, 24 %).</summary>
    private static readonly BuffRow[] BuffTable =
    {
        new(24, "下雨", c => c.CreatBallRain(), "Click1CricketRainAds"),
        new(49, "加速", c => c.AddSpeedBuff(), null),
        new(75, "全部场外", c => c.QuanBuChangWai(), "Click7ValueBuffAds"),
        new(99, "全部金球", c => c.QuanBuJinQiuStart(), null),
    };

    /// <summary>The buff controller's duration of every buff, when the scene holds none.</summary>
    private const int DefaultBuffSeconds = 15;

    /// <summary>The duration of every buff, in seconds, as the buff controller has it.</summary>
    private static int ControllerBuffTime => BallRainPointsController.Instance?.buffTime ?? DefaultBuffSeconds;

    /// <summary>Seconds the advert button stays locked after the panel opens and after every reward.</summary>
    private const float AdvertLockSeconds = 5f;

    /// <summary>Seconds between two chances of a news ball.</summary>
    private const float NewsIntervalSeconds = 120f;
    private const float NewsFlightSeconds = 12f;
    /// <summary>Chance in percent that a news ball flies when its time comes.</summary>
    private const int NewsChance = 40;

    /// <summary>
    /// The news ball's path, in the panel's own units: x right and y up from the panel's centre, one
    /// unit being <see cref="NewsUnit"/> canvas units. It sweeps over the field, clear of the top bar,
    /// the buff column and the upgrade drawer, and ends at the left edge.
    /// </summary>
    private static readonly Vector3[] NewsPath =
    {
        new(-2.5f, 2.7f, 0f), new(1.1f, 2.5f, 0f), new(1.6f, -0.1f, 0f), new(-2.3f, -0.8f, 0f), new(-3.8f, -1.1f, 0f),
    };
    private const float NewsUnit = 90f;

    // ------------------------------------------------------------------ advert button and reward

    /// <summary>Subscribes <see cref="GetBuff"/> to the advert gateway's reward notification, for the panel's whole life.</summary>
    public void InInGuangGao() => AdMobManager.For(World).RewardBasedVideoRewardedHandle += GetBuff;

    /// <summary>Hides the countdown and the three indicators; the advert button unlocks after 5 seconds.</summary>
    public void InItBuffImage()
    {
        rainImages.GameObject.SetActive(false);
        addSpeedImage.GameObject.SetActive(false);
        quanbuChangwaiText.GameObject.SetActive(false);
        quanbujinqiuBuffImage.GameObject.SetActive(false);
        gunangGaoButton.Interactable = false;
        Invoke(() => GuangGaoItemInIt(0), AdvertLockSeconds);
    }

    /// <summary>Timer callback: the advert button can be used again.</summary>
    public void GuangGaoItemInIt(int unused)
    {
        if (IsDestroyed || gunangGaoButton == null) return;
        gunangGaoButton.Interactable = true;
    }

    /// <summary>Asks for a rewarded video for a random buff.</summary>
    public void OnGuangGaoBtnClick()
    {
        AdMobManager.For(World).UserOptToWatchAd(RewardedValue);
        msgtext.Value = "OnGuangGaoBtnClick";
    }

    /// <summary>This button does nothing.</summary>
    public void OnCzGuangGaoBtnClick() { }

    /// <summary>
    /// The advert gateway delivers a reward key (whichever panel asked for it). For this panel's own key:
    /// a random buff starts, the countdown runs from the buff's full time, and the advert button locks
    /// for 5 seconds.
    /// </summary>
    public void GetBuff(string key)
    {
        Log.Error(key);
        // The subscription outlives a panel that was closed (a test world, a new run): it then ignores rewards.
        if (IsDestroyed || msgtext == null) return;
        if (key != RewardedValue) return;
        msgtext.Value = "OnAdClosed";

        int r = World.Random.Range(0, 99);
        var row = BuffTable[0];
        foreach (var candidate in BuffTable)
        {
            row = candidate;
            if (r <= candidate.LastDraw) break;
        }
        Log.Info(row.LogName);
        rain = true;
        rainImages.GameObject.SetActive(true);
        if (BallRainPointsController.Instance is { IsDestroyed: false } controller) row.Start(controller);
        else Log.Warning("GameMainPanel: no buff controller in the scene; the buff cannot start.");
        buffTime = ControllerBuffTime;
        ballRainloadingImage.FillAmount = 1f;
        if (row.Event != null) Analytics(row.Event);

        Invoke(() => GuangGaoItemInIt(0), AdvertLockSeconds);
        gunangGaoButton.Interactable = false;
        msgtext.Value = "RewardedGuangGao";
    }

    /// <summary>The ring fills as the current buff runs out; the countdown goes once its time is below zero.</summary>
    private void BuffCountdown()
    {
        if (!rain) return;
        if (buffTime >= 0)
        {
            buffTime -= World.Time.DeltaTime;
            int full = ControllerBuffTime;
            ballRainloadingImage.FillAmount = full > 0 ? 1f - buffTime / full : 1f;
        }
        else
        {
            rainImages.GameObject.SetActive(false);
            rain = false;
        }
    }

    // ------------------------------------------------------------------ buff indicators

    public void OnSpeedAddBuffStart(int key, object[] args) => addSpeedImage.GameObject.SetActive(true);
    public void OnSpeedAddBuffStop(int key, object[] args) => addSpeedImage.GameObject.SetActive(false);
    public void OnQuanBuChangWaiBuffStart(int key, object[] args) => quanbuChangwaiText.GameObject.SetActive(true);
    public void OnQuanBuChangWaiBuffStop(int key, object[] args) => quanbuChangwaiText.GameObject.SetActive(false);
    public void OnQuanBuJinQiuBuffStart(int key, object[] args) => quanbujinqiuBuffImage.GameObject.SetActive(true);
    public void OnQuanBuJinQiuBuffStop(int key, object[] args) => quanbujinqiuBuffImage.GameObject.SetActive(false);

    // ------------------------------------------------------------------ news ball

    /// <summary>
    /// News timer: with a 40 % chance the news ball shows and flies its path over 12 seconds, coming to
    /// rest at its end; in every case the next chance comes 120 seconds later.
    /// </summary>
    public void OnCreatNews(int unused)
    {
        if (IsDestroyed || newsButton == null) return;
        if (World.Random.Range(0, 99) < NewsChance)
        {
            newsButton.GameObject.SetActive(true);
            FlyNewsBall();
        }
        NextNews();
    }

    // The news timer's callback and handle, made once: each news check sets the next with them.
    private Action? _newsCheck;
    private TimerHandle? _newsTimer;

    private void NextNews() => _newsTimer = Invoke(_newsCheck ??= () => OnCreatNews(0), NewsIntervalSeconds, _newsTimer);

    /// <summary>
    /// Flies the news ball from where it stands through the path. The path tween moves the ball's
    /// transform in the panel's own units; every step places its rectangle there.
    /// </summary>
    private void FlyNewsBall()
    {
        var rect = _newsRect = newsButton.GameObject.Rect();
        var t = newsButton.Transform;
        t.Position = NewsPointAt(rect.AnchoredPosition);
        _newsFlight = World.Tweens.Path(t, NewsPath, NewsFlightSeconds, _newsFlight).OnUpdate(_newsFlightStep ??= PlaceNewsBall);
    }

    // The news ball's flight: its tween and step kept for the next flight (a flight then makes nothing).
    private Tween? _newsFlight;
    private Action? _newsFlightStep;
    private RectTransform? _newsRect;

    private void PlaceNewsBall() => _newsRect!.AnchoredPosition = NewsCanvasAt(_newsRect.Transform.Position);

    // The news ball is pinned to the panel's top-left corner; its anchored position is its canvas place in the panel.
    // Its path is centred on the part of the panel where the field is seen.
    private Vector2 NewsCanvasAt(Vector3 p)
    {
        var size = RectTransform!.Size;
        return new Vector2(VisibleField.X + VisibleField.Width / 2 + p.X * NewsUnit, size.Y / 2 - p.Y * NewsUnit);
    }

    private Vector3 NewsPointAt(Vector2 anchored)
    {
        var size = RectTransform!.Size;
        return new Vector3((anchored.X - VisibleField.X - VisibleField.Width / 2) / NewsUnit, (size.Y / 2 - anchored.Y) / NewsUnit, 0f);
    }

    /// <summary>The news ball: it goes, and the news reward panel opens (it pays the reward itself).</summary>
    public void OnNewsBtnClick()
    {
        newsButton.GameObject.SetActive(false);
        World.Panels.Open<NewsRewardPanel>();
    }

    // ------------------------------------------------------------------ settings and manager

    public void OnSettingBtnClick() => World.Panels.Open<SettingPanel>();

    /// <summary>
    /// The manager switch. Switched on without a hired manager it opens the hire offer and flips back
    /// off; otherwise it switches the hired manager on or off.
    /// </summary>
    public void OnGetManagerToggleValueChange(bool on)
    {
        var d = Data;
        if (on && !d.isGetManager)
        {
            World.Panels.Open<GetManagerPanel>();
            getManagerToggle.IsOn = false;
        }
        else d.IsOnManager = on;
    }

    /// <summary>The manager has been hired: the switch turns on (and with it the manager, if it was off).</summary>
    public void OnMangaerOn(int key, object[] args) => getManagerToggle.IsOn = true;

    /// <summary>Raises one analytics event (sent to both outside services once analytics is ready).</summary>
    private void Analytics(string eventName) => FirebaseInit.For(World).Analytics(eventName);
}
