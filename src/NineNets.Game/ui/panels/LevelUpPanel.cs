using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="LevelUpPanel"/>: none.</summary>
public sealed class LevelUpPanelData { }

/// <summary>
/// The level-up reward. Opened by the main panel right after it has raised the player level: it credits
/// <c>level</c> × 200 + 50 gold at once, shows it, and offers to pay it once more for a rewarded video
/// (reward key "OnAdRewarded"). Closing keeps the single reward.
/// </summary>
public sealed class LevelUpPanel : BasePanel
{
    public const string UIName = "LevelUpPanel";
    public const float PopSeconds = 0.2f;

    /// <summary>The reward key this panel asks the advert service for.</summary>
    public string RewardedValue = "OnAdRewarded";
    public Text? goldText;
    public Button? conllectButton;
    public Button? closeButton;

    private LevelUpPanelData? _data;
    private AdMobManager? _ads;
    // Kept for every later opening: the pop-in and shrink tweens, the closing group, the reward's texts.
    private Tween? _pop, _shrink;
    private UiGroup? _closing;
    private Action? _shrunk;
    private BigInteger _shownReward = -1;
    private Notation _shownNotation;
    private string _rewardText = "", _rewardShown = "";

    /// <summary>The card opens again and again (every level): its objects are kept hidden between openings.</summary>
    public override bool KeptWhenClosed => true;

    /// <summary>The reward for reaching <paramref name="level"/>: level × 200 + 50, never below zero (a damaged level cannot take gold away).</summary>
    public static BigInteger RewardFor(int level) => BigInteger.Max(BigInteger.Zero, (BigInteger)level * 200 + 50);

    public override void OnInit(object? uiData)
    {
        _data = uiData as LevelUpPanelData ?? new LevelUpPanelData();
        goldText = PanelKit.Widget<Text>(this, "goldText");
        conllectButton = PanelKit.Widget<Button>(this, "conllectButton");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClick;
        if (conllectButton != null) conllectButton.OnClick += OnConllectButtonClick;
        _ads = AdMobManager.For(World);
        _ads.RewardBasedVideoRewardedHandle += OnAdRewarded;
    }

    /// <summary>Credits the reward of the new level, shows it and pops the panel in.</summary>
    public override void OnOpen(object? uiData)
    {
        var data = PanelKit.Data(UIName);
        if (data != null)
        {
            var reward = RewardFor(data.level);
            // The same level's reward (and notation) writes the texts of the last opening again.
            if (reward != _shownReward || NumberNotation.Current != _shownNotation)
            {
                _shownReward = reward;
                _shownNotation = NumberNotation.Current;
                _rewardText = Amount.Print(reward);
                _rewardShown = "+" + Amount.Format(reward);
            }
            data.upLevelGetGoldNum = _rewardText;
            if (goldText != null) goldText.Value = _rewardShown;
            PanelKit.Credit(data, reward);
        }
        _pop = PanelKit.PopIn(this, PopSeconds, _pop);
    }

    /// <summary>Opened again: the closing motion stops and the card takes the pointer again; the ad key subscription stayed.</summary>
    public override void OnReopen(object? uiData)
    {
        _data = uiData as LevelUpPanelData ?? _data ?? new LevelUpPanelData();
        ShowsClosing = false;
        _shrink?.Kill();
        if (_closing != null)
        {
            _closing.Interactable = true;
            _closing.BlocksRaycasts = true;
        }
    }

    /// <summary>Asks for a rewarded video to double the reward; the warning and the analytics event go out whether or not a video is ready.</summary>
    public void OnConllectButtonClick()
    {
        Log.Warning("这里需要接入广告");
        _ads?.UserOptToWatchAd(RewardedValue);
        FirebaseInit.For(World).Analytics("Click1DoubleUpgradeAds");
    }

    /// <summary>Every reward key reaches here; only this panel's own pays the last level-up reward again and closes the panel.</summary>
    public void OnAdRewarded(string value)
    {
        if (value != RewardedValue || !IsOpen) return;
        var data = PanelKit.Data(UIName);
        if (data == null) return;
        if (!Amount.TryParse(data.upLevelGetGoldNum, out var reward))
        {
            Log.Error("The last level-up reward cannot be read: " + (data.upLevelGetGoldNum ?? "null"));
            return;
        }
        PanelKit.Credit(data, reward);
        Close();
    }

    public void OnCloseBtnClick() => Close();

    public override void OnClose()
    {
        _closing ??= PanelKit.ClosingGroup(this);
        _shrunk ??= () => ShowsClosing = false;
        ShowsClosing = true;
        _shrink = PanelKit.ShrinkInPlace(this, PopSeconds, _closing, _shrink, _shrunk);
    }

    /// <summary>Only when the card's object goes for good (it is kept between openings).</summary>
    protected override void OnDestroyed()
    {
        if (_ads != null) _ads.RewardBasedVideoRewardedHandle -= OnAdRewarded;
        _ads = null;
    }
}
