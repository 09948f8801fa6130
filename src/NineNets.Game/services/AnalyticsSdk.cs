using NineNets.Engine;

namespace NineNets.Services;

/// <summary>Outcome of the analytics layer's dependency check; 0 means available.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableOther = 3,
}

/// <summary>
/// The analytics layer of the desktop build. Before events can be logged it checks its dependencies
/// (how the check ends is the setting <see cref="ServiceSettings.AnalyticsCheck"/>). The desktop layer
/// has nothing to wait for, so the check ends at once: with worker threads on, the completion runs on
/// a worker thread as soon as one picks it up; otherwise on the calling thread. "pending" holds the check
/// until <see cref="CompletePendingCheck"/> is called. Logged events go to "analytics.jsonl" in the data folder.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Set once the game's start-up check of this world has begun (one check per run).</summary>
    internal int CheckStarted;
    /// <summary>Set once this world's check has reported a status other than available.</summary>
    internal int CheckFailed;

    private readonly World _world;
    private readonly object _gate = new();
    private readonly List<Action<DependencyStatus>> _pending = new();
    private AnalyticsApp? _defaultInstance;

    internal AnalyticsSdk(World world) => _world = world;

    /// <summary>The app handle that logs events.</summary>
    public AnalyticsApp DefaultInstance => _defaultInstance ??= new AnalyticsApp(_world, new JsonLinesFile(_world.DataDirectory, FileName));

    /// <summary>Checks (and would fix) the dependencies; <paramref name="completed"/> receives the status when the check ends.</summary>
    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var mode = ServiceSettings.Get(_world, ServiceSettings.AnalyticsCheck);
        if (mode == "pending")
        {
            lock (_gate) _pending.Add(completed);
            return;
        }
        var status = mode == "unavailable" ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        if (ServiceSettings.UseWorkerThreads(_world))
        {
            _ = Task.Run(() => completed(status));
        }
        else
        {
            completed(status);
        }
    }

    /// <summary>True while a check started in "pending" mode waits for <see cref="CompletePendingCheck"/>.</summary>
    public bool HasPendingCheck { get { lock (_gate) return _pending.Count > 0; } }

    /// <summary>Ends the held checks with <paramref name="status"/> (on the calling thread).</summary>
    public void CompletePendingCheck(DependencyStatus status)
    {
        Action<DependencyStatus>[] waiting;
        lock (_gate)
        {
            waiting = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var completed in waiting) completed(status);
    }
}

/// <summary>The analytics layer's app handle: logs events by name, without parameters.</summary>
public sealed class AnalyticsApp
{
    private readonly World _world;
    private readonly JsonLinesFile _file;

    internal AnalyticsApp(World world, JsonLinesFile file)
    {
        _world = world;
        _file = file;
    }

    /// <summary>Where the events go; empty when the world has no data folder.</summary>
    public string FilePath => _file.FilePath;

    public void LogEvent(string name) => _file.Append(_world.Clock.Now, name, Array.Empty<KeyValuePair<string, string>>());
}
