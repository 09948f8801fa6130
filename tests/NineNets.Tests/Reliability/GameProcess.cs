using System.Diagnostics;
using System.Text;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The real program (NineNets.dll, built beside the tests) run as a child process: its standard output and
/// error are collected as they come, so that a test can wait for a line, kill it with SIGKILL at any moment
/// and still read everything it wrote before the kill.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly TaskCompletionSource _stdoutDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _stderrDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameProcess(Process process)
    {
        _process = process;
        _ = Pump(process.StandardOutput, _stdout, _stdoutDone);
        _ = Pump(process.StandardError, _stderr, _stderrDone);
    }

    /// <summary>The program's assembly: the desktop project's output, copied beside the tests.</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "NineNets.dll");

    /// <summary>
    /// Starts the program with <paramref name="args"/>. <paramref name="environment"/> entries are added to
    /// (or, with a null value, removed from) the inherited environment; XDG_DATA_HOME always points into
    /// <paramref name="home"/> when given, so that a run without --data-dir never reaches the real one.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? home = null, bool unprivileged = false)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (unprivileged && Environment.UserName == "root")
        {
            // As root every folder is writable; "nobody" sees the permissions a player would.
            info.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost }) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = DotnetHost;
        }
        info.ArgumentList.Add(ProgramDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (home != null)
        {
            info.Environment["HOME"] = home;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
        }
        // The machine's own environment must not change what the game does.
        foreach (var v in new[] { "NINENETS_AD_FILL", "NINENETS_AD_APP_ID", "NINENETS_AD_REWARDED_UNIT_ID", "NINENETS_ATTRIBUTION_DEV_KEY", "NINENETS_ATTRIBUTION_APP_ID" })
            info.Environment.Remove(v);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        }
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Runs the program to its end (at most <paramref name="timeoutMs"/>) and returns its exit code and output.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? home = null, int timeoutMs = 120_000, bool unprivileged = false)
    {
        using var p = Start(args, environment, home, unprivileged);
        var code = p.WaitForExit(timeoutMs);
        return (code, p.Stdout, p.Stderr);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    private int _counted, _scanned;

    /// <summary>How often <paramref name="marker"/> has appeared on standard error so far; cheap to call often (one marker per process).</summary>
    public int CountOnStderr(string marker)
    {
        lock (_stderr)
        {
            // Scan only what arrived since the last call, from far enough back to catch a marker split across reads.
            int from = Math.Max(0, _scanned - marker.Length + 1);
            var tail = _stderr.ToString(from, _stderr.Length - from);
            int at = 0;
            while ((at = tail.IndexOf(marker, at, StringComparison.Ordinal)) >= 0)
            {
                // Every marker found ends after the part scanned before, so it was not counted yet.
                _counted++;
                at += marker.Length;
            }
            _scanned = _stderr.Length;
            return _counted;
        }
    }

    /// <summary>Waits for the program to end and for its output to be read; its exit code.</summary>
    public int WaitForExit(int timeoutMs = 120_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            Kill();
            Assert.Fail($"the program did not end within {timeoutMs} ms; it wrote: {Tail(Stderr)}");
        }
        _process.WaitForExit();
        Task.WaitAll([_stdoutDone.Task, _stderrDone.Task], 10_000);
        return _process.ExitCode;
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>; fails if the program ends first.</summary>
    public void WaitForStderr(string text, int timeoutMs = 60_000) => WaitFor(() => Stderr.Contains(text, StringComparison.Ordinal), text, timeoutMs);

    /// <summary>Waits until <paramref name="condition"/> holds; fails if the program ends first or time runs out.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited)
            {
                WaitForExit();
                if (condition()) return;
                Assert.Fail($"the program ended (exit {_process.ExitCode}) before {what}; it wrote: {Tail(Stderr)} {Tail(Stdout)}");
            }
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"no {what} within {timeoutMs} ms; the program wrote: {Tail(Stderr)}");
            Thread.Sleep(2);
        }
    }

    /// <summary>Stops (SIGSTOP) or continues (SIGCONT) the program, so that a test can change its world between two of its frames.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>SIGKILL: no quit hook, no finally block, no flush runs in the program. Waits until it is gone.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Ended on its own in the meantime.
        }
        _process.WaitForExit();
        Task.WaitAll([_stdoutDone.Task, _stderrDone.Task], 10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : "..." + text[^2000..];

    private static async Task Pump(StreamReader reader, StringBuilder into, TaskCompletionSource done)
    {
        var buffer = new char[8192];
        try
        {
            int n;
            while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                lock (into) into.Append(buffer, 0, n);
        }
        catch (IOException)
        {
        }
        finally
        {
            done.TrySetResult();
        }
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}

/// <summary>A fresh folder under the temp folder (world-readable, so a child run as another user can use it), removed afterwards.</summary>
public sealed class ReliabilityTempDir : IDisposable
{
    public ReliabilityTempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ninenets-rel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Every file and folder below the root, as paths relative to it, sorted.</summary>
    public List<string> Entries(string? below = null)
    {
        var root = below ?? Path;
        if (!Directory.Exists(root)) return [];
        return Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(e => System.IO.Path.GetRelativePath(root, e)).Order(StringComparer.Ordinal).ToList();
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("755", 8));
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
