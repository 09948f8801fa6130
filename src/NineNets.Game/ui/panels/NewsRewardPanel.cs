using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="NewsRewardPanel"/>: none.</summary>
public sealed class NewsRewardPanelData { }

/// <summary>
/// The news prize, opened from the main panel's news ball: a random prize from 37500 to 75000 gold is
/// credited as the panel opens and shown; both buttons only close it.
/// </summary>
public sealed class NewsRewardPanel : BasePanel
{
    public const string UIName = "NewsRewardPanel";
    public const float PopSeconds = 0.2f;
    public const float MinFactor = 3f;
    public const float MaxFactor = 6f;
    public const float PrizeStep = 12500f;

    /// <summary>The prize of the current opening; 0 before it is drawn.</summary>
    public int goldValue;
    public Text? goldText;
    public Button? conllectButton;
    public Button? closeButton;

    private NewsRewardPanelData? _data;
    // Kept for every later opening: the pop-in tween and the prize's text (made again for a new prize).
    private Tween? _pop;
    private readonly AmountText _prizeText = new("");

    /// <summary>Opened again at every news ball: its objects are kept hidden between openings.</summary>
    public override bool KeptWhenClosed => true;

    public override void OnReopen(object? uiData) => _data = uiData as NewsRewardPanelData ?? _data ?? new NewsRewardPanelData();

    /// <summary>The prize for the factor <paramref name="f"/> drawn in [3, 6]: f × 12500 in single precision, truncated.</summary>
    public static int PrizeOf(float f) => (int)(float)(f * PrizeStep);

    public override void OnInit(object? uiData)
    {
        _data = uiData as NewsRewardPanelData ?? new NewsRewardPanelData();
        goldText = PanelKit.Widget<Text>(this, "goldText");
        conllectButton = PanelKit.Widget<Button>(this, "conllectButton");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClick;
        if (conllectButton != null) conllectButton.OnClick += OnConllectButtonClick;
    }

    /// <summary>Pops in, draws the prize, credits it and shows it.</summary>
    public override void OnOpen(object? uiData)
    {
        goldValue = 0;
        _pop = PanelKit.PopIn(this, PopSeconds, _pop);
        goldValue = PrizeOf(World.Random.Range(MinFactor, MaxFactor));
        var data = PanelKit.Data(UIName);
        if (goldText != null) goldText.Value = _prizeText.For(goldValue);
        if (data != null) PanelKit.Credit(data, goldValue);
    }

    public void OnConllectButtonClick()
    {
        Log.Warning("这里需要接入广告");
        Close();
    }

    public void OnCloseBtnClick() => Close();
}
