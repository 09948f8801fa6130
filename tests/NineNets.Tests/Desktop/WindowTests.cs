using System.Diagnostics;

namespace NineNets.Tests.Desktop;

[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_program_runs_in_a_window_for_its_seconds_and_leaves_a_screenshot_of_the_game()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        Assert.True(File.Exists(program), "the program is not in the test output: " + program);
        var shot = Path.Combine(_tmp, "shot.png");
        var (code, stdout, stderr) = RunProgram(program, "--seconds", "3", "--screenshot", shot, "--data-dir", Path.Combine(_tmp, "data"));

        Assert.True(code == 0, $"exit code {code}: {stderr} {stdout}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var picture = PngReader.Read(File.ReadAllBytes(shot));
        Assert.True(picture.Height > picture.Width, $"the window is not portrait: {picture.Width} × {picture.Height}");
        // A lit field, a UI and text have thousands of colours; a blank or single-fill window a handful.
        int colours = picture.DistinctColours();
        Assert.True(colours > 300, $"the screenshot has only {colours} distinct colours");
        var commonest = picture.Rgba.Chunk(4).GroupBy(static px => BitConverter.ToUInt32(px)).Max(static g => g.Count());
        Assert.True(commonest < picture.Width * picture.Height / 2, "one colour fills half the screenshot");
    }

    /// <summary>
    /// The start-up scene is built before the window opens, so that its analytics check runs while the
    /// window is made: the game scene must still wait for that check, and the window must still see the
    /// game scene arrive (its clock and its first-frame line).
    /// </summary>
    [WindowFact]
    public void In_a_window_the_game_scene_is_drawn_once_the_analytics_check_has_ended()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var (code, stdout, stderr) = RunProgram(program, "--seconds", "1", "--verbose", "--data-dir", Path.Combine(_tmp, "data"));

        var lines = stderr.Split('\n');
        Assert.True(code == 0, $"exit code {code}: {stderr} {stdout}");
        int ready = Array.FindIndex(lines, static l => l.Contains("连接成功", StringComparison.Ordinal));
        var drawn = lines.Select(static (l, i) => (l, i)).Where(static x => x.l.Contains(NineNets.Desktop.Window.WindowHost.FirstGameFrameLine, StringComparison.Ordinal)).ToList();
        Assert.True(ready >= 0, "the analytics check never ended:\n" + stderr);
        Assert.True(drawn.Count == 1, $"the first game frame was logged {drawn.Count} times:\n" + stderr);
        Assert.True(ready < drawn[0].i, "the game scene was drawn before the analytics check ended:\n" + stderr);
    }

    /// <summary>
    /// A graphics driver without OpenGL 3.3 (Mesa told to offer 2.1) used to crash the process inside
    /// window creation, before any log was written: now one line says what is missing and that
    /// --headless still works, the log file has it too, and the exit code is 1.
    /// </summary>
    [WindowFact]
    public void A_driver_older_than_OpenGL_3_3_is_told_in_one_line_and_the_log_and_exits_1()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var data = Path.Combine(_tmp, "data");
        var (code, stdout, stderr) = RunProgram(new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
            program, "--seconds", "1", "--data-dir", data);
        if (code == 0) return; // not a Mesa driver: it does not read the override, and the window opened

        Assert.True(code == 1, $"exit code {code}: {stderr} {stdout}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line:\n" + stderr);
        Assert.Contains("OpenGL 2.1", lines[0]);
        Assert.Contains("needs OpenGL 3.3", lines[0]);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("needs OpenGL 3.3", File.ReadAllText(Path.Combine(data, "outLog.txt")));
    }

    /// <summary>Runs the program with these arguments and waits for it (two minutes at most): its exit code and what it wrote.</summary>
    internal static (int Code, string Stdout, string Stderr) RunProgram(params string[] args) => RunProgram(new Dictionary<string, string>(), args);

    private static (int Code, string Stdout, string Stderr) RunProgram(Dictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not quit within 120 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
