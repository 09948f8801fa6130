/*
 * Checks that BuildSettings.Load prefers a non-empty environment value over the one built in, and
 * that the windowed and verbose flags add settings of their own. The environment is passed in as a
 * lookup function, so the tests do not touch the process's real variables.
 */
using NineNets.Desktop;
using NineNets.Services;

namespace NineNets.Tests.Desktop;

public class BuildSettingsTests
{
    [Fact]
    public void Every_identifier_comes_from_the_build_unless_its_environment_variable_is_set()
    {
        var env = new Dictionary<string, string?>
        {
            ["NINENETS_AD_APP_ID"] = "from-env",
            ["NINENETS_ATTRIBUTION_DEV_KEY"] = "", // empty: the build's value stays
        };

        // Names missing from the dictionary give null, which, like the empty string, leaves the
        // build's value.
        var settings = BuildSettings.Load(windowed: false, verbose: false, name => env.GetValueOrDefault(name));

        Assert.Equal("from-env", settings[ServiceSettings.AdAppId]);
        Assert.Equal("test-rewarded-unit-id", settings[ServiceSettings.AdRewardedUnitId]);
        Assert.Equal("test-attribution-dev-key", settings[ServiceSettings.AttributionDevKey]);
        Assert.Equal("com.ninenets.test", settings[ServiceSettings.AttributionAppId]);
    }

    [Theory]
    [InlineData(true, false, "on", null)]
    [InlineData(false, true, null, "true")]
    public void The_window_lets_services_use_worker_threads_and_verbose_shows_the_error_overlay(bool windowed, bool verbose, string? threads, string? overlay)
    {
        var settings = BuildSettings.Load(windowed, verbose, _ => null);

        // A missing key reads as null, so a flag that is off must leave no value at all.
        Assert.Equal(threads, settings.GetValueOrDefault(ServiceSettings.Threads));
        Assert.Equal(overlay, settings.GetValueOrDefault(ServiceSettings.Verbose));
    }
}
