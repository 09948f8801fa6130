using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The Linux release a player downloads: published with the real profile, started on this machine with
/// no .NET on its PATH and an empty environment, it plays ten seconds headless and exits cleanly.
/// Takes about a minute; skipped where a Linux x64 release cannot be published (another OS, no SDK, or the
/// runtime pack can neither be found locally nor downloaded).
/// Run alone with <c>dotnet test tests/NineNets.Tests --filter Category=Release</c>.
/// </summary>
public class ReleaseBuildTests(ITestOutputHelper output)
{
    private const string Rid = "linux-x64";

    [ReleaseFact]
    [Trait("Category", "Release")]
    public void The_linux_release_plays_ten_seconds_headless_without_dotnet_on_the_path()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            throw new SkipTestException("the Linux x64 release only runs on Linux x64");
        string root = RepositoryRoot() ?? throw new SkipTestException("the sources are not beside the test assembly");
        string dotnet = DotnetHost() ?? throw new SkipTestException("no dotnet SDK to publish with");

        string temp = Directory.CreateTempSubdirectory("ninenets-release-").FullName;
        var sourcesBefore = SourceTree(root);
        try
        {
            string publishDir = Path.Combine(temp, "publish");
            var publish = Run(dotnet, root, inheritEnvironment: true, TimeSpan.FromMinutes(8),
                "publish", Path.Combine(root, "src", "NineNets.Desktop", "NineNets.Desktop.csproj"),
                "-c", "Release", $"-p:PublishProfile={Rid}", "-o", publishDir,
                // Its own build folders, so the run leaves the worktree's bin and obj as they were.
                $"-p:ArtifactsPath={Path.Combine(temp, "build")}", "--nologo");
            if (publish.ExitCode != 0 && CannotFetchPackages(publish.Output))
                throw new SkipTestException("the runtime pack for linux-x64 cannot be restored here");
            Assert.True(publish.ExitCode == 0, "dotnet publish failed:\n" + publish.Output);
            Assert.Equal(sourcesBefore, SourceTree(root));

            // One self-contained file: the runtime and the native libraries are inside it.
            string exe = Path.Combine(publishDir, "NineNets");
            Assert.Equal(["NineNets"], Directory.GetFiles(publishDir).Select(Path.GetFileName));

            string home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
            string data = Directory.CreateDirectory(Path.Combine(temp, "data")).FullName;
            string bin = PathWithoutDotnet(Path.Combine(temp, "bin"));
            var env = new Dictionary<string, string> { ["PATH"] = bin, ["HOME"] = home };

            var game = Run(exe, temp, inheritEnvironment: false, TimeSpan.FromMinutes(2),
                env, "--headless", "--seconds", "10", "--data-dir", data);
            output.WriteLine(game.Output);
            Assert.True(game.ExitCode == 0, $"the release exited with {game.ExitCode}:\n{game.Output}");
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The Windows release a player double-clicks: a windowed program (no console opens beside the
    /// game), with the game's icon and a manifest declaring per-monitor DPI awareness. Published from
    /// this machine with the real profile and read from the executable's headers and resources.
    /// </summary>
    [ReleaseFact]
    [Trait("Category", "Release")]
    public void The_windows_release_is_a_windowed_program_with_the_icon_and_a_dpi_aware_manifest()
    {
        string root = RepositoryRoot() ?? throw new SkipTestException("the sources are not beside the test assembly");
        string dotnet = DotnetHost() ?? throw new SkipTestException("no dotnet SDK to publish with");

        string temp = Directory.CreateTempSubdirectory("ninenets-winrelease-").FullName;
        try
        {
            string publishDir = Path.Combine(temp, "publish");
            var publish = Run(dotnet, root, inheritEnvironment: true, TimeSpan.FromMinutes(8),
                "publish", Path.Combine(root, "src", "NineNets.Desktop", "NineNets.Desktop.csproj"),
                "-c", "Release", "-p:PublishProfile=win-x64", "-o", publishDir,
                $"-p:ArtifactsPath={Path.Combine(temp, "build")}", "--nologo");
            if (publish.ExitCode != 0 && CannotFetchPackages(publish.Output))
                throw new SkipTestException("the runtime pack for win-x64 cannot be restored here");
            Assert.True(publish.ExitCode == 0, "dotnet publish failed:\n" + publish.Output);

            byte[] exe = File.ReadAllBytes(Path.Combine(publishDir, "NineNets.exe"));
            using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(exe)))
                Assert.Equal(System.Reflection.PortableExecutable.Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);

            // Each image of the icon file is stored as it is among the executable's resources.
            byte[] ico = File.ReadAllBytes(Path.Combine(root, "src", "NineNets.Desktop", "Resources", "NineNets.ico"));
            int images = BitConverter.ToUInt16(ico, 4);
            Assert.True(images >= 4, $"the icon has {images} images");
            for (int i = 0; i < images; i++)
            {
                int size = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
                Assert.True(exe.AsSpan().IndexOf(ico.AsSpan(offset, size)) >= 0, $"icon image {i} ({ico[6 + 16 * i]} px) is not in the executable");
            }
            string text = Encoding.UTF8.GetString(exe);
            Assert.Contains("<dpiAwareness xmlns=\"http://schemas.microsoft.com/SMI/2016/WindowsSettings\">PerMonitorV2", text);

            RunUnderWine(temp, Path.Combine(publishDir, "NineNets.exe"));
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Where Wine is installed (it is not needed otherwise), the Windows program is also run: its help
    /// names the Windows data folder and ends with a newline, and under a display whose Mesa driver is
    /// told to offer OpenGL 2.1 its own check (on a hidden window, through WGL) refuses in one line
    /// with exit code 1 instead of the access violation inside Raylib's window creation.
    /// </summary>
    private void RunUnderWine(string temp, string exe)
    {
        string? wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);
        if (wine == null) return;
        var env = new Dictionary<string, string> { ["WINEPREFIX"] = Path.Combine(temp, "wine"), ["WINEDEBUG"] = "-all" };
        var help = Run(wine, temp, inheritEnvironment: true, TimeSpan.FromMinutes(2), env, exe, "--help");
        output.WriteLine(help.Output);
        Assert.True(help.ExitCode == 0, "--help under Wine:\n" + help.Output);
        Assert.Contains(@"%APPDATA%\NineNets", help.Output);
        Assert.EndsWith("Exit codes: 0 done, 1 failed, 2 bad command line, bad script or refused import.\n", help.Output.ReplaceLineEndings("\n"));

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        env["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        var old = Run(wine, temp, inheritEnvironment: true, TimeSpan.FromMinutes(2), env, exe, "--seconds", "1", "--data-dir", "Z:" + Path.Combine(temp, "windata").Replace('/', '\\'));
        output.WriteLine(old.Output);
        if (old.ExitCode == 0) return; // not a Mesa driver: the override is not read
        Assert.True(old.ExitCode == 1, $"exit code {old.ExitCode} with OpenGL 2.1 under Wine:\n" + old.Output);
        Assert.Contains("the game needs OpenGL 3.3; --headless runs without one", old.Output);
    }

    /// <summary>
    /// A Release build (what the bench and `dotnet run -c Release` start) puts precompiled ReadyToRun
    /// images of the program, the game and the engine in bin, not IL-only assemblies: the start-up to
    /// the first frame counts on it, and the build falls back to IL quietly when crossgen2 cannot be found.
    /// </summary>
    [ReleaseFact]
    [Trait("Category", "Release")]
    public void A_release_build_puts_ReadyToRun_images_of_the_games_assemblies_in_bin()
    {
        if (!new[] { "linux-x64", "linux-arm64", "osx-x64", "osx-arm64", "win-x64", "win-arm64" }.Contains(RuntimeInformation.RuntimeIdentifier))
            throw new SkipTestException($"the build does not precompile on {RuntimeInformation.RuntimeIdentifier}");
        string root = RepositoryRoot() ?? throw new SkipTestException("the sources are not beside the test assembly");
        string dotnet = DotnetHost() ?? throw new SkipTestException("no dotnet SDK to build with");

        string temp = Directory.CreateTempSubdirectory("ninenets-r2r-").FullName;
        var sourcesBefore = SourceTree(root);
        try
        {
            var build = Run(dotnet, root, inheritEnvironment: true, TimeSpan.FromMinutes(8),
                "build", Path.Combine(root, "src", "NineNets.Desktop", "NineNets.Desktop.csproj"),
                "-c", "Release", $"-p:ArtifactsPath={temp}", "--nologo");
            if (build.ExitCode != 0 && CannotFetchPackages(build.Output))
                throw new SkipTestException("crossgen2 cannot be restored here");
            Assert.True(build.ExitCode == 0, "dotnet build failed:\n" + build.Output);
            Assert.DoesNotContain("no ReadyToRun compilation", build.Output);
            // Built into its own folders, the build leaves the source tree as it was (no folders beside the projects).
            Assert.Equal(sourcesBefore, SourceTree(root));

            string bin = Path.Combine(temp, "bin", "NineNets.Desktop", "release");
            foreach (string assembly in new[] { "NineNets.dll", "NineNets.Engine.dll", "NineNets.Game.dll" })
                Assert.True(IsReadyToRun(Path.Combine(bin, assembly)), $"{assembly} in {bin} is not a ReadyToRun image");
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every folder and file under src/, apart from the projects' own bin and obj folders.</summary>
    private static List<string> SourceTree(string root)
    {
        string src = Path.Combine(root, "src");
        return Directory.EnumerateFileSystemEntries(src, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(src, p).Replace('\\', '/'))
            .Where(p => p.Split('/') is not [_, "bin" or "obj", ..])
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A ReadyToRun image carries a managed native header beside its IL; an IL-only assembly has none.</summary>
    private static bool IsReadyToRun(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static bool CannotFetchPackages(string output) =>
        output.Contains("NU1100") || output.Contains("NU1101") || output.Contains("NU1102") || output.Contains("NU1301");

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NineNets.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The dotnet executable running these tests (the CLI passes it down), else the one on the PATH.</summary>
    private static string? DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// A PATH like a player's: every program of /usr/bin and /bin, linked into one folder, except dotnet
    /// (on this machine /usr/bin holds a link to the SDK's dotnet).
    /// </summary>
    private static string PathWithoutDotnet(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string source in new[] { "/usr/bin", "/bin" })
        {
            if (!Directory.Exists(source)) continue;
            foreach (string file in Directory.EnumerateFileSystemEntries(source))
            {
                string name = Path.GetFileName(file);
                if (name.StartsWith("dotnet", StringComparison.Ordinal)) continue;
                string link = Path.Combine(folder, name);
                if (!Path.Exists(link)) File.CreateSymbolicLink(link, file);
            }
        }
        Assert.False(Path.Exists(Path.Combine(folder, "dotnet")));
        return folder;
    }

    private sealed record ProcessResult(int ExitCode, string Output);

    private static ProcessResult Run(string file, string workingDirectory, bool inheritEnvironment, TimeSpan timeout, params string[] args) =>
        Run(file, workingDirectory, inheritEnvironment, timeout, new Dictionary<string, string>(), args);

    private static ProcessResult Run(string file, string workingDirectory, bool inheritEnvironment, TimeSpan timeout,
        Dictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (!inheritEnvironment) psi.Environment.Clear();
        foreach (var (k, v) in environment) psi.Environment[k] = v;

        var text = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (text) text.AppendLine($"(killed after {timeout.TotalSeconds:F0} s)");
            return new ProcessResult(-1, text.ToString());
        }
        process.WaitForExit(); // flushes the redirected output
        lock (text) return new ProcessResult(process.ExitCode, text.ToString());
    }
}
