using System.Reflection;
using NineNets.Services;

namespace NineNets.Desktop;

/// <summary>
/// The settings handed to the world: the identifiers compiled into this program's assembly metadata
/// (MSBuild properties of the project), each overridable by its environment variable, and the host's
/// own switches. Values are never logged.
/// </summary>
internal static class BuildSettings
{
    /// <summary>Assembly metadata key, world setting key, overriding environment variable.</summary>
    public static readonly (string Metadata, string Setting, string Environment)[] Identifiers =
    {
        ("NineNetsAdAppId", ServiceSettings.AdAppId, "NINENETS_AD_APP_ID"),
        ("NineNetsAdRewardedUnitId", ServiceSettings.AdRewardedUnitId, "NINENETS_AD_REWARDED_UNIT_ID"),
        ("NineNetsAttributionDevKey", ServiceSettings.AttributionDevKey, "NINENETS_ATTRIBUTION_DEV_KEY"),
        ("NineNetsAttributionAppId", ServiceSettings.AttributionAppId, "NINENETS_ATTRIBUTION_APP_ID"),
    };

    /// <param name="windowed">The window host lets the outside services finish on worker threads, as on a phone; headless runs keep them on the main thread.</param>
    public static IReadOnlyDictionary<string, string> Load(bool windowed, bool verbose, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var compiled = typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(static a => a.Value != null)
            .ToDictionary(static a => a.Key, static a => a.Value!);
        var settings = new Dictionary<string, string>();
        foreach (var (metadata, setting, variable) in Identifiers)
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) compiled.TryGetValue(metadata, out value);
            if (!string.IsNullOrEmpty(value)) settings[setting] = value;
        }
        if (windowed) settings[ServiceSettings.Threads] = "on";
        if (verbose) settings[ServiceSettings.Verbose] = "true";
        return settings;
    }
}
