/*
 * Copies the README's example script into a temporary folder and runs the built program on it
 * headless, once for each seed. ExampleScript climbs from the test output to the folder holding
 * NineNets.slnx and cuts the script out of README.md there. The run goes through
 * WindowTests.RunProgram and passes when the exit code is 0.
 */
namespace NineNets.Tests.Desktop;

/// <summary>The example script in the README, run as a reader would copy it, so the README cannot drift from the program.</summary>
public sealed class ReadmeScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each seed works in a folder of its own.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-readme-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason does not fail the test.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    /// <summary>The first fenced block after the README's words on scripts.</summary>
    private static string ExampleScript()
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NineNets.slnx"))) root = dir.FullName;
        Assert.True(root != null, "the repository is not above the test output");
        var lines = File.ReadAllLines(Path.Combine(root!, "README.md"));
        int intro = Array.FindIndex(lines, static l => l.StartsWith("A script has one command a line", StringComparison.Ordinal));
        Assert.True(intro >= 0, "the README no longer introduces its example script");
        int open = Array.FindIndex(lines, intro, static l => l.StartsWith("```", StringComparison.Ordinal));
        int close = Array.FindIndex(lines, open + 1, static l => l.StartsWith("```", StringComparison.Ordinal));
        Assert.True(open > intro && close > open + 1, "no example script after the README's words on scripts");
        return string.Join("\n", lines[(open + 1)..close]) + "\n";
    }

    [Theory]
    [InlineData("1")]
    [InlineData("4")] // a seed whose first batters differ from seed 1's
    public void The_readme_example_script_runs_to_its_end(string seed)
    {
        var script = Path.Combine(_tmp, "example.txt");
        File.WriteAllText(script, ExampleScript());
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var (code, stdout, stderr) = WindowTests.RunProgram(program, "--headless", "--seconds", "8", "--seed", seed,
            "--script", script, "--data-dir", Path.Combine(_tmp, "data-" + seed));
        Assert.True(code == 0, $"exit code {code}: {stderr} {stdout}");
    }
}
