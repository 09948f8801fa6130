using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace NineNets.Tests.Desktop;

/// <summary>
/// An X server on a display of its own with openbox managing its windows, for one test: the program
/// runs there as under a player's desktop, and xdotool sends it real X input events.
/// </summary>
internal sealed class VirtualDesktop : IDisposable
{
    private static readonly string[] Tools = { "Xvfb", "openbox", "xdotool" };
    private readonly Process _server;
    private readonly Process? _manager;

    private VirtualDesktop(Process server, string display, Process? manager)
    {
        _server = server;
        Display = display;
        _manager = manager;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>The first of the programs these tests need that is not on the PATH, or null.</summary>
    public static string? MissingTool() => Tools.FirstOrDefault(static t => FindOnPath(t) == null);

    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    /// <summary>Starts an X server on a free display and openbox on it; waits until both are up.</summary>
    public static VirtualDesktop Start()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The server picks the display itself (-displayfd) and prints its number: it takes the X
            // lock atomically and reuses the lock of a server that died, so neither a parallel run nor
            // the leftovers of a killed one make the search fail.
            var server = Launch("Xvfb", null, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset");
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                Stop(server);
                continue;
            }
            string display = ":" + n.ToString(CultureInfo.InvariantCulture);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(server);
                continue;
            }
            var manager = Launch("openbox", display);
            var desktop = new VirtualDesktop(server, display, manager);
            // openbox is up once it has claimed the screen (wmctrl then names it; without wmctrl, a second).
            if (FindOnPath("wmctrl") == null) Thread.Sleep(1000);
            until = DateTime.UtcNow.AddSeconds(10);
            while (FindOnPath("wmctrl") != null && DateTime.UtcNow < until && desktop.Tool("wmctrl", "-m").Code != 0) Thread.Sleep(100);
            return desktop;
        }
        throw new InvalidOperationException("no free X display found for Xvfb");
    }

    /// <summary>Runs a tool (xdotool, setxkbmap, ...) on this display and waits for it.</summary>
    public (int Code, string Output) Tool(string tool, params string[] args)
    {
        using var p = Launch(tool, Display, args);
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { Stop(p); return (-1, output); }
        return (p.ExitCode, output);
    }

    /// <summary>The game's window, once it is mapped (waits up to 60 s).</summary>
    public string WaitForWindow(string title)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            var (code, output) = Tool("xdotool", "search", "--onlyvisible", "--name", "^" + title + "$");
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no visible window '{title}' within 60 s");
    }

    /// <summary>True while the window is shown (mapped: not minimised).</summary>
    public bool IsVisible(string window) =>
        Tool("xdotool", "search", "--onlyvisible", "--name", "^Nine Nets$").Output.Split('\n').Any(l => l.Trim() == window);

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) Size(string window)
    {
        var output = Tool("xdotool", "getwindowgeometry", window).Output;
        var line = output.Split('\n').First(static l => l.Contains("Geometry:", StringComparison.Ordinal));
        var parts = line[(line.IndexOf(':') + 1)..].Trim().Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the X server under the running programs (the display goes away).</summary>
    public void KillServer() => Stop(_server);

    public void Dispose()
    {
        if (_manager != null) Stop(_manager);
        Stop(_server);
    }

    private static Process Launch(string tool, string? display, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        return Process.Start(info)!;
    }

    /// <summary>Asks the process to end (an X server then removes its lock and socket), and kills it if it has not within 3 s.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) Terminate(p);
            if (!p.WaitForExit(3000)) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Sends SIGTERM (a termination request, as a session's end or `kill` sends).</summary>
    public static void Terminate(Process p)
    {
        using var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) });
        kill.WaitForExit();
    }

    /// <summary>A text the program stored in its data folder's store (read-only, beside the running program).</summary>
    public static string? StoredText(string dataDir, string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar()?.ToString();
    }
}

/// <summary>The game program running on a virtual desktop, its standard error read line by line as it comes.</summary>
internal sealed class GameOnDesktop : IDisposable
{
    private readonly List<string> _lines = new();

    public GameOnDesktop(string display, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        Process = new Process { StartInfo = info };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        Process.Start();
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    public Process Process { get; }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    /// <summary>Waits until <paramref name="count"/> lines match; false when the time runs out or the program ends first.</summary>
    public bool WaitFor(Func<string, bool> match, int count = 1, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Count(match) >= count) return true;
            if (Process.HasExited) return Count(match) >= count;
            Thread.Sleep(30);
        }
        return false;
    }

    /// <summary>The exit code, or null when the program is still running after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!Process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        Process.WaitForExit(); // the redirected output, to its end
        return Process.ExitCode;
    }

    public string Transcript => string.Join('\n', Lines.Where(static l => !l.TrimStart().StartsWith('"') && !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(60));

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
