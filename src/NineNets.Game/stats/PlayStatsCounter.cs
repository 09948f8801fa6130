using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Stats;

/// <summary>
/// Counts the player's lifetime statistics (<see cref="PlayStatsRecord"/>) and keeps them under the store key
/// "stats". Balls fired come from the message <c>OnLaucheFire</c>; balls hit out, golden balls, carts
/// unloaded and offline earnings from <see cref="GameEvents"/>; gold earned and spent from the message
/// <c>OnGoldValueChange</c>, which everyone who changes gold sends: the rise or fall of <c>gold</c> since
/// the last one is earned or spent. When the game record is replaced (a restore or an import) its gold
/// becomes the new starting point and counts as neither. Time played is unscaled time while the game runs.
///
/// The statistics are saved when the app loses or gains focus, is paused or resumed, quits, every
/// <see cref="SaveSeconds"/> of play and when this component goes. A stored text that does not read
/// is logged and the counts start again from zero.
/// </summary>
public sealed class PlayStatsCounter : Component
{
    // The saved text's UTF-8 bytes, in a buffer kept for the next save (a save makes no string).
    private readonly Utf8Batch _saveBytes = new(1024);
    public const string StoreKey = "stats";
    public const float SaveSeconds = 30f;

    private readonly Action<int, object[]> _onFire;
    private readonly Action<int, object[]> _onGold;
    private PlayStatsRecord _stats = new();
    private readonly GoldFollower _gold = new();
    // Gold earned and spent since the totals were last brought up to date: the totals are big integers,
    // which a sum past the int range makes again, so a pick-up adds to these and a reading folds them in.
    private long _earnedPending, _spentPending;
    private float _sinceSave;
    private bool _subscribed;

    public PlayStatsCounter()
    {
        _onFire = OnLaucheFire;
        _onGold = OnGoldValueChange;
    }

    /// <summary>A copy of the counts now.</summary>
    public PlayStatsRecord Current => Folded().Clone();

    private PlayStatsRecord Folded()
    {
        if (_earnedPending != 0) { _stats.GoldEarned += _earnedPending; _earnedPending = 0; }
        if (_spentPending != 0) { _stats.GoldSpent += _spentPending; _spentPending = 0; }
        return _stats;
    }

    /// <summary>The statistics component of the world, or null.</summary>
    public static PlayStatsCounter? For(World world) => world.FindComponent<PlayStatsCounter>();

    /// <summary>Reads the stored statistics (zero when there are none or they do not read).</summary>
    public static PlayStatsRecord Load(IKeyValueStore store)
    {
        string? text = store.GetString(StoreKey);
        if (string.IsNullOrEmpty(text)) return new PlayStatsRecord();
        if (PlayStatsRecord.TryParse(text, out var stats, out string? reason)) return stats;
        Log.Warning("The stored statistics cannot be read (" + reason + "); they start again from zero. They were: " + text);
        return new PlayStatsRecord();
    }

    protected override void OnStart()
    {
        _stats = Load(World.Store);
        _earnedPending = _spentPending = 0;
        MessageBus.RegisterReader(E_MsgEventType.OnLaucheFire, _onFire);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, _onGold);
        GameEvents.BallHitOut += OnBallHitOut;
        GameEvents.GoldenBallFired += OnGoldenBall;
        GameEvents.CartUnloaded += OnCartUnloaded;
        GameEvents.OfflineEarned += OnOfflineEarned;
        _subscribed = true;
        _gold.Follow();
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        _stats.SecondsPlayed += dt;
        _gold.Follow();
        _sinceSave += dt;
        if (_sinceSave >= SaveSeconds) Save();
    }

    protected override void OnAppFocus(bool focused) => Save();

    protected override void OnAppPause(bool paused) => Save();

    protected override void OnAppQuit() => Save();

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        _subscribed = false;
        MessageBus.Unregister(E_MsgEventType.OnLaucheFire, _onFire);
        MessageBus.Unregister(E_MsgEventType.OnGoldValueChange, _onGold);
        GameEvents.BallHitOut -= OnBallHitOut;
        GameEvents.GoldenBallFired -= OnGoldenBall;
        GameEvents.CartUnloaded -= OnCartUnloaded;
        GameEvents.OfflineEarned -= OnOfflineEarned;
        Save();
    }

    /// <summary>Writes the counts to the store now; a store that cannot be written is logged and tried again later.</summary>
    public void Save()
    {
        _sinceSave = 0;
        try
        {
            World.Store.SetUtf8Texts(_saveBytes.Clear().Add(StoreKey, Folded().ToJsonChars()).Texts);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The statistics could not be saved: " + ex.Message);
        }
    }

    private void OnLaucheFire(int key, object[] args) => _stats.BallsFired++;

    private void OnBallHitOut() => _stats.BallsHitOut++;

    private void OnGoldenBall() => _stats.GoldenBalls++;

    private void OnCartUnloaded() => _stats.CartsUnloaded++;

    private void OnOfflineEarned(BigInteger amount)
    {
        if (amount > _stats.BestOfflineEarning) _stats.BestOfflineEarning = amount;
    }

    private void OnGoldValueChange(int key, object[] args)
    {
        if (_gold.Change(out long small, out var change))
        {
            // Both amounts are at least 0, so a 64-bit change cannot be long.MinValue.
            if (small > 0 && small <= long.MaxValue - _earnedPending) _earnedPending += small;
            else if (small < 0 && -small <= long.MaxValue - _spentPending) _spentPending += -small;
            else if (small > 0) _stats.GoldEarned += small;
            else if (small < 0) _stats.GoldSpent += -small;
            return;
        }
        if (change.Sign > 0)
        {
            if (change <= long.MaxValue - _earnedPending) _earnedPending += (long)change;
            else _stats.GoldEarned += change;
        }
        else if (change.Sign < 0)
        {
            if (-change <= long.MaxValue - _spentPending) _spentPending += (long)-change;
            else _stats.GoldSpent -= change;
        }
    }
}
