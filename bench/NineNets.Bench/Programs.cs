namespace NineNets.Bench;

/// <summary>
/// Where the programs the bench starts are: each in its own project's output folder of the bench's
/// build configuration (there every assembly of the program is as its build made it: the program's
/// Release build compiles the game and the engine ahead of time only there, not in the copies next to
/// the bench), else next to the bench.
/// </summary>
public static class Programs
{
    public static string? Find(string projectFolder, string name)
    {
        var file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        // bin/<Configuration>/<framework>/ of the bench, under bench/NineNets.Bench/ of the repository.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent?.Name ?? "Release";
        for (var d = bin; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "NineNets.slnx"))) continue;
            var own = Path.Combine(d.FullName, projectFolder, "bin", configuration, framework, file);
            if (File.Exists(own)) return own;
            break;
        }
        var next = Path.Combine(AppContext.BaseDirectory, file);
        return File.Exists(next) ? next : null;
    }
}
