using System.Collections;
using NineNets.Assets;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The analytics side and the game's one entry point for events: <see cref="Analytics"/> sends an
/// event to the analytics layer and passes it on to the attribution side (<see cref="AppFlyerInit"/>),
/// so both services see every game event under the same name. It sits in the start-up scene, survives
/// scene loads, and gates the start of the game on the analytics dependency check.
///
/// Readiness: <c>app</c> goes from unset to set once, when the check reports available. The check may
/// complete on a worker thread; its completion only stores <c>app</c> (or the failed flag) with a
/// volatile write and writes one log line. The main thread reads them with volatile reads once per
/// frame, so a reader that sees <c>app</c> set also sees the handle fully built.
///
/// Events raised before readiness wait, each in its own timed sequence, and are all sent at the end of
/// the first frame after readiness. If the check fails, the analytics layer stays unavailable for the
/// run: waiting and later events go to the attribution side only (it needs no dependency check), once.
/// If the check is merely slow, the start-up still loads the game scene after five seconds and events
/// keep waiting for the check's outcome.
/// </summary>
public sealed class FirebaseInit : Component
{
    public const string GameSceneName = SampleScene.Name;
    /// <summary>Longest the start-up waits for the check before loading the game scene (unscaled seconds).</summary>
    public const float StartupTimeoutSeconds = 5f;

    private static FirebaseInit? instance;
    private static AnalyticsApp? app;
    // Which check may still publish `app`: a late completion of a check from before a reset (an earlier
    // world in this process) is ignored. Process-wide because `app` is; the check's own flags belong to
    // the world's analytics layer.
    private static int s_generation;

    private double _createdAt;

    /// <summary>Set by the start-up scene: this instance loads the game scene once the check has ended (or timed out).</summary>
    public bool LoadsGameScene { get; set; }

    /// <summary>The live instance of the running world; created (with a dependency check) when there is none.</summary>
    public static FirebaseInit Instance => For(PlatformServices.CurrentWorld);

    public static FirebaseInit For(World world)
    {
        if (instance is { IsDestroyed: false } live && live.World == world) return live;
        instance = world.One<FirebaseInit>("FirebaseInit");
        return instance;
    }

    /// <summary>True once the analytics dependency check has reported available.</summary>
    public static bool IsReady => Volatile.Read(ref app) != null;
    /// <summary>True once this world's check has reported a status other than available.</summary>
    public bool CheckFailed => Volatile.Read(ref PlatformServices.For(World).Analytics.CheckFailed) != 0;

    /// <summary>Forgets the instance and the readiness (test host, between runs); a late worker completion of an older check is ignored.</summary>
    public static void Reset()
    {
        instance = null;
        Interlocked.Increment(ref s_generation);
        Volatile.Write(ref app, null);
    }

    protected override void OnCreate()
    {
        instance ??= this;
        World.Scenes.DontDestroyOnLoad(GameObject);
        _createdAt = World.Time.UnscaledTime;
        if (!IsReady) StartDependencyCheck(World);
    }

    protected override void OnStart()
    {
        if (LoadsGameScene) StartCoroutine(LoadGameSceneWhenReady());
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private static void StartDependencyCheck(World world)
    {
        // One check per run; a failed one is not repeated.
        var sdk = PlatformServices.For(world).Analytics;
        if (Interlocked.Exchange(ref sdk.CheckStarted, 1) != 0) return;
        int generation = Volatile.Read(ref s_generation);
        sdk.CheckAndFixDependenciesAsync(status => OnCheckCompleted(generation, sdk, status));
    }

    // May run on a worker thread: it only publishes the outcome and writes its log line.
    private static void OnCheckCompleted(int generation, AnalyticsSdk sdk, DependencyStatus status)
    {
        if (generation != Volatile.Read(ref s_generation)) return;
        if (status == DependencyStatus.Available)
        {
            Volatile.Write(ref app, sdk.DefaultInstance);
            Log.Info("连接成功");
        }
        else
        {
            Volatile.Write(ref sdk.CheckFailed, 1);
            Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    private IEnumerator LoadGameSceneWhenReady()
    {
        while (!IsReady && !CheckFailed)
        {
            if (World.Time.UnscaledTime - _createdAt >= StartupTimeoutSeconds - 1e-6)
            {
                Log.Warning("Analytics not ready after " + StartupTimeoutSeconds + " s; starting the game without it");
                break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        World.Scenes.LoadScene(GameSceneName);
    }

    /// <summary>Raises one event: sent to both services once analytics is ready. Never fails towards the caller.</summary>
    public void Analytics(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        StartCoroutine(WaitAnalytics(eventName));
    }

    /// <summary>The timed sequence behind <see cref="Analytics"/>: checks readiness at once, then at the end of every frame.</summary>
    public IEnumerator WaitAnalytics(string eventName)
    {
        while (true)
        {
            var ready = Volatile.Read(ref app);
            if (ready != null)
            {
                ready.LogEvent(eventName);
                AppFlyerInit.For(World).TrackEvent(eventName);
                yield break;
            }
            if (CheckFailed)
            {
                AppFlyerInit.For(World).TrackEvent(eventName);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
