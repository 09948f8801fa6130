using System.Reflection;
using NineNets.Engine.Automation;

namespace NineNets.Desktop;

/// <summary>
/// The settings compiled into this program's assembly metadata (MSBuild properties of the project),
/// each overridable by its environment variable. Values are handed to the world and never logged.
/// </summary>
internal static class BuildSettings
{
    public static IReadOnlyDictionary<string, string> Load(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var compiled = typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(static a => a.Value != null)
            .ToDictionary(static a => a.Key, static a => a.Value!);
        var settings = new Dictionary<string, string>();
        foreach (var (key, variable) in HostSettings.All)
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) compiled.TryGetValue(key, out value);
            if (!string.IsNullOrEmpty(value)) settings[key] = value;
        }
        return settings;
    }
}
