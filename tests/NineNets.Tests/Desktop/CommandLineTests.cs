/*
 * Runs the program's command line inside the test process, so the tests can read its exit code and
 * text without starting another program. The constructor lays out fixture files in a temporary
 * folder and points XDG_DATA_HOME there. Run swaps the placeholders for real paths, calls
 * Program.Run with two string writers and returns what came out, while the table of good lines
 * goes to CommandLine.Parse alone. Environment variables and the services' statics belong to the
 * whole process, so Dispose must put them back. Tests that need a stored game import one first and
 * read it back with an export.
 */
using NineNets.Core;
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Tests.Services;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The program's command line, run in this process. Table entries use "{dir}" for a data folder that does
/// not exist yet, "{tmp}" for an existing temporary folder, and "{script}", "{save}" and "{notsave}" for
/// files. The command lines that are refused are one table, in <see cref="Reliability.BadCommandLineTests"/>.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _tmp;
    /// <summary>
    /// Only the path is made here, not the folder, so a test can tell from its existence whether a
    /// run got as far as creating it.
    /// </summary>
    private readonly string _dataDir;
    private readonly string _xdg;
    /// <summary>
    /// Null when the variable was not set; handing null back to SetEnvironmentVariable then removes
    /// it again.
    /// </summary>
    private readonly string? _oldXdg;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each table row also gets a fresh folder
    /// and reset statics.
    /// </summary>
    public CommandLineTests()
    {
        ServicesWorld.ResetStatics();
        _tmp = Directory.CreateTempSubdirectory("ninenets-cli-").FullName;
        _dataDir = Path.Combine(_tmp, "data");
        // The default data folder on Linux: pointed into the temporary folder so that nothing can reach the real one.
        _xdg = Path.Combine(_tmp, "xdg");
        _oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        // One remark and two commands: the "script=2" row holds only if the remark is not counted
        // as a command.
        File.WriteAllText(Path.Combine(_tmp, "script.txt"), "# tap twice\nat 1 click GameMainPanel/SettingBtn\nat 2 key Escape\n");
        File.WriteAllText(Path.Combine(_tmp, "save.json"), GameAllDataJson.Serialize(GameDataStore.NewGame()));
        // JSON that breaks off after a key, so it cannot be read as a save.
        File.WriteAllText(Path.Combine(_tmp, "notsave.json"), "{ \"gold\": ");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        ServicesWorld.ResetStatics();
        // A file that is still open must not turn a passed test into a failed one.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The braces are part of each token, so replacing "{save}" cannot touch "{notsave}", and a
    /// token may stand inside a longer argument such as "{tmp}/out.json".
    /// </summary>
    private string[] Expand(string[] args) => args.Select(a => a
        .Replace("{dir}", _dataDir)
        .Replace("{tmp}", _tmp)
        .Replace("{script}", Path.Combine(_tmp, "script.txt"))
        .Replace("{save}", Path.Combine(_tmp, "save.json"))
        .Replace("{notsave}", Path.Combine(_tmp, "notsave.json"))).ToArray();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(Expand(args), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The words of an expected text stand in the order in which the test below collects them, not
    /// in the order typed. The large seed is the highest unsigned 64-bit number, "400X600" shows
    /// that a capital X is accepted too, and the last row shows that -h wins over an unknown
    /// option.
    /// </summary>
    public static TheoryData<string[], string> GoodCommandLines => new()
    {
        // arguments, the options they give (only those that differ from the defaults)
        { Array.Empty<string>(), "Play" },
        { new[] { "--data-dir", "{dir}", "--seed", "42", "--verbose" }, "Play dir seed=42 verbose" },
        { new[] { "--seed=18446744073709551615" }, "Play seed=18446744073709551615" },
        { new[] { "--seconds", "3", "--screenshot", "{tmp}/shot.png" }, "Play seconds=3 screenshot" },
        { new[] { "--headless", "--seconds", "2.5", "--clock", "2024-05-01T23:59:30", "--seed", "0" }, "Play seconds=2.5 headless clock=2024-05-01T23:59:30 seed=0" },
        { new[] { "--script", "{script}" }, "Play script=2" },
        { new[] { "--window", "1280x720" }, "Play window=1280x720" },
        { new[] { "--window=400X600", "--headless", "--seconds", "1" }, "Play seconds=1 headless window=400x600" },
        { new[] { "save", "export" }, "SaveExport" },
        { new[] { "save", "export", "{tmp}/out.json", "--data-dir", "{dir}" }, "SaveExport dir file" },
        { new[] { "--verbose", "save", "import", "{save}" }, "SaveImport verbose file text" },
        { new[] { "--help" }, "Help" },
        { new[] { "-h", "--frobnicate" }, "Help" },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_are_read_into_their_options(string[] args, string expected)
    {
        var o = CommandLine.Parse(Expand(args));

        var parts = new List<string> { o.Mode.ToString() };
        // The folder is compared here because the summary holds only the word "dir".
        if (o.DataDir != null) { Assert.Equal(_dataDir, o.DataDir); parts.Add("dir"); }
        // The invariant culture keeps 2.5 from becoming "2,5" on a machine with a decimal comma.
        if (o.Seconds != null) parts.Add("seconds=" + o.Seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Screenshot != null) parts.Add("screenshot");
        if (o.Headless) parts.Add("headless");
        if (o.Clock != null) parts.Add("clock=" + o.Clock.Value.ToString(CommandLine.ClockFormat));
        if (o.Script != null) parts.Add("script=" + o.Script.Commands.Count);
        // The pattern matches only when a window size is present, so rows without --window add
        // nothing.
        if (o.Window is var (ww, wh)) parts.Add($"window={ww}x{wh}");
        // A seed of 0 is a given seed, not a missing one: the row with "--seed 0" expects
        // "seed=0".
        if (o.Seed != null) parts.Add("seed=" + o.Seed);
        if (o.Verbose) parts.Add("verbose");
        if (o.SaveFile != null) parts.Add("file");
        // Nothing but Parse has run, so the text of an import is already in the options by now; an
        // export to a file gives "file" without "text".
        if (o.ImportText != null) parts.Add("text");
        Assert.Equal(expected, string.Join(" ", parts));
    }

    [Fact]
    public void Help_names_every_option_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--data-dir", "--seed", "--verbose", "--seconds", "--screenshot", "--headless", "--clock", "--script", "save export", "save import" })
            Assert.Contains(option, stdout);
        // The terminal's prompt comes back on a line of its own.
        Assert.EndsWith("\n", stdout);
    }

    /// <summary>--help names the per-user data folder of the system it runs on, and no other system's.</summary>
    [Fact]
    public void Help_names_the_data_folder_of_this_system()
    {
        var stdout = Run("--help").Out;

        var folders = new Dictionary<string, string>
        {
            ["Windows"] = @"%APPDATA%\NineNets",
            ["macOS"] = "~/Library/Application Support/NineNets",
            ["Linux"] = "~/.local/share/NineNets",
        };
        // Any system that is neither Windows nor macOS is expected to name the Linux folder.
        string here = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
        foreach (var (system, folder) in folders)
        {
            if (system == here) Assert.Contains(folder, stdout);
            else Assert.DoesNotContain(folder, stdout);
        }
    }

    /// <summary>
    /// Exit code 1 goes with a run that could not do its work; the refused import and the failing
    /// script below give 2.
    /// </summary>
    [Fact]
    public void Save_export_without_a_saved_game_says_so_and_fails()
    {
        var (code, stdout, stderr) = Run("save", "export", "--data-dir", "{dir}");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("no saved game", stderr);
    }

    [Fact]
    public void An_imported_save_is_exported_exactly_as_stored_to_a_file_and_with_a_closing_newline_to_the_console()
    {
        var text = File.ReadAllText(Path.Combine(_tmp, "save.json"));

        // The import fills the data folder that both exports read, so it has to come first. The
        // last line also shows that options may stand before the command.
        var import = Run("save", "import", "{save}", "--data-dir", "{dir}");
        var toConsole = Run("save", "export", "--data-dir", "{dir}");
        var toFile = Run("--data-dir", "{dir}", "save", "export", "{tmp}/out.json");

        Assert.Equal((0, ""), (import.Code, import.Err));
        Assert.Contains("Imported", import.Out);
        Assert.False(text.EndsWith('\n'), "the fixture's save should end without a newline");
        Assert.Equal((0, text + Environment.NewLine, ""), (toConsole.Code, toConsole.Out, toConsole.Err));
        Assert.Equal((0, "", ""), (toFile.Code, toFile.Out, toFile.Err));
        // Comparing bytes also catches a byte order mark or an added newline, which a comparison
        // of decoded text could miss.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(_tmp, "out.json")));
    }

    [Fact]
    public void A_refused_import_leaves_the_saved_game_untouched()
    {
        Assert.Equal(0, Run("save", "import", "{save}", "--data-dir", "{dir}").Code);
        // The export before the refusal is the yardstick: the same export afterwards must give the
        // same text.
        var before = Run("save", "export", "--data-dir", "{dir}").Out;

        var refused = Run("save", "import", "{notsave}", "--data-dir", "{dir}");

        Assert.Equal(2, refused.Code);
        Assert.Contains("the saved game was left untouched", refused.Err);
        Assert.Equal(before, Run("save", "export", "--data-dir", "{dir}").Out);
    }

    [Fact]
    public void A_data_folder_in_use_by_another_copy_is_refused()
    {
        // The lock is held by this same process, and the run must be refused all the same. It is
        // released at the end of the using block, before Dispose deletes the folder.
        Assert.True(DataFolderLock.TryAcquire(_dataDir, out var held));
        using (held)
        {
            var (code, _, stderr) = Run("save", "export", "--data-dir", "{dir}");

            Assert.Equal(1, code);
            Assert.Contains(DataFolderLock.AlreadyRunningMessage, stderr);
        }
    }

    [Fact]
    public void Playing_without_a_display_says_so_and_exits_1_before_touching_the_data_folder()
    {
        if (!OperatingSystem.IsLinux()) return; // the display is an X11 matter
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Null removes the variable for the whole process, hence the finally block that restores
        // it even when an assertion fails.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var (code, _, stderr) = Run("--seconds", "1", "--data-dir", "{dir}");

            Assert.Equal(1, code);
            Assert.Contains("cannot open a window", stderr);
            // The missing folder proves the order of the start: the window is tried before any
            // data is written.
            Assert.False(Directory.Exists(_dataDir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void A_headless_run_plays_the_game_for_its_seconds_and_exits_0()
    {
        // A fixed seed and clock keep the run from depending on chance or on the day it is run.
        var (code, _, stderr) = Run("--headless", "--seconds", "1", "--seed", "5", "--clock", "2024-05-01T12:00:00", "--data-dir", "{dir}");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.True(Directory.Exists(_dataDir));
    }

    [Fact]
    public void A_headless_script_that_clicks_a_missing_widget_exits_2_naming_the_line()
    {
        // The command is due at 0.5 s, well inside the run of 2 s, so the run cannot end before it
        // is reached.
        File.WriteAllText(Path.Combine(_tmp, "missing-widget.txt"), "at 0.5 click gamemainpanel/NoSuchButton\n");

        var (code, _, stderr) = Run("--headless", "--seconds", "2", "--data-dir", "{dir}", "--script", "{tmp}/missing-widget.txt");

        Assert.Equal(2, code);
        Assert.Contains("line 1", stderr);
        Assert.Contains("no widget 'NoSuchButton'", stderr);
    }
}
