using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Ui.MainPanel;

// Gold, experience and the player's level-up.
public sealed partial class GameMainPanel
{
    /// <summary>
    /// Gold may have changed: rewrites the gold label and decides, for every upgrade button, whether it
    /// can be used (exactly when its price is below the gold; a sold-out line never), showing its mask
    /// when it cannot; then the exclamation marks follow. Arguments are ignored.
    /// </summary>
    public void OnGoldValueChange(int key, object[] args)
    {
        // Gold within a 64-bit integer is compared as that number: no big integer is made for it.
        bool isNumber = GoldAccount.TryReadNumber(Data, out long number);
        var gold = isNumber ? BigInteger.Zero : Gold();
        // The label is written once a frame, late, from the gold of then (a ball rain pays hundreds
        // of balls in one frame, and the screen can only show the last); the buttons follow at once.
        _goldLabelStale = true;
        if (isNumber
                ? NothingToChange(_lastGold.CompareTo(number) > 0, _lowestBlocked is { } b && b.CompareTo(number) < 0)
                : NothingToChange(gold < _lastGold, _lowestBlocked is { } blocked && gold > blocked))
        {
            RefesshGanTanHao();
            return;
        }
        if (isNumber) gold = number;
        _lastCosts ??= new string?[Catalogue.Length];
        _lastUsable ??= new bool[Catalogue.Length];
        BigInteger? lowestBlocked = null;
        for (int i = 0; i < Catalogue.Length; i++)
        {
            var line = Catalogue[i];
            string? cost = line.Cost(Data);
            bool usable;
            if ((line.CanBeFull && Amount.IsFull(cost)) || AtIntLimit(line, Data)) usable = false;
            else
            {
                bool priced = Amount.TryParse(cost, out var price);
                usable = priced && price < gold;
                if (priced && !usable && (lowestBlocked == null || price < lowestBlocked)) lowestBlocked = price;
            }
            SetUsable(line.Button(this), usable);
            _lastCosts[i] = cost;
            _lastUsable[i] = usable;
        }
        _lastGold = gold;
        _lowestBlocked = lowestBlocked;
        _lastRecord = Data;
        RefesshGanTanHao();
    }

    // What the buttons were last decided from. A ball rain pays hundreds of balls a second, each
    // announcing its gold; while gold only grows, stays at or below the lowest price still out of reach,
    // and no price or button has changed since, every button would come out as it is, and is left so.
    private string?[]? _lastCosts;
    private bool[]? _lastUsable;
    private BigInteger _lastGold;
    private BigInteger? _lowestBlocked;
    private GameAllData? _lastRecord;

    private bool NothingToChange(bool belowLast, bool aboveLowestBlocked)
    {
        if (_lastCosts == null || _lastUsable == null || !ReferenceEquals(_lastRecord, Data)) return false;
        if (belowLast || aboveLowestBlocked) return false;
        for (int i = 0; i < Catalogue.Length; i++)
        {
            var line = Catalogue[i];
            if (!ReferenceEquals(line.Cost(Data), _lastCosts[i]) || line.Button(this).Interactable != _lastUsable[i]) return false;
        }
        return true;
    }

    private bool _goldLabelStale;

    /// <summary>The gold label, when gold has changed since it was written.</summary>
    private void RefreshGoldLabel()
    {
        if (!_goldLabelStale) return;
        _goldLabelStale = false;
        // Every notation writes at most the leading three digits and the length: while they and the
        // notation stay, so does the label's text, and it is not made again.
        bool keyed = GoldAccount.TryReadNumber(Data, out long number)
            ? ShownGoldKey(number, out int length, out int lead)
            : ShownGoldKey(Data.gold, out length, out lead);
        if (keyed && length == _goldShownLength && lead == _goldShownLead && NumberNotation.Current == _goldShownNotation) return;
        GoldNumText.Value = Amount.Format(Gold());
        _goldShownLength = keyed ? length : -1;
        _goldShownLead = lead;
        _goldShownNotation = NumberNotation.Current;
    }

    private int _goldShownLength = -1, _goldShownLead;
    private Notation _goldShownNotation;

    /// <summary>
    /// What of a gold text the label shows: its length and its first three digits (the whole number below
    /// 10,000); false for a text that is not a plain decimal number.
    /// </summary>
    private static bool ShownGoldKey(string? text, out int length, out int lead)
    {
        length = lead = 0;
        if (!IsPlainDecimal(text)) return false;
        length = text!.Length;
        int digits = length <= 4 ? length : 3;
        for (int i = 0; i < digits; i++) lead = lead * 10 + (text[i] - '0');
        return true;
    }

    /// <summary>What of a gold amount of at least 0 the label shows, as <see cref="ShownGoldKey(string?, out int, out int)"/> finds it in its text.</summary>
    internal static bool ShownGoldKey(long gold, out int length, out int lead)
    {
        length = 1;
        for (long rest = gold; rest >= 10; rest /= 10) length++;
        long top = gold;
        for (int i = length <= 4 ? length : 3; i < length; i++) top /= 10;
        lead = (int)top;
        return true;
    }

    /// <summary>
    /// The next price of an upgrade line: <paramref name="upperLevelUpGold"/> + 100 × L + 2 × (L − 1) ×
    /// ⌊<paramref name="upperLevelUpGold"/> / 100⌋, with L = <paramref name="uppperLevel"/> the level the
    /// line had before the purchase and the price just paid; in decimal text.
    /// </summary>
    public static string GetAddLevelGold(int uppperLevel, string upperLevelUpGold)
    {
        BigInteger c = Amount.Parse(upperLevelUpGold);
        BigInteger l = uppperLevel;
        return Amount.Print(c + 100 * l + 2 * (l - 1) * BigInteger.Divide(c, 100));
    }

    /// <summary>A purchase was refused.</summary>
    public void TipsDataNotenough() => Log.Info("钱不够用了兄弟");

    /// <summary>
    /// One point of experience (one ball fired), unless a level-up is waiting. A full bar gives way to
    /// the level-up button, which pops in.
    /// </summary>
    public void OnExpValueChange()
    {
        if (LevelUpBtn.IsActiveAndEnabled) return;
        var d = Data;
        d.exp += 1;
        if (d.exp >= d.maxExp) PopInLevelUpButton();
        levelSlider.MaxValue = d.maxExp;
        levelSlider.Value = d.exp;
        levelText.Value = Whole(d.level);
    }

    private const float LevelUpPopSeconds = 0.15f;

    /// <summary>The full bar gives way to the level-up button, which pops in.</summary>
    private void PopInLevelUpButton()
    {
        levelSlider.GameObject.SetActive(false);
        LevelUpBtn.Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(LevelUpBtn.Transform, Vector3.One, LevelUpPopSeconds);
        LevelUpBtn.GameObject.SetActive(true);
    }

    /// <summary>A game saved with a full bar has its level-up waiting: the button shows as the panel opens, not with the next ball.</summary>
    private void ShowWaitingLevelUp()
    {
        if (!LevelUpBtn.IsActiveAndEnabled && Data.exp >= Data.maxExp) PopInLevelUpButton();
    }

    /// <summary>The level-up button: next level, a new experience target, the reward panel, the offers due.</summary>
    public void OnLevelupBtnClick()
    {
        var d = Data;
        d.level += 1;
        World.Audio.Play(SoundId.LevelUp);
        d.maxExp = d.capacity * 2.5f;
        d.exp = 0;
        RefeshPanel();
        World.Panels.Open<LevelUpPanel>();
        levelSlider.GameObject.SetActive(true);
        LevelUpBtn.GameObject.SetActive(false);
        MessageBus.Send(E_MsgEventType.OnLevelUp);
        RefeshUnLockBtn();
        LevelUpMainDian();
    }

    /// <summary>The analytics events of the levels that have one.</summary>
    public void LevelUpMainDian()
    {
        string? name = Data.level switch
        {
            2 => "UpgradePlayerLv2",
            5 => "UpgradePlayerLv5",
            8 => "UpgradePlayerLv8",
            10 => "UpgradePlayerLv10",
            15 => "UpgradePlayerLv15",
            20 => "UpgradePlayerLv20",
            _ => null,
        };
        if (name != null) Analytics(name);
    }

    /// <summary>The player's gold (see <see cref="GoldAccount.Read"/>).</summary>
    private BigInteger Gold() => GoldAccount.Read(Data);
}
