/*
 * Checks how OutLog carries log messages to a file and to an on-screen error overlay. Messages
 * wait in the static OutLog.mWriteTxt until a frame, a flush or one of the ways out appends them
 * to the file; errors and exceptions also go to the static OutLog.ScreenLines, which the overlay
 * draws. Tests attach an OutLog to a world, log lines, step frames and compare the file or the
 * drawn labels. Those that depend on append timing replace outLog.WallTime with a clock of their
 * own, and this must happen before the first step.
 */
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Services;
using NineNets.Tests.Ui.MainPanel;

namespace NineNets.Tests.Services;

public sealed class OutLogTests
{
    /// <summary>
    /// The file of each run begins with "Nine Nets: seed 1", ahead of whatever the test logs after
    /// this call, so the expected lists start with that line.
    /// </summary>
    private static OutLog AddOutLog(ServicesWorld s) => s.World.CreateObject("OutLog").AddComponent<OutLog>();

    [Fact]
    public void Every_message_goes_to_the_file_and_each_run_starts_a_new_file()
    {
        var dir = Directory.CreateTempSubdirectory("ninenets-outlog-").FullName;
        try
        {
            var path = Path.Combine(dir, OutLog.FileName);
            // Stands in for the file of an earlier run, which must not be appended to.
            File.WriteAllText(path, "a line of an earlier run\n");

            using (var s = new ServicesWorld(dataDirectory: dir))
            {
                var outLog = AddOutLog(s);
                Assert.Equal(dir + "/" + OutLog.FileName, outLog.outpath);
                // Adding the component already removes the old file, and the new one appears with
                // the first append rather than here.
                Assert.False(File.Exists(path));

                Log.Info("连接成功");
                Log.Warning("这里需要接入广告");
                Log.Write(LogLevel.Error, "an error", "at Somewhere()");
                // Throwing gives the exception a real stack trace. The file still gets a single
                // line with the short type name and the message, just as "an error" above is
                // written without its trace.
                try { throw new InvalidOperationException("broken"); }
                catch (InvalidOperationException ex) { Log.Exception(ex); }
                s.Step();

                Assert.Equal(new[] { "Nine Nets: seed 1", "连接成功", "这里需要接入广告", "an error", "InvalidOperationException: broken" }, File.ReadAllLines(path));
                Assert.Empty(OutLog.mWriteTxt);
            }

            // A second world on the same folder plays the next run: its file must hold none of the
            // five lines above.
            using (var s = new ServicesWorld(dataDirectory: dir))
            {
                AddOutLog(s);
                Log.Info("second run");
                s.Step();
                Assert.Equal(new[] { "Nine Nets: seed 1", "second run" }, File.ReadAllLines(path));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Lines_are_appended_once_a_frame_of_wall_time_has_passed_since_the_last_append()
    {
        var dir = Directory.CreateTempSubdirectory("ninenets-outlog-").FullName;
        try
        {
            var path = Path.Combine(dir, OutLog.FileName);
            using var s = new ServicesWorld(dataDirectory: dir);
            var outLog = AddOutLog(s);
            var now = TimeSpan.FromSeconds(100);
            // The lambda reads the variable at each call, so time moves only where the test
            // changes it.
            outLog.WallTime = () => now;
            // One tick is the smallest TimeSpan step, which lets the test stand just before the
            // interval's end and then exactly on it.
            var tick = TimeSpan.FromTicks(1);

            s.Step(); // the first append comes at once
            Assert.Equal(["Nine Nets: seed 1"], File.ReadAllLines(path));

            Log.Info("a");
            now += OutLog.AppendInterval - tick;
            s.Step(3); // however many frames pass meanwhile
            Assert.Equal(["Nine Nets: seed 1"], File.ReadAllLines(path));
            // The line is held back, not lost: it stays in the waiting list until an append is
            // due.
            Assert.Equal(["a"], OutLog.mWriteTxt);

            // Now exactly one AppendInterval has passed since the first append, and that is
            // enough. Both waiting lines go out together, in the order they were logged.
            now += tick;
            Log.Info("b");
            s.Step();
            Assert.Equal(["Nine Nets: seed 1", "a", "b"], File.ReadAllLines(path));

            // A frame with nothing waiting appends nothing, so after a quiet while the next line goes at once.
            now += TimeSpan.FromSeconds(5);
            s.Step();
            // The clock does not move between these two steps. Had the empty frame counted as an
            // append, "c" would have to wait for another interval.
            Log.Warning("c");
            s.Step();
            Assert.Equal(["Nine Nets: seed 1", "a", "b", "c"], File.ReadAllLines(path));
            Assert.Empty(OutLog.mWriteTxt);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would fail, because
    /// nothing would write the waiting line.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "flush request", "quit hook", "the log object destroyed", "reset between runs", "last guard against a crash" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_writes_the_lines_still_waiting(string wayOut)
    {
        var dir = Directory.CreateTempSubdirectory("ninenets-outlog-").FullName;
        try
        {
            var path = Path.Combine(dir, OutLog.FileName);
            using (var s = new ServicesWorld(dataDirectory: dir))
            {
                var outLog = AddOutLog(s);
                // The first step below makes its append at time zero, and after that the time
                // passed stays zero, so only the way out under test can write "the last line".
                outLog.WallTime = () => TimeSpan.Zero; // the clock stands still: no frame would append again
                s.Step();
                Log.Info("the last line");
                s.Step();
                Assert.Equal(["Nine Nets: seed 1"], File.ReadAllLines(path));

                var expected = new List<string> { "Nine Nets: seed 1", "the last line" };
                switch (wayOut)
                {
                    case "flush request": Log.Flush(); break;
                    case "quit hook": s.World.Quit(); break;
                    case "the log object destroyed": s.World.DestroyImmediate(outLog.GameObject); break;
                    case "reset between runs": OutLog.Reset(); break;
                    case "last guard against a crash":
                        // Guarded must catch the exception, or the test would end here. It also
                        // logs it, so the file gets the exception's line after the one already
                        // waiting.
                        Program.Guarded(() => throw new InvalidOperationException("broken"), new StringWriter());
                        expected.Add("InvalidOperationException: broken");
                        break;
                }
                // Read while the world still exists, so the clean-up at the end of the using block
                // cannot be what wrote the line.
                Assert.Equal(expected, File.ReadAllLines(path));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In the first case a directory occupies the log file's path; in the second the folder that
    /// should hold the file does not exist.
    /// </summary>
    public static TheoryData<string> UnwritableCases => new() { "log file is a folder", "data folder missing" };

    [Theory]
    [MemberData(nameof(UnwritableCases))]
    public void A_log_file_that_cannot_be_written_never_stops_the_game(string @case)
    {
        var dir = Directory.CreateTempSubdirectory("ninenets-outlog-").FullName;
        try
        {
            var dataDir = dir;
            if (@case == "log file is a folder") Directory.CreateDirectory(Path.Combine(dir, OutLog.FileName));
            else dataDir = Path.Combine(dir, "missing");
            using var s = new ServicesWorld(dataDirectory: dataDir);
            var outLog = AddOutLog(s);
            var now = TimeSpan.Zero;
            outLog.WallTime = () => now;
            // Counts the updates of another component, to show that the failing appends do not cut
            // a frame short.
            var probe = s.World.CreateObject("probe").AddComponent<FrameCounter>();

            for (int i = 0; i < 5; i++)
            {
                Log.Error("error " + i);
                // Moving a whole interval per frame makes the append due each time, so the failure
                // is met five times and not just once.
                now += OutLog.AppendInterval; // each frame tries to append
                s.Step();
            }

            Assert.Equal(5, probe.Frames);
            Assert.Empty(OutLog.mWriteTxt); // dropped, not piling up
            // The failed write must not come back as a logged exception, which would itself be a
            // new line to write.
            Assert.DoesNotContain(s.Logs, l => l.Level == LogLevel.Exception);
            // The overlay does not depend on the file: the newest error is still kept for the
            // screen.
            Assert.Equal("error 4", OutLog.ScreenLines[^1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_overlay_keeps_the_last_21_error_lines_with_their_stack_traces()
    {
        // Verbose turns the overlay on, which the label checks at the end need.
        using var s = new ServicesWorld(new Dictionary<string, string> { [ServiceSettings.Verbose] = "true" });
        AddOutLog(s);
        var candidates = new List<string>();
        for (int i = 0; i < 15; i++)
        {
            Log.Write(i % 2 == 0 ? LogLevel.Error : LogLevel.Exception, "error " + i, "trace " + i);
            candidates.Add("error " + i);
            candidates.Add("trace " + i);
            Log.Warning("warning " + i); // file only
            Log.Info("info " + i);
        }

        // 15 rounds give 30 candidates, a message and a trace each. Keeping the last 21 skips 9,
        // so the list opens with "trace 4" at index 9, whose message "error 4" is already gone:
        // the limit counts lines, not pairs.
        Assert.Equal(candidates.Skip(9), OutLog.ScreenLines);

        // The arguments are joined with ", " into one line, which goes to the screen list
        // directly. As the list is full, the oldest line has to leave.
        OutLog.Log("a", 5, "b");
        Assert.Equal("a, 5, b", OutLog.ScreenLines[^1]);
        Assert.Equal(OutLog.MaxScreenLines, OutLog.ScreenLines.Count);
        Assert.Equal("error 5", OutLog.ScreenLines[0]); // "trace 4" went to make room

        s.Step();
        var gui = new ImmediateGui();
        s.World.RunGui(gui);
        Assert.Equal(OutLog.ScreenLines, gui.Labels.Select(l => l.Text));
        Assert.All(gui.Labels, l => Assert.Equal((Color.Red, 40f), (l.Color, l.Size)));
        // Pairs each label with the next one: Y must grow strictly, so the lines run downwards
        // without sharing a row.
        Assert.True(gui.Labels.Zip(gui.Labels.Skip(1)).All(p => p.First.Position.Y < p.Second.Position.Y));
    }

    /// <summary>
    /// A missing or empty trace adds no blank second line, while a real one takes a line of its
    /// own. The three messages below therefore give four screen lines.
    /// </summary>
    [Fact]
    public void An_error_line_without_a_stack_trace_is_one_screen_line()
    {
        using var s = new ServicesWorld();
        AddOutLog(s);

        Log.Error("no trace");
        Log.Write(LogLevel.Error, "empty trace", "");
        Log.Write(LogLevel.Exception, "with trace", "at Somewhere()");

        Assert.Equal(new[] { "no trace", "empty trace", "with trace", "at Somewhere()" }, OutLog.ScreenLines);
    }

    // The tests build Debug: the overlay must follow the setting and the key there too.
    public static TheoryData<bool, int, bool> OverlayCases => new()
    {
        { false, 0, false },
        { true, 0, true },
        { false, 1, true },
        { true, 1, false },
        { false, 2, false },
    };

    /// <summary>
    /// Verbose sets the starting state and each F4 press flips it. With verbose on, one press hides
    /// the overlay; with it off, one press shows it and a second hides it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlayCases))]
    public void After_a_watched_advert_the_error_overlay_shows_only_with_verbose_or_after_F4(bool verbose, int f4Presses, bool shown)
    {
        var settings = new Dictionary<string, string>();
        if (verbose) settings[ServiceSettings.Verbose] = "true";
        using var w = new MainPanelWorld(settings: settings);
        var outLog = w.World.CreateObject("OutLog").AddComponent<OutLog>();
        w.Run(5.1f);
        w.WatchVideoFor("GetBuff");
        // One press is a frame with the key down and a frame with it up. The release makes two
        // rounds count as two presses instead of one held key.
        for (int i = 0; i < f4Presses; i++)
        {
            w.World.Input.BeginFrame();
            w.World.Input.SetKey(Key.F4, true);
            w.World.Step(UiClicker.Dt);
            w.World.Input.BeginFrame();
            w.World.Input.SetKey(Key.F4, false);
            w.World.Step(UiClicker.Dt);
        }

        // The main panel logs each reward key as an error: the line is there either way.
        Assert.Contains("GetBuff", OutLog.ScreenLines);
        var gui = new ImmediateGui();
        w.World.RunGui(gui);
        // Filtering by red leaves out labels that anything else draws in another colour.
        var red = gui.Labels.Where(l => l.Color == Color.Red).Select(l => l.Text).ToList();
        Assert.Equal(shown, outLog.ShowsOverlay);
        if (shown) Assert.Equal(OutLog.ScreenLines, red);
        else Assert.Empty(red);
    }
}

/// <summary>
/// Counts its own OnUpdate calls, one for each frame that reaches it, so a test can compare the
/// total with the frames it stepped.
/// </summary>
internal sealed class FrameCounter : Component
{
    public int Frames { get; private set; }
    protected override void OnUpdate() => Frames++;
}
