using NineNets.Engine;

namespace NineNets.Services;

public enum RewardedVideoState { Empty, Loading, Loaded, Showing }

/// <summary>
/// The desktop rewarded video: the app's one rewarded-video object. It serves our own house advert
/// for Nine Nets, about six seconds long, drawn in the window by the game's UI on the top layer.
///
/// Loading: with worker threads on (<see cref="ServiceSettings.Threads"/>) a load completes on a
/// worker thread after a short real-time delay and the loaded / failed notification is raised on that
/// thread, as a phone SDK may do; otherwise it completes on the main thread on the frame after the
/// request. With fill off (<see cref="ServiceSettings.AdFill"/>) every load fails with "No fill".
///
/// Showing (main thread): the opening notification, then the app is paused (every component's pause
/// hook with true) and the game's time scale set to 0 so the field freezes, then the started
/// notification. The advert runs on unscaled frame time. Watched to the end: the rewarded notification
/// (amount 1, type "coins"), then it closes. Closed early (<see cref="Close"/>, the close button): no
/// reward. On closing: the closed notification, the time scale restored, then the app resumed (pause
/// hooks with false), which is when the game hands out rewards.
///
/// The state is guarded by a lock because a worker thread completes loads; notifications are always
/// raised outside the lock.
/// </summary>
public sealed class RewardedVideoAd
{
    /// <summary>Length of the house advert, in seconds of unscaled frame time.</summary>
    public const float AdvertSeconds = 6f;
    public const double RewardAmount = 1;
    public const string RewardType = "coins";
    public const string NoFillMessage = "No fill";
    /// <summary>Real time a load takes on a worker thread.</summary>
    public static readonly TimeSpan WorkerLoadDelay = TimeSpan.FromMilliseconds(800);

    private readonly object _gate = new();
    private readonly World _world;
    private RewardedVideoState _state;
    private int _loadGeneration;
    private long _mainThreadLoadDueFrame = -1;
    private bool _mainThreadLoadFills;
    private int _loadRequests;
    private double _elapsed;
    private long _shownFrame;
    private float _timeScaleBeforeShow = 1f;
    private RewardedVideoRunner? _runner;
    private AdvertPanel? _panel;

    internal RewardedVideoAd(World world) => _world = world;

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Started;
    public event EventHandler<AdRewardEventArgs>? Rewarded;
    public event EventHandler<EventArgs>? Closed;
    /// <summary>Part of the notification set; the house advert has no outside link, so it never raises it.</summary>
#pragma warning disable CS0067 // never raised, see above
    public event EventHandler<EventArgs>? LeavingApplication;
#pragma warning restore CS0067

    public RewardedVideoState State { get { lock (_gate) return _state; } }
    public bool IsShowing => State == RewardedVideoState.Showing;
    /// <summary>How many load requests have been made (including ones ignored because a video was already loading or loaded).</summary>
    public int LoadRequests { get { lock (_gate) return _loadRequests; } }
    /// <summary>Seconds of the advert played so far.</summary>
    public float Elapsed { get { lock (_gate) return (float)Math.Min(_elapsed, AdvertSeconds); } }
    /// <summary>Part of the advert played, 0 to 1.</summary>
    public float Progress => Elapsed / AdvertSeconds;
    public float SecondsLeft => AdvertSeconds - Elapsed;

    /// <summary>Asks for a video. Ignored while one is loading, loaded or showing.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool fills = ServiceSettings.AdFillOn(_world);
        bool onWorker = ServiceSettings.UseWorkerThreads(_world);
        int generation;
        lock (_gate)
        {
            _loadRequests++;
            if (_state != RewardedVideoState.Empty) return;
            _state = RewardedVideoState.Loading;
            generation = ++_loadGeneration;
            if (!onWorker)
            {
                _mainThreadLoadDueFrame = _world.Time.FrameCount + 1;
                _mainThreadLoadFills = fills;
            }
        }
        if (onWorker)
        {
            // The delay is measured by the worker in real time, not in game time.
            _ = Task.Run(async () =>
            {
                await Task.Delay(WorkerLoadDelay).ConfigureAwait(false);
                CompleteLoad(generation, fills);
            });
        }
        else
        {
            EnsureRunner();
        }
    }

    public bool IsLoaded() => State == RewardedVideoState.Loaded;

    /// <summary>Shows the loaded video; does nothing when none is loaded. Main thread only.</summary>
    public void Show()
    {
        lock (_gate)
        {
            if (_state != RewardedVideoState.Loaded) return;
            _state = RewardedVideoState.Showing;
            _elapsed = 0;
            _shownFrame = _world.Time.FrameCount;
        }
        EnsureRunner();
        Raise(Opening, EventArgs.Empty);
        _timeScaleBeforeShow = _world.Time.TimeScale;
        _world.Time.TimeScale = 0f;
        _world.SetPaused(true);
        _panel = AdvertPanel.Open(_world, this);
        Raise(Started, EventArgs.Empty);
    }

    /// <summary>The close button: ends the advert; without a reward unless it had already been watched to the end.</summary>
    public void Close() => End();

    /// <summary>Plays the rest of the advert at once, as if watched to the end (scripts and tests).</summary>
    public void FinishNow()
    {
        if (!IsShowing) return;
        lock (_gate) _elapsed = AdvertSeconds;
        Finish();
    }

    /// <summary>Once per frame on the main thread: completes a main-thread load and plays the advert.</summary>
    internal void Tick()
    {
        int generation = 0;
        bool completeLoad = false, fills = false, finished = false;
        lock (_gate)
        {
            if (_state == RewardedVideoState.Loading && _mainThreadLoadDueFrame >= 0 &&
                _world.Time.FrameCount >= _mainThreadLoadDueFrame)
            {
                completeLoad = true;
                generation = _loadGeneration;
                fills = _mainThreadLoadFills;
                _mainThreadLoadDueFrame = -1;
            }
            else if (_state == RewardedVideoState.Showing && _world.Time.FrameCount > _shownFrame)
            {
                _elapsed += _world.Time.UnscaledDeltaTime;
                finished = _elapsed >= AdvertSeconds - 1e-6;
            }
        }
        if (completeLoad) CompleteLoad(generation, fills);
        if (finished) Finish();
    }

    private void CompleteLoad(int generation, bool fills)
    {
        lock (_gate)
        {
            if (generation != _loadGeneration || _state != RewardedVideoState.Loading) return;
            _state = fills ? RewardedVideoState.Loaded : RewardedVideoState.Empty;
        }
        if (fills) Raise(Loaded, EventArgs.Empty);
        else Raise(FailedToLoad, new AdFailedToLoadEventArgs(NoFillMessage));
    }

    private void Finish()
    {
        if (!IsShowing) return;
        Raise(Rewarded, new AdRewardEventArgs(RewardAmount, RewardType));
        End();
    }

    private void End()
    {
        lock (_gate)
        {
            if (_state != RewardedVideoState.Showing) return;
            _state = RewardedVideoState.Empty;
        }
        var panel = _panel;
        _panel = null;
        panel?.CloseAdvert();
        Raise(Closed, EventArgs.Empty);
        _world.Time.TimeScale = _timeScaleBeforeShow;
        _world.SetPaused(false);
    }

    private void Raise<T>(EventHandler<T>? handler, T args) where T : EventArgs
    {
        if (handler == null) return;
        foreach (EventHandler<T> h in handler.GetInvocationList())
        {
            try { h(this, args); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void EnsureRunner()
    {
        if (_runner != null && !_runner.IsDestroyed) return;
        var go = _world.CreateObject("RewardedVideo");
        _world.Scenes.DontDestroyOnLoad(go);
        _runner = go.AddComponent<RewardedVideoRunner>();
        _runner.Video = this;
    }
}
