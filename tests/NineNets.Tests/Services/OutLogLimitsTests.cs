using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Services;

/// <summary>The log file stays bounded, is never written through a link, and gets the lines logged while the app quits.</summary>
public sealed class OutLogLimitsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ninenets-outlog-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, OutLog.FileName);
    private string PreviousPath => Path.Combine(_dir, OutLog.PreviousFileName);

    /// <summary>
    /// Each time the file starts anew after the first, the two files change names and the older one,
    /// emptied, takes the new lines through the handle kept for it: those frames allocate nothing.
    /// </summary>
    [Fact]
    public void Past_its_limit_the_file_starts_anew_and_keeps_the_older_lines_in_one_previous_file()
    {
        using var s = new ServicesWorld(dataDirectory: _dir);
        var outLog = s.World.CreateObject("OutLog").AddComponent<OutLog>();
        // A frame of wall time a frame, as in a window: each frame's lines are one append.
        var now = TimeSpan.Zero;
        outLog.WallTime = () => now;
        string filler = new('x', 1023); // 1 KiB a line with its line feed
        int line = 0;
        // Three and a half times the limit, a frame of 64 lines at a time.
        long total = OutLog.MaxFileBytes * 7 / 2;
        var afterFirst = new List<long>(); // what the frames allocate once the file has started anew once
        for (long written = 0; written < total; written += 64 * 1024)
        {
            for (int i = 0; i < 64; i++) Log.Info((line++).ToString("D8") + filler[8..]);
            now += OutLog.AppendInterval;
            bool started = File.Exists(PreviousPath);
            // The frame's append is measured by itself (the flush a frame makes once its interval has
            // passed): the test world's own step now and then allocates a few KB once in a run,
            // whatever the log file does, which would hide what this test is about.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Log.Flush();
            if (started) afterFirst.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            s.Step();
        }
        // Two more starts fell among these frames (the file holds 160 of them).
        Assert.True(afterFirst.Count > 2 * OutLog.MaxFileBytes / (64 * 1024), $"{afterFirst.Count} frames");
        Assert.All(afterFirst, b => Assert.Equal(0, b));

        var current = new FileInfo(LogPath);
        var previous = new FileInfo(PreviousPath);
        Assert.InRange(current.Length, 1, OutLog.MaxFileBytes);
        Assert.InRange(previous.Length, OutLog.MaxFileBytes - 64 * 1024, OutLog.MaxFileBytes);
        Assert.Single(Directory.GetFiles(_dir, "outLog*"), f => f != LogPath);
        // No line is lost or split between the two: the previous file ends just before the current one starts.
        var older = File.ReadLines(PreviousPath).Select(l => int.Parse(l[..8])).ToList();
        var newer = File.ReadLines(LogPath).Select(l => int.Parse(l[..8])).ToList();
        Assert.Equal(Enumerable.Range(older[0], older.Count + newer.Count), older.Concat(newer));
        Assert.Equal(line - 1, newer[^1]);
    }

    public static TheoryData<string> Links => new() { "to a file outside", "dangling", "to the previous file's place" };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_named_like_the_log_file_is_replaced_by_a_file_of_its_own_and_its_target_is_untouched(string link)
    {
        var outside = Directory.CreateTempSubdirectory("ninenets-outside-").FullName;
        try
        {
            string target = Path.Combine(outside, "precious.txt");
            if (link != "dangling") File.WriteAllText(target, "keep me\n");
            File.CreateSymbolicLink(link == "to the previous file's place" ? PreviousPath : LogPath, target);
            if (link == "to the previous file's place") File.CreateSymbolicLink(LogPath, target);

            using (var s = new ServicesWorld(dataDirectory: _dir))
            {
                s.World.CreateObject("OutLog").AddComponent<OutLog>();
                Log.Info("a line of this run");
                s.Step();
                Assert.Contains(s.LogLines, l => l.Contains("was a link to " + target, StringComparison.Ordinal));
            }

            Assert.Null(new FileInfo(LogPath).LinkTarget);
            Assert.Contains("a line of this run", File.ReadAllLines(LogPath));
            if (link == "dangling") Assert.False(File.Exists(target));
            else Assert.Equal("keep me\n", File.ReadAllText(target));
            // Nothing was created beside the target either.
            Assert.Equal(link == "dangling" ? [] : ["precious.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Lines_logged_after_the_quit_hook_reach_the_file_without_another_frame()
    {
        using var s = new ServicesWorld(dataDirectory: _dir);
        s.World.CreateObject("OutLog").AddComponent<OutLog>();
        Log.Info("waiting at the quit");
        s.World.Quit();
        Log.Error("The game could not be saved: disk full");

        Assert.Equal(["Nine Nets: seed 1", "waiting at the quit", "The game could not be saved: disk full"], File.ReadAllLines(LogPath));
    }
}
