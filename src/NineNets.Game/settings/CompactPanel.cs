using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Stats;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Settings;

/// <summary>
/// The compact window's view: the field picture over the whole canvas, the gold and the income per minute
/// at the top left, "restoreButton" (back to the full window) at the top right and the compact window's
/// own sound switch. It opens on the topmost layer and hides the other layers while it is open (they keep
/// running, and come back as they were), so no press reaches the panels under it. The back key does not
/// close it; the restore button, the key C and the settings switch do.
/// </summary>
public sealed class CompactPanel : BasePanel
{
    public const UILayer PanelLayer = UILayer.System;
    /// <summary>How often the income line is worked out again, in seconds of play.</summary>
    public const float IncomeRefreshSeconds = 0.5f;

    public RawImage? fieldImage;
    public Text? goldText;
    public Text? incomeText;
    public Button? restoreButton;
    public Toggle? soundToggle;

    private readonly List<UiGroup> _hidden = new();
    private string? _gold;
    // The gold shown, when it was kept as a number, and what of it the label shows (-1: nothing yet).
    private long _goldNumber;
    private bool _goldIsNumber;
    private int _goldShownLength = -1, _goldShownLead;
    private Notation _goldShownNotation;
    private BigInteger? _income;
    private float _sinceIncome = float.MaxValue;

    public override bool ClosesOnBack => false;

    public override void OnInit(object? uiData)
    {
        fieldImage = PanelKit.Widget<RawImage>(this, "fieldImage");
        goldText = PanelKit.Widget<Text>(this, "goldText");
        incomeText = PanelKit.Widget<Text>(this, "incomeText");
        restoreButton = PanelKit.Widget<Button>(this, "restoreButton");
        soundToggle = PanelKit.Widget<Toggle>(this, "soundToggle");
        if (restoreButton != null) restoreButton.OnClick += () => DisplaySettings.For(World)?.SetCompact(false);
        if (soundToggle != null) soundToggle.OnValueChanged += on => DisplaySettings.For(World)?.SetCompactSound(on);
    }

    public override void OnOpen(object? uiData)
    {
        HideOtherLayers();
        soundToggle?.SetIsOnWithoutNotify(DisplaySettings.For(World)?.CompactSound == true);
        _gold = null;
        _goldIsNumber = false;
        _goldShownLength = -1;
        _income = null;
        _sinceIncome = float.MaxValue;
        Refresh();
    }

    public override void OnClose() => ShowOtherLayers();

    protected override void OnDestroyed() => ShowOtherLayers();

    protected override void OnUpdate() => Refresh();

    /// <summary>Brings the field picture, the gold and the income up to date (texts are made again only on a change).</summary>
    private void Refresh()
    {
        if (fieldImage != null)
        {
            var target = World.MainCamera?.TargetTexture;
            if (target != null && !ReferenceEquals(target, fieldImage.Texture)) fieldImage.Texture = target;
        }
        var record = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (goldText != null && record != null && GoldAccount.TryReadNumber(record, out long number) && number >= 0)
        {
            // A gold kept as a number is compared as one, and the label's text is made again only when
            // what every notation shows of it (its leading three digits and its length) changes.
            if (!_goldIsNumber || number != _goldNumber)
            {
                _goldIsNumber = true;
                _goldNumber = number;
                _gold = null;
                GameMainPanel.ShownGoldKey(number, out int length, out int lead);
                if (length != _goldShownLength || lead != _goldShownLead || NumberNotation.Current != _goldShownNotation)
                {
                    goldText.Value = NumberNotation.Format(number);
                    _goldShownLength = length;
                    _goldShownLead = lead;
                    _goldShownNotation = NumberNotation.Current;
                }
            }
        }
        else
        {
            string gold = record?.gold ?? "0";
            if (goldText != null && gold != _gold)
            {
                _gold = gold;
                _goldIsNumber = false;
                _goldShownLength = -1;
                goldText.Value = Amount.TryParse(gold, out var g) ? NumberNotation.Format(g) : gold;
            }
        }

        _sinceIncome += World.Time.UnscaledDeltaTime;
        if (incomeText == null || _sinceIncome < IncomeRefreshSeconds) return;
        _sinceIncome = 0f;
        var recorder = ProgressRecorder.For(World);
        var income = recorder == null ? null
            : IncomePerMinute(recorder.Record.Last, ProgressRecorder.MinuteOf(World.Clock.Now), recorder.IncomeThisMinute, recorder.SecondsIntoMinute);
        if (income == _income && incomeText.Value.Length > 0) return;
        _income = income;
        incomeText.Value = IncomeLine(income);
    }

    /// <summary>"+1.2K / min", or "… / min" while there is nothing to go on yet.</summary>
    public static string IncomeLine(BigInteger? perMinute) =>
        perMinute is { } v ? "+" + NumberNotation.Format(v) + " / min" : "… / min";

    /// <summary>
    /// The gold earned per minute: that of the last recorded minute when it ended within the last two
    /// minutes of the clock; otherwise the minute under way, scaled to a whole minute once ten seconds of it
    /// have passed; otherwise nothing yet (null).
    /// </summary>
    public static BigInteger? IncomePerMinute(ProgressRow? last, long nowMinute, BigInteger thisMinute, float secondsIntoMinute)
    {
        if (last is { Hourly: false } row && row.EndMinute >= nowMinute - 2 && row.EndMinute <= nowMinute) return row.Income;
        if (secondsIntoMinute < 10f) return null;
        return thisMinute * 60 * 1000 / (BigInteger)(secondsIntoMinute * 1000f);
    }

    private void HideOtherLayers()
    {
        if (_hidden.Count > 0) return;
        foreach (UILayer layer in Enum.GetValues<UILayer>())
        {
            if (layer == PanelLayer) continue;
            var group = World.Ui.LayerRoot(layer).GameObject.AddComponent<UiGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
            _hidden.Add(group);
        }
    }

    private void ShowOtherLayers()
    {
        foreach (var group in _hidden)
        {
            if (group.IsDestroyed) continue;
            group.Enabled = false; // at once; the component itself goes at the end of the frame
            World.Destroy(group);
        }
        _hidden.Clear();
    }
}
