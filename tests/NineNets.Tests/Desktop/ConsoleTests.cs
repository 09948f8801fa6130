namespace NineNets.Tests.Desktop;

/// <summary>What a player sees in the terminal when the game plays in a window.</summary>
[Trait("Category", "Window")]
public sealed class ConsoleTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-console-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a sound card (Xvfb, a server) the sound library's device search must not fill the console:
    /// at most the game's one line that it plays without sound, and nothing else.
    /// </summary>
    [WindowFact]
    public void A_window_run_prints_at_most_one_line_and_it_is_about_the_missing_audio_device()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var (code, stdout, stderr) = WindowTests.RunProgram(program, "--seconds", "1", "--data-dir", Path.Combine(_tmp, "data"));

        Assert.True(code == 0, $"exit code {code}: {stderr} {stdout}");
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length <= 1, "the console got more than one line:\n" + string.Join("\n", lines));
        if (lines.Length == 1) Assert.Equal(NineNets.Desktop.Window.SoundLibraryLog.NoDeviceLine, lines[0]);
    }
}
