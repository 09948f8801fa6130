using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

// Buying several levels of an upgrade line with one click, and rewriting the amounts on screen when
// the player picks another way of writing numbers.
public sealed partial class GameMainPanel
{
    /// <summary>Cycles the buy amount ×1 → ×10 → ×100 → Max; its label shows the mode. Set by the template.</summary>
    public Button? BuyAmountBtn;

    private BuyAmount? _buyAmount;
    private bool _buyingInBulk;
    // The record and its count of gold changes the Max totals were last shown for.
    private GameAllData? _maxPricesRecord;
    private int _maxPricesGold;
    private float _sinceMaxPrices;
    private readonly Dictionary<Text, float> _priceFontSizes = new();

    /// <summary>Max prices follow the gold at most this often.</summary>
    private const float MaxPricesSeconds = 0.25f;

    /// <summary>Price labels longer than this many characters are drawn smaller, so that they keep to their plate.</summary>
    private const int LongPrice = 8;
    private const float LongPriceScale = 0.8f;

    /// <summary>The buy amount in force (remembered in the store; ×1 in a new game).</summary>
    public BuyAmount BuyAmountMode => _buyAmount ??= BuyAmounts.Load(World.Store);

    private void WireBuyAmount()
    {
        if (BuyAmountBtn == null) return;
        BuyAmountBtn.RemoveAllListeners();
        BuyAmountBtn.OnClick += OnBuyAmountBtnClick;
        ShowBuyAmount();
    }

    /// <summary>The next buy amount, remembered; the price labels follow it.</summary>
    public void OnBuyAmountBtnClick()
    {
        _buyAmount = BuyAmounts.Next(BuyAmountMode);
        BuyAmounts.Save(World.Store, _buyAmount.Value);
        ShowBuyAmount();
        RefeshPanel();
    }

    private void ShowBuyAmount()
    {
        if (BuyAmountBtn?.GameObject.Find("Text")?.GetComponent<Text>() is { } label) label.Value = BuyAmounts.Label(BuyAmountMode);
    }

    /// <summary>
    /// A click on an upgrade line in a bulk mode (or with Shift held: ten): the line's own purchase,
    /// again and again, each one a purchase as a click makes it (pulse, refusal log, usable states,
    /// messages), until the count is reached, the row is no longer usable or a purchase is refused.
    /// Max buys as many as the gold allows, so none of its purchases is refused. The club-size line,
    /// sold once, is bought one at a time. True when the click was handled here.
    /// </summary>
    private bool BuyInBulk(UpgradeLine line)
    {
        if (_buyingInBulk || line.OneAtATime) return false;
        bool shift = World.Input.GetKey(Key.Shift);
        int steps = shift ? BuyAmounts.ShiftSteps : BuyAmounts.Steps(BuyAmountMode);
        if (!shift && BuyAmountMode == BuyAmount.Max) steps = UpgradeForecast.Affordable(line.Number, Data, Gold(), BuyAmounts.MaxSteps).Count;
        if (steps <= 1) return false;

        var button = line.Button(this);
        _buyingInBulk = true;
        try
        {
            for (int k = 0; k < steps; k++)
            {
                if (k > 0 && !button.Interactable) break;
                string? before = Data.gold;
                Buy(line);
                if (string.Equals(before, Data.gold, StringComparison.Ordinal)) break; // refused
            }
        }
        finally
        {
            _buyingInBulk = false;
        }
        ShowBulkPrices();
        return true;
    }

    /// <summary>
    /// In a bulk mode, each line's price label shows what the click would pay in all and how many levels
    /// that is: ×10 and ×100 the next ten or hundred prices (fewer where the line sells out), Max the
    /// purchases the gold allows now. A line that cannot be bought now shows its single price. In ×1
    /// the labels keep the single prices the refresh wrote.
    /// </summary>
    private void ShowBulkPrices()
    {
        if (_buyingInBulk) return;
        var mode = BuyAmountMode;
        var d = Data;
        BigInteger? gold = null;
        _maxPricesRecord = d;
        _maxPricesGold = d.GoldChanges;
        _sinceMaxPrices = 0;
        foreach (var line in Catalogue)
        {
            if (PartsOf(line.Button(this)).Price is not { } label) continue;
            string? cost = line.Cost(d);
            if (mode == BuyAmount.Max && !line.OneAtATime && MaxPriceText(line, d, cost) is { } maxText)
            {
                label.Value = maxText;
                SizePrice(label, maxText.Length > LongPrice);
                continue;
            }
            if (mode == BuyAmount.One || line.OneAtATime || !Amount.TryParse(cost, out var single))
            {
                SizePrice(label, false);
                continue;
            }
            var (count, total) = mode == BuyAmount.Max
                ? UpgradeForecast.Affordable(line.Number, d, gold ??= Gold(), BuyAmounts.MaxSteps)
                : UpgradeForecast.Sum(line.Number, d, BuyAmounts.Steps(mode));
            string text = count == 0 ? Amount.Format(single) : Amount.Format(total) + " ×" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Value = text;
            SizePrice(label, text.Length > LongPrice);
        }
    }

    private void SizePrice(Text label, bool small)
    {
        if (!_priceFontSizes.TryGetValue(label, out float size)) _priceFontSizes[label] = size = label.FontSize;
        label.FontSize = small ? size * LongPriceScale : size;
    }

    /// <summary>In Max mode the totals follow the gold, a few times a second.</summary>
    private void FollowMaxPrices()
    {
        if (BuyAmountMode != BuyAmount.Max) return;
        _sinceMaxPrices += World.Time.UnscaledDeltaTime;
        if (_sinceMaxPrices < MaxPricesSeconds || (ReferenceEquals(_maxPricesRecord, Data) && _maxPricesGold == Data.GoldChanges)) return;
        ShowBulkPrices();
    }

    /// <summary>Writes every amount the panel shows again, in the notation now in force.</summary>
    public void RewriteAmounts()
    {
        if (module == null) return;
        RefeshPanel();
        _goldLabelStale = true;
        _goldShownLength = -1;
        for (int i = 0; i < unlockBtnList.Count && i < unLockGold.Count; i++)
            if (unlockBtnList[i].GameObject.Find("needGoldText")?.GetComponent<Text>() is { } price) price.Value = Amount.Format(unLockGold[i]);
        _houseCountText = null;
        ShowHouseCount(ballHouseCurrentStockText, _shownHouseBall);
    }
}
