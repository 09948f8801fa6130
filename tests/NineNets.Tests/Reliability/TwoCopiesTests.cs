using NineNets.Engine;
using NineNets.Tests.Support;

namespace NineNets.Tests.Reliability;

/// <summary>
/// Two copies of the real program on one data folder: the second is refused while the first holds the
/// folder, and starts normally once the first has quit or been killed. With a shared store the copy that
/// wrote last would silently undo the other's progress.
/// </summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly ReliabilityTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DataDir => _dir.Sub("data");

    private string[] Play(double seconds) => ["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", DataDir, "--seed", "7"];

    /// <summary>A first copy that has taken the folder and keeps running until it is killed.</summary>
    private GameProcess StartHolder()
    {
        var first = GameProcess.Start([.. Play(1_000_000), "--verbose"], home: _dir.Path);
        // Logged once the data folder (lock and store) is open.
        first.WaitForStderr("Nine Nets: data folder");
        return first;
    }

    private void WriteSave(string path) =>
        File.WriteAllText(path, NineNets.Core.GameAllDataJson.Serialize(NineNets.Core.GameDataStore.NewGame()));

    public static TheoryData<string> SecondCommands => new() { "play", "save export", "save import" };

    private string[] Second(string command) => command switch
    {
        "play" => Play(1),
        "save export" => ["save", "export", "--data-dir", DataDir],
        _ => ["save", "import", _dir.Sub("import.json"), "--data-dir", DataDir],
    };

    [Theory]
    [MemberData(nameof(SecondCommands))]
    public void A_second_copy_is_refused_while_the_first_runs_and_starts_once_the_first_is_killed(string command)
    {
        WriteSave(_dir.Sub("import.json"));
        using (var first = StartHolder())
        {
            var second = GameProcess.Run(Second(command), home: _dir.Path);

            Assert.Equal(1, second.ExitCode);
            Assert.StartsWith("NineNets: " + DataFolderLock.AlreadyRunningMessage, second.Stderr.Trim());
            Assert.Single(second.Stderr.Trim().Split('\n'));
            Assert.False(first.HasExited, "the first copy stopped when the second was refused");
            first.Kill();
        }

        // The operating system dropped the killed copy's lock: the next one starts without being told to wait.
        var next = GameProcess.Run(Play(1), home: _dir.Path);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.DoesNotContain(DataFolderLock.AlreadyRunningMessage, next.Stderr);
        if (command != "play")
        {
            var after = GameProcess.Run(Second(command), home: _dir.Path);
            Assert.DoesNotContain(DataFolderLock.AlreadyRunningMessage, after.Stderr);
        }
    }

    [Fact]
    public void A_copy_that_has_quit_leaves_the_folder_to_the_next()
    {
        var first = GameProcess.Run(Play(1), home: _dir.Path);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.True(File.Exists(Path.Combine(DataDir, DataFolderLock.FileName)), "the first copy took no lock");

        var second = GameProcess.Run(Play(1), home: _dir.Path);
        Assert.True(second.ExitCode == 0, second.Stderr);
    }

    [Fact]
    public void The_lock_is_taken_before_the_store_is_touched() =>
        // Another copy holds the folder and its store is one this copy cannot read: opening the store first
        // would move the other copy's file aside (or write into it) before the refusal.
        RefusedWithTheStoreLeftAlone(Play(1), window: false);

    /// <summary>
    /// In a window the world is built on a worker while the window opens; the folder's lock is still
    /// taken first, so a folder another copy holds is refused before any window is made (Raylib, which
    /// reports everything with --verbose, never starts) and its store is left alone.
    /// </summary>
    [WindowFact]
    public void A_window_run_is_refused_before_its_window_opens() =>
        RefusedWithTheStoreLeftAlone(["--seconds", "1", "--verbose", "--data-dir", DataDir], window: true);

    /// <summary>A second copy started with <paramref name="args"/> while the folder is held: refused, the store untouched.</summary>
    private void RefusedWithTheStoreLeftAlone(string[] args, bool window)
    {
        Directory.CreateDirectory(DataDir);
        var db = Path.Combine(DataDir, SqliteKeyValueStore.FileName);
        File.WriteAllText(db, "a file the other copy is still writing");
        Assert.True(DataFolderLock.TryAcquire(DataDir, out var held));
        using (held)
        {
            Assert.True(held!.IsHeld);
            var second = GameProcess.Run(args, home: _dir.Path);

            Assert.Equal(1, second.ExitCode);
            Assert.Contains(DataFolderLock.AlreadyRunningMessage, second.Stderr);
            if (window) Assert.DoesNotContain("Initializing raylib", second.Stdout + second.Stderr);
        }
        Assert.Equal([DataFolderLock.FileName, SqliteKeyValueStore.FileName], _dir.Entries(DataDir));
        Assert.Equal("a file the other copy is still writing", File.ReadAllText(db));
    }
}
