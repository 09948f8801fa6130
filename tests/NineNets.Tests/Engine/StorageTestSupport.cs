using System.Diagnostics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>A fresh folder under the temp folder, readable by every user, removed afterwards.</summary>
public sealed class StorageTempDir : IDisposable
{
    public StorageTempDir()
    {
        // Not Directory.CreateTempSubdirectory: it makes the folder private, and some tests hand it to
        // another user.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ninenets-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Db => System.IO.Path.Combine(Path, SqliteKeyValueStore.FileName);

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Sets Unix permissions given in octal ("555"); nothing on Windows.</summary>
    public static void SetMode(string path, string octal)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
    }

    public void Dispose()
    {
        try
        {
            foreach (var dir in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                SetMode(dir, "755");
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Starts NineNets.StoreProbe, the second process of the store and lock tests.</summary>
public sealed class StoreProbeProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private StoreProbeProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lines) _lines.Add(e.Data);
        };
        _process.BeginOutputReadLine();
    }

    /// <summary>Whether the test process ignores file permissions (root), so that a read-only folder needs another user.</summary>
    public static bool RunsPrivileged => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>setpriv runs the probe as the unprivileged user "nobody" when the tests run as root.</summary>
    public static bool CanRunUnprivileged => !OperatingSystem.IsWindows()
        && (!RunsPrivileged || File.Exists("/usr/bin/setpriv"));

    /// <summary>Starts the probe with the given arguments; <paramref name="unprivileged"/> runs it as "nobody" when the tests run as root.</summary>
    public static StoreProbeProcess Start(bool unprivileged, params string[] args)
    {
        var dll = typeof(global::NineNets.StoreProbe.Program).Assembly.Location;
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (unprivileged && RunsPrivileged)
        {
            info.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = System.IO.Path.GetTempPath();
        }
        else
        {
            info.FileName = DotnetHost;
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new StoreProbeProcess(Process.Start(info)!);
    }

    /// <summary>Runs the probe to its end and returns what it printed.</summary>
    public static IReadOnlyList<string> Run(bool unprivileged, params string[] args)
    {
        using var probe = Start(unprivileged, args);
        Assert.True(probe._process.WaitForExit(30_000), "the probe did not finish");
        probe._process.WaitForExit();
        return probe.Lines;
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string? LastLine
    {
        get { lock (_lines) return _lines.Count == 0 ? null : _lines[^1]; }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until the probe has printed a line that satisfies <paramref name="test"/>.</summary>
    public void WaitForLine(Func<string, bool> test, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (!Lines.Any(test))
        {
            if (_process.HasExited && !Lines.Any(test))
            {
                _process.WaitForExit();
                if (Lines.Any(test)) return;
                Assert.Fail($"the probe ended (exit {_process.ExitCode}) without the expected line; it printed: "
                            + string.Join(" | ", Lines) + " " + _process.StandardError.ReadToEnd());
            }
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, "the probe did not print the expected line in time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Kills the probe with SIGKILL (no clean-up of any kind runs) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
