using System.Diagnostics;

namespace NineNets.Bench;

/// <summary>
/// The bench runs itself once more, in a child process: with the runtime told to compile hot code in
/// its final optimised form as soon as it is hot (no tier-up delay; otherwise that takes tens of seconds
/// of a busy game and the warm-ups would measure half-optimised code), and under xvfb-run when there
/// is no display but Xvfb is installed.
/// </summary>
public static class Relaunch
{
    private const string Marker = "NINENETS_BENCH_CHILD";
    /// <summary>The runtime setting the child runs with; the programs it starts in turn are started without it.</summary>
    public const string TierUpVariable = "DOTNET_TC_CallCountingDelayMs";

    public static bool Needed() => Environment.GetEnvironmentVariable(Marker) != "1";

    /// <summary>The child's exit code, or null when the bench cannot start itself (it then runs as it is).</summary>
    public static int? Run(string[] args)
    {
        var self = Environment.ProcessPath;
        if (self == null) return null;
        var command = new List<string>();
        bool viaDotnet = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xvfb-run") is { } xvfb)
            command.AddRange(new[] { xvfb, "-a", "-s", "-screen 0 1920x1200x24" });
        command.Add(self);
        if (viaDotnet) command.Add(typeof(Relaunch).Assembly.Location);
        command.AddRange(args);

        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        info.Environment[Marker] = "1";
        info.Environment[TierUpVariable] = "0";
        using var p = Process.Start(info);
        if (p == null) return null;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
