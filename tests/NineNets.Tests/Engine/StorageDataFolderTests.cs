/*
 * Checks where the data folder is placed and how the lock file in it behaves. The folder rules are
 * tested as a table: DataFolder.Resolve takes the platform, the environment lookup and the home
 * lookup as arguments, so rows for Linux, Windows and macOS run on one machine without touching
 * its real environment. The lock tests work on real files in a temporary folder, and cover both a
 * lock that is refused and one that could not be created.
 */
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public sealed class StorageDataFolderTests
{
    private const string LinuxHome = "/home/ann";
    private const string WinAppData = @"C:\Users\ann\AppData\Roaming";

    /// <summary>
    /// The rows fix an order of precedence: a non-blank override, then the platform's own variable,
    /// then the home folder, then a folder under the current directory. Variables of another
    /// platform are present in some rows to show that they are ignored, and HOME differs from the
    /// reported home where it matters which one wins. Expected paths use Path.Combine, so they
    /// carry the separator of the machine running the tests.
    /// </summary>
    public static TheoryData<string, string?, DataFolderPlatform, string, string?, string> Folders => new()
    {
        // case, --data-dir, platform, environment (NAME=value;...), home the system reports, expected folder
        { "override wins", "/srv/saves", DataFolderPlatform.Linux, "XDG_DATA_HOME=/xdg;HOME=/home/ann", LinuxHome, "/srv/saves" },
        { "relative override", "saves", DataFolderPlatform.Windows, "APPDATA=" + WinAppData, null, Path.GetFullPath("saves") },
        { "blank override ignored", "  ", DataFolderPlatform.Linux, "HOME=/home/ann", LinuxHome, Path.Combine(LinuxHome, ".local", "share", "NineNets") },
        { "XDG_DATA_HOME", null, DataFolderPlatform.Linux, "XDG_DATA_HOME=/xdg;HOME=/home/bob", LinuxHome, Path.Combine("/xdg", "NineNets") },
        { "empty XDG_DATA_HOME", null, DataFolderPlatform.Linux, "XDG_DATA_HOME=;HOME=/home/bob", LinuxHome, Path.Combine("/home/bob", ".local", "share", "NineNets") },
        { "relative XDG_DATA_HOME", null, DataFolderPlatform.Linux, "XDG_DATA_HOME=data;HOME=/home/bob", LinuxHome, Path.Combine("/home/bob", ".local", "share", "NineNets") },
        { "Linux without HOME", null, DataFolderPlatform.Linux, "", LinuxHome, Path.Combine(LinuxHome, ".local", "share", "NineNets") },
        { "APPDATA", null, DataFolderPlatform.Windows, "APPDATA=" + WinAppData + ";XDG_DATA_HOME=/xdg;HOME=/home/ann", @"C:\Other", Path.Combine(WinAppData, "NineNets") },
        { "Windows without APPDATA", null, DataFolderPlatform.Windows, "HOME=/home/ann", WinAppData, Path.Combine(WinAppData, "NineNets") },
        { "macOS", null, DataFolderPlatform.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/xdg", "/Users/other", Path.Combine("/Users/ann", "Library", "Application Support", "NineNets") },
        { "no home at all", null, DataFolderPlatform.Linux, "", null, Path.GetFullPath("NineNets") },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_follows_the_platform_convention(string name, string? overrideDir, DataFolderPlatform platform, string env, string? home, string expected)
    {
        // Splitting at the first '=' only keeps later ones in the value, and "XDG_DATA_HOME="
        // gives an empty value rather than a missing one. Removing empty entries lets "" stand for
        // no variables; without it kv[1] would be out of range.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        var resolved = DataFolder.Resolve(overrideDir, platform, n => vars.GetValueOrDefault(n), _ => home);
        Assert.True(expected == resolved, $"{name}: expected {expected}, got {resolved}");
    }

    [Fact]
    public void The_lock_is_exclusive_within_one_process_too_and_free_again_after_dispose()
    {
        using var dir = new StorageTempDir();
        var folder = dir.Sub("fresh");

        // The folder does not exist yet, so acquiring the lock has to create it too.
        Assert.True(DataFolderLock.TryAcquire(folder, out var first));
        Assert.True(first!.IsHeld);
        Assert.Null(first.Problem);
        Assert.Equal(Path.Combine(folder, DataFolderLock.FileName), first.FilePath);
        Assert.False(DataFolderLock.TryAcquire(folder, out var second));
        Assert.Null(second);

        first.Dispose();
        // Dispose gives up the lock but leaves the file in place, so the file's existence alone
        // does not mean that the lock is held.
        Assert.True(File.Exists(first.FilePath));
        Assert.True(DataFolderLock.TryAcquire(folder, out var third));
        Assert.True(third!.IsHeld);
        third.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_does_not_pass_for_another_copy_running()
    {
        using var dir = new StorageTempDir();
        var occupied = dir.Sub("occupied");
        File.WriteAllText(occupied, "a file where the folder should be");

        // The result is true although nothing is locked: false is kept for a lock held elsewhere.
        // Callers that need to know tell the two apart by IsHeld and Problem.
        Assert.True(DataFolderLock.TryAcquire(occupied, out var lck));
        Assert.False(lck!.IsHeld);
        Assert.NotNull(lck.Problem);
        lck.Dispose();
    }
}
