using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The settings the services read from <see cref="World.Settings"/>. The build supplies the advert and
/// attribution identifiers (the desktop host fills them from assembly metadata and environment
/// overrides); the services read them at the point of use and hand them straight to the platform layer.
/// Nothing writes their values to the log or to the event files.
/// </summary>
public static class ServiceSettings
{
    /// <summary>The advertising application identifier.</summary>
    public const string AdAppId = "ad.appId";
    /// <summary>The rewarded-video ad unit identifier.</summary>
    public const string AdRewardedUnitId = "ad.rewardedUnitId";
    /// <summary>The attribution service's developer key.</summary>
    public const string AttributionDevKey = "attribution.devKey";
    /// <summary>The application identifier registered with the attribution service.</summary>
    public const string AttributionAppId = "attribution.appId";

    /// <summary>"off" makes every video load fail with no fill (to exercise the "no video ready" paths).</summary>
    public const string AdFill = "ad.fill";
    /// <summary>Environment variable with the same meaning as <see cref="AdFill"/>; the setting wins when both are given.</summary>
    public const string AdFillEnvironment = "NINENETS_AD_FILL";

    /// <summary>
    /// "on": video loads and the analytics dependency check complete on worker threads after a short
    /// real-time delay, as a phone SDK does (the window host sets this). Anything else (the default,
    /// used by the headless runner and tests): they complete on the main thread, a load on the frame
    /// after it was asked for and the check at once, so runs stay deterministic.
    /// </summary>
    public const string Threads = "services.threads";

    /// <summary>
    /// How the desktop analytics dependency check ends: "available" (default), "unavailable" (the check
    /// fails) or "pending" (it ends only when <see cref="AnalyticsSdk.CompletePendingCheck"/> is called).
    /// </summary>
    public const string AnalyticsCheck = "analytics.check";

    /// <summary>"true" shows the red on-screen overlay of error lines from the start (F4 shows and hides it).</summary>
    public const string Verbose = "verbose";

    /// <summary>The setting's value, or the empty string when it is not set.</summary>
    public static string Get(World world, string key) =>
        world.Settings.TryGetValue(key, out var value) ? value : "";

    public static bool IsOn(World world, string key) =>
        world.Settings.TryGetValue(key, out var value) && (value == "on" || value == "true");

    /// <summary>False when fill is switched off by the setting or, without the setting, by the environment.</summary>
    public static bool AdFillOn(World world)
    {
        if (world.Settings.TryGetValue(AdFill, out var value)) return !IsOff(value);
        return !IsOff(Environment.GetEnvironmentVariable(AdFillEnvironment));
    }

    public static bool UseWorkerThreads(World world) => IsOn(world, Threads);

    private static bool IsOff(string? value) =>
        value != null && (value.Equals("off", StringComparison.OrdinalIgnoreCase) || value == "0" ||
                          value.Equals("false", StringComparison.OrdinalIgnoreCase));
}
