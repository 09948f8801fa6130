/*
 * Tests what survives when a second, real process uses the same data folder and exits or is
 * killed. StoreProbeProcess starts the probe with a command name and the folder, and the probe's
 * printed lines tell the test how far it has got. Tests that kill wait for such a line first,
 * except for the runs that aim at the creation of the store. Afterwards the test opens the same
 * folder itself and compares what it finds with what the probe reported.
 */
using System.Diagnostics;
using NineNets.Engine;
using NineNets.StoreProbe;

namespace NineNets.Tests.Engine;

/// <summary>The store and the lock seen from two processes, one of which is killed.</summary>
public sealed class StorageProcessTests : IDisposable
{
    private readonly StorageTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Insists on a normal writable store with nothing moved aside, so a test that reopens after a
    /// kill also proves that the file was not taken for a broken one.
    /// </summary>
    private IKeyValueStore OpenStore()
    {
        var store = SqliteKeyValueStore.Open(_dir.Path, out var report);
        Assert.Equal(StoreOpenMode.ReadWrite, report.Mode);
        Assert.Null(report.MovedAsideTo);
        return store;
    }

    [Fact]
    public void A_value_set_by_another_process_is_read_after_it_exits()
    {
        // Closed before the probe starts, so the probe replaces a value already on disk and the
        // two processes do not overlap.
        using (var store = OpenStore()) store.SetString("gameData", "from this process");

        Assert.Equal(["done"], StoreProbeProcess.Run(false, "set", _dir.Path, "gameData", "from the other process"));

        using var reopened = OpenStore();
        Assert.Equal("from the other process", reopened.GetString("gameData"));
    }

    [Fact]
    public void A_process_killed_right_after_a_set_leaves_the_value_for_the_next_start()
    {
        using (var probe = StoreProbeProcess.Start(false, "set-then-wait", _dir.Path, "gameData", "saved just before the kill"))
        {
            // The line is printed once the set has returned, so the value counts as saved from
            // here on and the kill may not lose it.
            probe.WaitForLine(l => l == "set");
            probe.Kill();
        }
        // The killed process never closed the store: its log is still there for the next start to replay.
        Assert.True(File.Exists(_dir.Db + "-wal"));

        using var store = OpenStore();
        Assert.Equal("saved just before the kill", store.GetString("gameData"));
    }

    /// <summary>
    /// The probe prints the number of each save it has completed, and the test carries the last
    /// number found over to the next run. Say 12 is stored and afterSaves is 5: the test waits for
    /// a line of at least 17, spins for up to 2 ms and kills. If the last line is 19, the store
    /// must hold 19 or 20.
    /// </summary>
    [Fact]
    public void Killing_a_process_while_it_saves_keeps_the_last_completed_save_whole()
    {
        const int seed = 20250102;
        var random = new Random(seed);
        long stored = 0;
        for (var run = 0; run < 16; run++)
        {
            // Every fourth run starts on a new folder and is killed at a random moment after start, which
            // may fall while the store is being created; the others are killed a few saves in.
            var fresh = run % 4 == 0;
            if (fresh)
            {
                Directory.Delete(_dir.Path, recursive: true);
                Directory.CreateDirectory(_dir.Path);
                stored = 0;
            }

            // Stands in when the probe is killed before it prints anything: then the store must
            // hold the earlier number or the one after it.
            var lastPrinted = stored;
            // All three numbers are drawn in every run, used or not, so the seed gives each run
            // the same draws whichever kind of run it is.
            var startDelay = random.Next(0, 400);
            var afterSaves = random.Next(1, 40);
            var spinMs = random.Next(0, 3);
            var moment = fresh ? $"{startDelay} ms after start" : $"{spinMs} ms after save {stored + afterSaves}";
            using (var probe = StoreProbeProcess.Start(false, "churn", _dir.Path))
            {
                if (fresh)
                {
                    Thread.Sleep(startDelay);
                }
                else
                {
                    probe.WaitForLine(l => long.Parse(l) >= stored + afterSaves);
                    var spin = Stopwatch.StartNew();
                    // A busy loop, because a sleep of one or two milliseconds can last much longer
                    // on some systems.
                    while (spin.ElapsedMilliseconds < spinMs) { }
                }
                probe.Kill();
                // Read after the kill, since more saves may have been reported while the test was
                // spinning.
                if (probe.LastLine is { } line) lastPrinted = long.Parse(line);
            }

            var what = $"run {run} (seed {seed}), killed {moment}, last save reported {lastPrinted}";
            using var store = SqliteKeyValueStore.Open(_dir.Path, out var report);
            Assert.True(report.Mode == StoreOpenMode.ReadWrite && report.MovedAsideTo == null, $"{what}: {report}");
            var lastTime = store.GetString("lastTime");
            var gameData = store.GetString("gameData");
            stored = lastTime == null ? 0 : long.Parse(lastTime);
            // The save in flight at the kill may or may not have landed; nothing earlier may be missing.
            Assert.InRange(stored, lastPrinted, lastPrinted + 1);
            // Number and text are saved together, so they have to match: no number means no text
            // either, and any number must come with the text made for it.
            if (lastTime == null) Assert.Null(gameData);
            else Assert.True(gameData == Payload.For(stored), $"{what}: \"gameData\" is not the text saved with \"lastTime\" {stored}");
        }
    }

    [Fact]
    public void The_lock_refuses_a_second_process_and_is_released_when_its_holder_is_killed()
    {
        using (var holder = StoreProbeProcess.Start(false, "hold-lock", _dir.Path))
        {
            holder.WaitForLine(l => l == "locked");
            Assert.False(DataFolderLock.TryAcquire(_dir.Path, out var refused));
            Assert.Null(refused);
            holder.Kill();
        }

        Assert.True(DataFolderLock.TryAcquire(_dir.Path, out var mine));
        // Held for the length of this block while the other process tries, then released so that
        // the last attempt can succeed.
        using (mine)
        {
            Assert.True(mine!.IsHeld);
            Assert.Equal(["refused"], StoreProbeProcess.Run(false, "try-lock", _dir.Path));
        }
        Assert.Equal(["acquired"], StoreProbeProcess.Run(false, "try-lock", _dir.Path));
    }

    /// <summary>
    /// A store that exists or a folder that is there opens read-only; a folder that cannot even be
    /// created falls back to memory, where writes work but do not last. The lock reports "unheld"
    /// rather than "refused", as no other copy is running.
    /// </summary>
    public static TheoryData<string, string, string[]> ReadOnlyFolders => new()
    {
        // folder, probe command, what the probe prints
        { "saved store", "read-write", ["mode=ReadOnly", "value=saved", "write=refused"] },
        { "empty folder", "read-write", ["mode=ReadOnly", "value=(none)", "write=refused"] },
        { "missing folder inside it", "read-write", ["mode=Memory", "value=(none)", "write=ok"] },
        { "empty folder", "try-lock", ["unheld"] },
    };

    [ReadOnlyFolderTheory]
    [MemberData(nameof(ReadOnlyFolders))]
    public void A_folder_without_write_permission_is_used_as_far_as_it_can_be(string folder, string command, string[] expected)
    {
        if (folder == "saved store")
        {
            using var store = OpenStore();
            store.SetString("gameData", "saved");
        }
        foreach (var file in Directory.GetFiles(_dir.Path)) StorageTempDir.SetMode(file, "444");
        // Mode 555 still allows listing and reading but no new entries, so neither a log nor a
        // lock file can be created beside the store.
        StorageTempDir.SetMode(_dir.Path, "555");
        var target = folder == "missing folder inside it" ? _dir.Sub("NineNets") : _dir.Path;

        Assert.Equal(expected, StoreProbeProcess.Run(true, command, target, "gameData"));

        // The refused writes changed nothing and left nothing behind.
        Assert.Equal(folder == "saved store" ? [SqliteKeyValueStore.FileName] : [],
            Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
        if (folder == "saved store")
        {
            // OpenStore accepts nothing but a read-write store, so the folder has to accept new
            // files again first.
            StorageTempDir.SetMode(_dir.Path, "755");
            using var store = OpenStore();
            Assert.Equal("saved", store.GetString("gameData"));
        }
    }
}
