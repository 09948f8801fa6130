using System.Diagnostics;

namespace NineNets.Tests.Desktop;

/// <summary>A test that opens the program's real window; skipped where there is no display (run it under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set); ./test.sh runs it under xvfb-run";
    }
}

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

    /// <summary>Runs the program with these arguments and waits for it (two minutes at most): its exit code and what it wrote.</summary>
    internal static (int Code, string Stdout, string Stderr) RunProgram(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);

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
