namespace NineNets.Engine.Automation;

/// <summary>
/// Keys of <see cref="World.Settings"/>: values the build supplies (and environment variables may
/// override). Game code reads them only to hand them to the outside services; they are never logged.
/// </summary>
public static class HostSettings
{
    /// <summary>The advertising application identifier.</summary>
    public const string AdAppId = "NineNetsAdAppId";
    /// <summary>The rewarded-video ad unit identifier.</summary>
    public const string AdRewardedUnitId = "NineNetsAdRewardedUnitId";
    /// <summary>The attribution service's developer key.</summary>
    public const string AttributionDevKey = "NineNetsAttributionDevKey";
    /// <summary>The application identifier registered with the attribution service.</summary>
    public const string AttributionAppId = "NineNetsAttributionAppId";

    /// <summary>Every key with the environment variable that overrides it.</summary>
    public static IReadOnlyList<(string Key, string EnvironmentVariable)> All { get; } = new[]
    {
        (AdAppId, "NINENETS_AD_APP_ID"),
        (AdRewardedUnitId, "NINENETS_AD_REWARDED_UNIT_ID"),
        (AttributionDevKey, "NINENETS_ATTRIBUTION_DEV_KEY"),
        (AttributionAppId, "NINENETS_ATTRIBUTION_APP_ID"),
    };
}
