using System.Globalization;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// The game's clock: saves the game and measures the time away.
///
/// From its start hook on, the game is saved (through <see cref="gameQuitDelegate"/>) whenever the app
/// is paused or resumed, loses or gains focus, quits, on every frame while Escape, Home or Menu is held,
/// and after every <see cref="AutoSaveSeconds"/> of play without a save, so that a window that is lost
/// to a crash or a power cut loses little. <see cref="GetOffsetTime"/> tells the offline earnings how
/// many seconds have passed since the last save. The time away that is paid (<see cref="TimeAway"/>) is
/// read once, when the clock starts and before it can save (a focus change or a held Escape in the first
/// frames would otherwise overwrite "lastTime" before the offline panel asks); a game that started as a
/// new one (nothing saved, or an unreadable save set aside) has none.
///
/// One clock exists per process: <see cref="Instance"/> returns it, creating it in the running world
/// on first use if the scene did not hold one.
/// </summary>
public sealed class GameTimeController : Component
{
    /// <summary>The text form of "lastTime": local time to the second, the same whatever the culture.</summary>
    public const string LastTimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    /// <summary>Seconds of play (unscaled: game speed does not matter) after which the game saves on its own.</summary>
    public const float AutoSaveSeconds = 30f;
    /// <summary>Told to the player once when saving starts to fail (and again only after a save has worked).</summary>
    public const string SaveFailedNotice =
        "Your progress cannot be saved right now. The game keeps playing and will try again at the next save.";

    private static GameTimeController? _instance;
    private static GameQuitDelegate? _gameQuitDelegate;
    // The game restored at this start is a new one: whatever "lastTime" holds is not its time away.
    private static bool s_startedNewGame;

    // The time away read at the start hook; null until then.
    private int? _timeAway;

    private readonly Utf8Batch _saveBatch = new(8192);
    private float _secondsSinceSave;
    private bool _saveFailing;

    /// <summary>
    /// The save run by every trigger. Empty until a clock starts; its start hook then sets it to its
    /// own <see cref="SaveData"/>, replacing whatever it held.
    /// </summary>
    public static event GameQuitDelegate? gameQuitDelegate
    {
        add => _gameQuitDelegate += value;
        remove => _gameQuitDelegate -= value;
    }

    /// <summary>
    /// The process's clock. Created on a new object "GameTimeController" in the host's current world
    /// when there is none (or the one there was belongs to a world that is no longer running).
    /// </summary>
    public static GameTimeController Instance
    {
        get
        {
            var current = World.Current;
            if (_instance is { IsDestroyed: false } live && (current == null || live.World == current)) return live;
            if (current == null) throw new InvalidOperationException("The clock needs a running world (World.Current).");
            return Create(current);
        }
    }

    /// <summary>The clock of <paramref name="world"/>, created on a new object when the world has none.</summary>
    public static GameTimeController Create(World world)
    {
        if (_instance is { IsDestroyed: false } live && live.World == world) return live;
        return world.CreateObject("GameTimeController").AddComponent<GameTimeController>();
    }

    /// <summary>Runs <see cref="gameQuitDelegate"/> if it is set.</summary>
    public static void RunQuitDelegate() => _gameQuitDelegate?.Invoke();

    /// <summary>Forgets the clock and empties <see cref="gameQuitDelegate"/> (a new run, tests).</summary>
    public static void Reset()
    {
        _instance = null;
        _gameQuitDelegate = null;
        s_startedNewGame = false;
    }

    /// <summary>
    /// Told by the start-up restore whether the game it set up is a new one: then the time away is 0,
    /// whatever an old or unreadable save left under "lastTime".
    /// </summary>
    public static void StartedNewGame(bool isNew)
    {
        s_startedNewGame = isNew;
        if (isNew && _instance is { } clock) clock._timeAway = 0;
    }

    /// <summary>Becomes the process's clock, unless another one is live in this world (then this one removes itself).</summary>
    protected override void OnCreate()
    {
        if (_instance is { IsDestroyed: false } other && other != this && other.World == World)
        {
            Log.Warning("There is already a clock; the second one is removed");
            World.Destroy(this);
            return;
        }
        _instance = this;
    }

    /// <summary>Takes over the save slot (a second clock on its way out does not).</summary>
    protected override void OnStart()
    {
        if (_instance != this) return;
        // Before the save slot is taken: no save of this run has touched "lastTime" yet.
        _timeAway = s_startedNewGame ? 0 : GetOffsetTime();
        Log.Info("Time away since the last save: " + _timeAway.Value.ToString(CultureInfo.InvariantCulture) + " s");
        _gameQuitDelegate = SaveData;
    }

    /// <summary>Saves while Escape, Home or Menu is held, and after <see cref="AutoSaveSeconds"/> without a save.</summary>
    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetKey(Key.Escape) || input.GetKey(Key.Home) || input.GetKey(Key.Menu)) RunQuitDelegate();

        _secondsSinceSave += World.Time.UnscaledDeltaTime;
        if (_secondsSinceSave >= AutoSaveSeconds)
        {
            _secondsSinceSave = 0;
            RunQuitDelegate();
        }
    }

    protected override void OnAppFocus(bool focused) => RunQuitDelegate();

    protected override void OnAppPause(bool paused) => RunQuitDelegate();

    protected override void OnAppQuit() => RunQuitDelegate();

    protected override void OnDestroyed()
    {
        _gameQuitDelegate -= SaveData;
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Saves the game: the time now under "lastTime" and the game state's JSON text (also written to
    /// the log) under "gameData", both in one store transaction so that the two always belong together.
    /// A store that cannot be written is logged, the player told once, and the next trigger tries again.
    /// </summary>
    public void SaveData()
    {
        var data = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (data == null)
        {
            Log.Warning("Nothing to save yet: the game state is not loaded");
            return;
        }
        _secondsSinceSave = 0;
        // Both texts go to the store as UTF-8 bytes from kept buffers: a save makes no string.
        Span<char> lastTime = stackalloc char[32];
        World.Clock.Now.TryFormat(lastTime, out int timeLength, LastTimeFormat, CultureInfo.InvariantCulture);
        var json = GameAllDataJson.SerializeToBuffer(data, out _);
        Log.Info($"{json}");
        _saveBatch.Clear().Add(GameDataStore.LastTimeKey, lastTime[..timeLength]).Add(GameDataStore.GameDataKey, json);
        try
        {
            World.Store.SetUtf8Texts(_saveBatch.Texts);
            if (_saveFailing)
            {
                _saveFailing = false;
                Log.Info("The game can be saved again");
            }
            Log.Flush(); // the log file holds the save's line before the game goes on
        }
        catch (StoreWriteException ex)
        {
            Log.Error("The game could not be saved: " + ex.Message);
            Log.Flush(); // in the log file before the player is told
            if (!_saveFailing)
            {
                _saveFailing = true;
                GameNotices.For(World).Post(SaveFailedNotice);
            }
        }
        finally
        {
            _saveBatch.Clear();
        }
    }

    /// <summary>
    /// The time away the offline earnings pay: <see cref="GetOffsetTime"/> as it was when this clock
    /// started, before any save of this run could overwrite "lastTime"; 0 when the game started as a
    /// new one. A clock asked before it has started reads it now.
    /// </summary>
    public int TimeAway => _timeAway ?? (s_startedNewGame ? 0 : GetOffsetTime());

    /// <summary>
    /// Whole seconds from the last save to now, truncated toward zero: 0 when nothing was saved yet,
    /// negative when the clock has been set back since.
    /// </summary>
    public int GetOffsetTime()
    {
        string? text = World.Store.GetString(GameDataStore.LastTimeKey);
        if (string.IsNullOrEmpty(text)) return 0;
        if (!DateTime.TryParseExact(text, LastTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var then))
        {
            Log.Warning("The time of the last save cannot be read: " + text);
            return 0;
        }
        long seconds = (World.Clock.Now - then).Ticks / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }
}
