using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Stats;

/// <summary>
/// Records the player's progress (<see cref="ProgressLog"/>) under the store key "progress", apart from
/// the saved game: after every <see cref="RowSeconds"/> of play (unscaled time while the game runs) a
/// row with the gold and level then and the gold earned in that minute. Gold earned is every rise of
/// <c>gold</c> between two <c>OnGoldValueChange</c> messages, as the statistics count it, less the
/// offline earnings, which get a mark of their own at the minute they are paid. When the game record is
/// replaced (a restore or an import) its gold is the new starting point and counts as no income.
///
/// The record is saved with every row, and when the app loses focus, is paused, quits or this component
/// goes. A stored text that does not read is logged and the record starts again, empty.
/// </summary>
public sealed class ProgressRecorder : Component
{
    // The saved text's UTF-8 bytes, in a buffer kept for the next save (a save makes no string).
    private readonly Utf8Batch _saveBytes = new(1024);
    public const string StoreKey = "progress";
    public const float RowSeconds = 60f;

    private readonly Action<int, object[]> _onGold;
    private ProgressLog _log = new();
    private readonly GoldFollower _gold = new();
    private BigInteger _income;
    // Income added since _income was last brought up to date (a sum past the int range makes a new big
    // integer, so a pick-up adds here and a reading folds it in).
    private long _incomePending;

    private BigInteger Income()
    {
        if (_incomePending != 0) { _income += _incomePending; _incomePending = 0; }
        return _income;
    }
    private BigInteger _offlinePaid;
    private bool _markedThisRun;
    private float _sinceRow;
    private bool _subscribed;

    public ProgressRecorder() => _onGold = OnGoldValueChange;

    /// <summary>The record as it is now (the recorder's own; read it, do not change it).</summary>
    public ProgressLog Record => _log;

    /// <summary>The gold earned so far in the minute under way.</summary>
    public BigInteger IncomeThisMinute => Income();

    /// <summary>Seconds of play in the minute under way.</summary>
    public float SecondsIntoMinute => _sinceRow;

    public static ProgressRecorder? For(World world) => world.FindComponent<ProgressRecorder>();

    /// <summary>The minute of the wall clock now.</summary>
    public static long MinuteOf(DateTime time) => time.Ticks / TimeSpan.TicksPerMinute;

    /// <summary>The local time a minute of the record stands for.</summary>
    public static DateTime TimeOf(long minute) => new(minute * TimeSpan.TicksPerMinute);

    /// <summary>Reads the stored record (empty when there is none or it does not read).</summary>
    public static ProgressLog Load(IKeyValueStore store)
    {
        string? text = store.GetString(StoreKey);
        if (string.IsNullOrEmpty(text)) return new ProgressLog();
        if (ProgressLog.TryParse(text, out var log, out string? reason)) return log;
        Log.Warning("The stored progress record cannot be read (" + reason + "); it starts again.");
        return new ProgressLog();
    }

    protected override void OnStart()
    {
        _log = Load(World.Store);
        ReserveAhead();
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, _onGold);
        GameEvents.OfflineEarned += OnOfflineEarned;
        _subscribed = true;
        _gold.Follow();
    }

    protected override void OnUpdate()
    {
        _gold.Follow();
        _sinceRow += World.Time.UnscaledDeltaTime;
        if (_sinceRow < RowSeconds) return;
        _sinceRow -= RowSeconds;
        AddRow();
    }

    /// <summary>Closes the minute under way as a row now and saves.</summary>
    public void AddRow()
    {
        var record = _gold.Record;
        long minute = MinuteOf(World.Clock.Now);
        int level = record?.level ?? 0;
        // A gold kept as a number is read as one (its text would be made for the reading), and with an
        // income within 64 bits the row keeps both as numbers: no big integer is made for either.
        if (record != null && GoldAccount.TryReadNumber(record, out long number) && _income >= long.MinValue && _income <= long.MaxValue)
            _log.AddNumbers(minute, number, (Int128)(long)_income + _incomePending, level);
        else
        {
            var gold = record != null && Amount.TryParse(record.gold, out var g) ? g : _gold.Last;
            _log.Add(minute, gold, Income(), level);
        }
        _income = BigInteger.Zero;
        _incomePending = 0;
        Save();
    }

    // Moments out of play: the rows of the next stretch get their room made here rather than in a frame.
    protected override void OnAppFocus(bool focused)
    {
        ReserveAhead();
        Save();
    }

    protected override void OnAppPause(bool paused)
    {
        ReserveAhead();
        Save();
    }

    /// <summary>
    /// Makes ready, ahead, the room the rows of the next stretch of play need: their places in the record,
    /// and the save's buffers for the longer text (a row and its save then allocate nothing).
    /// </summary>
    public void ReserveAhead()
    {
        int chars = _log.TextLengthAhead(_log.ReserveAhead());
        CompactJson.Reserve(chars);
        _saveBytes.Reserve(chars);
    }

    protected override void OnAppQuit() => Save();

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        _subscribed = false;
        MessageBus.Unregister(E_MsgEventType.OnGoldValueChange, _onGold);
        GameEvents.OfflineEarned -= OnOfflineEarned;
        Save();
    }

    /// <summary>Writes the record to the store; a store that cannot be written is logged and tried again later.</summary>
    public void Save()
    {
        try
        {
            World.Store.SetUtf8Texts(_saveBytes.Clear().Add(StoreKey, _log.ToJsonChars()).Texts);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The progress record could not be saved: " + ex.Message);
        }
    }

    private void OnGoldValueChange(int key, object[] args)
    {
        if (_gold.Change(out long small, out var change))
        {
            if (small <= 0) return;
            if (small <= long.MaxValue - _incomePending) _incomePending += small;
            else _income += small;
            return;
        }
        if (change.Sign <= 0) return;
        if (change <= long.MaxValue - _incomePending) _incomePending += (long)change;
        else _income += change;
    }

    /// <summary>Offline earnings were paid (the total of this time away): they are marked, and are not income of the minute.</summary>
    private void OnOfflineEarned(BigInteger total)
    {
        if (total >= long.MinValue && total <= long.MaxValue && _offlinePaid >= long.MinValue && _offlinePaid <= long.MaxValue
            && _income >= long.MinValue && _income <= long.MaxValue)
        {
            // Within 64 bits the sums are worked out in 128 (a big integer past the int range is made anew by each sum).
            Int128 paid = (Int128)(long)total - (long)_offlinePaid;
            Int128 before = (Int128)(long)_income + _incomePending;
            Int128 left = paid >= before ? 0 : before - paid;
            _offlinePaid = total;
            if (left <= long.MaxValue)
            {
                _income = BigInteger.Zero;
                _incomePending = (long)left;
            }
            else
            {
                _income = (BigInteger)left;
                _incomePending = 0;
            }
        }
        else
        {
            var paidNow = total - _offlinePaid;
            _offlinePaid = total;
            var income = Income();
            _income = paidNow >= income ? BigInteger.Zero : income - paidNow;
        }
        if (total.Sign <= 0) return; // nothing paid: nothing to mark
        _log.MarkOffline(MinuteOf(World.Clock.Now), total, _markedThisRun);
        _markedThisRun = true;
    }
}
