using NineNets.Core;
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Tests.Services;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The program's command line, run in this process. Table entries use "{dir}" for a data folder that does
/// not exist yet, "{tmp}" for an existing temporary folder, and "{script}", "{badscript}", "{save}",
/// "{notsave}" and "{missing}" for files.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _tmp;
    private readonly string _dataDir;
    private readonly string _xdg;
    private readonly string? _oldXdg;

    public CommandLineTests()
    {
        ServicesWorld.ResetStatics();
        _tmp = Directory.CreateTempSubdirectory("ninenets-cli-").FullName;
        _dataDir = Path.Combine(_tmp, "data");
        // The default data folder on Linux: pointed into the temporary folder so that nothing can reach the real one.
        _xdg = Path.Combine(_tmp, "xdg");
        _oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        File.WriteAllText(Path.Combine(_tmp, "script.txt"), "# tap twice\nat 1 click GameMainPanel/SettingBtn\nat 2 key Escape\n");
        File.WriteAllText(Path.Combine(_tmp, "bad.txt"), "at 1 click GameMainPanel/SettingBtn\nat two key Escape\n");
        File.WriteAllText(Path.Combine(_tmp, "save.json"), GameAllDataJson.Serialize(GameDataStore.NewGame()));
        File.WriteAllText(Path.Combine(_tmp, "notsave.json"), "{ \"gold\": ");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        ServicesWorld.ResetStatics();
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private string[] Expand(string[] args) => args.Select(a => a
        .Replace("{dir}", _dataDir)
        .Replace("{tmp}", _tmp)
        .Replace("{script}", Path.Combine(_tmp, "script.txt"))
        .Replace("{badscript}", Path.Combine(_tmp, "bad.txt"))
        .Replace("{save}", Path.Combine(_tmp, "save.json"))
        .Replace("{notsave}", Path.Combine(_tmp, "notsave.json"))
        .Replace("{missing}", Path.Combine(_tmp, "missing.txt"))).ToArray();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(Expand(args), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string[], string> GoodCommandLines => new()
    {
        // arguments, the options they give (only those that differ from the defaults)
        { Array.Empty<string>(), "Play" },
        { new[] { "--data-dir", "{dir}", "--seed", "42", "--verbose" }, "Play dir seed=42 verbose" },
        { new[] { "--seed=18446744073709551615" }, "Play seed=18446744073709551615" },
        { new[] { "--seconds", "3", "--screenshot", "{tmp}/shot.png" }, "Play seconds=3 screenshot" },
        { new[] { "--headless", "--seconds", "2.5", "--clock", "2024-05-01T23:59:30", "--seed", "0" }, "Play seconds=2.5 headless clock=2024-05-01T23:59:30 seed=0" },
        { new[] { "--script", "{script}" }, "Play script=2" },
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
        if (o.DataDir != null) { Assert.Equal(_dataDir, o.DataDir); parts.Add("dir"); }
        if (o.Seconds != null) parts.Add("seconds=" + o.Seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Screenshot != null) parts.Add("screenshot");
        if (o.Headless) parts.Add("headless");
        if (o.Clock != null) parts.Add("clock=" + o.Clock.Value.ToString(CommandLine.ClockFormat));
        if (o.Script != null) parts.Add("script=" + o.Script.Commands.Count);
        if (o.Seed != null) parts.Add("seed=" + o.Seed);
        if (o.Verbose) parts.Add("verbose");
        if (o.SaveFile != null) parts.Add("file");
        if (o.ImportText != null) parts.Add("text");
        Assert.Equal(expected, string.Join(" ", parts));
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--frobnicate" }, "unknown option '--frobnicate'" },
        { new[] { "--data-dir", "{dir}", "-x" }, "unknown option '-x'" },
        { new[] { "--strategy", "greedy" }, "--strategy needs one of none, cheapest, balanced, not 'greedy'" },
        { new[] { "play" }, "unexpected argument 'play'" },
        { new[] { "--data-dir" }, "--data-dir needs a value" },
        { new[] { "--data-dir", "--verbose" }, "--data-dir needs a value" },
        { new[] { "--data-dir", " " }, "--data-dir needs a folder" },
        { new[] { "--seed" }, "--seed needs a value" },
        { new[] { "--seed", "-1" }, "--seed needs a whole number (0 or more), not '-1'" },
        { new[] { "--seed", "1.5" }, "not '1.5'" },
        { new[] { "--seed", "18446744073709551616" }, "not '18446744073709551616'" },
        { new[] { "--seed", "0x10" }, "not '0x10'" },
        { new[] { "--seconds", "0" }, "--seconds needs a positive number of seconds, not '0'" },
        { new[] { "--seconds", "-2" }, "not '-2'" },
        { new[] { "--seconds", "three" }, "not 'three'" },
        { new[] { "--seconds", "Infinity" }, "not 'Infinity'" },
        { new[] { "--seconds", "1", "--seconds", "2" }, "--seconds is given twice" },
        { new[] { "--verbose", "--verbose" }, "--verbose is given twice" },
        { new[] { "--verbose=yes" }, "--verbose takes no value" },
        { new[] { "--headless=1", "--seconds", "1" }, "--headless takes no value" },
        { new[] { "--screenshot", "{tmp}/x.png" }, "--screenshot needs --seconds" },
        { new[] { "--seconds", "1", "--screenshot", "{tmp}/x.bmp" }, "give a file name ending in .png" },
        { new[] { "--seconds", "1", "--screenshot", "{tmp}/no/such/folder/x.png" }, "does not exist" },
        { new[] { "--headless" }, "--headless needs --seconds" },
        { new[] { "--headless", "--seconds", "1", "--screenshot", "{tmp}/x.png" }, "cannot be used with --headless" },
        { new[] { "--clock", "2024-05-01 12:30:00" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '2024-05-01 12:30:00'" },
        { new[] { "--clock", "2024-13-01T00:00:00" }, "not '2024-13-01T00:00:00'" },
        { new[] { "--clock", "2024-05-01T12:30" }, "not '2024-05-01T12:30'" },
        { new[] { "--script", "{missing}" }, "cannot read script" },
        { new[] { "--script", "{badscript}" }, "bad.txt line 2: 'two' is not a time" },
        { new[] { "save" }, "save needs 'export [FILE]' or 'import FILE'" },
        { new[] { "save", "delete" }, "not 'delete'" },
        { new[] { "save", "import" }, "save import needs a FILE" },
        { new[] { "save", "import", "{missing}" }, "save import: cannot read" },
        { new[] { "save", "import", "{save}", "{save}" }, "unexpected argument" },
        { new[] { "save", "export", "a.json", "b.json" }, "unexpected argument 'b.json'" },
        { new[] { "save", "export", "{tmp}/no/such/folder/out.json" }, "does not exist" },
        { new[] { "save", "export", "--seed", "1" }, "--seed cannot be used with save export" },
        { new[] { "--headless", "--seconds", "1", "save", "import", "{save}" }, "cannot be used with save import" },
        { new[] { "save", "import", "{notsave}", "--data-dir", "{dir}" }, "is not a saved game" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_exit_with_code_2_and_one_line_and_write_nothing(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("NineNets: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.False(Directory.Exists(_dataDir), "the data folder was created");
        Assert.False(Directory.Exists(_xdg), "the default data folder was created");
    }

    [Fact]
    public void Help_names_every_option_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--data-dir", "--seed", "--verbose", "--seconds", "--screenshot", "--headless", "--clock", "--script", "save export", "save import" })
            Assert.Contains(option, stdout);
        Assert.EndsWith("\n", stdout); // the shell's prompt starts on a line of its own
    }

    [Fact]
    public void Save_export_without_a_saved_game_says_so_and_fails()
    {
        var (code, stdout, stderr) = Run("save", "export", "--data-dir", "{dir}");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("no saved game", stderr);
    }

    [Fact]
    public void An_imported_save_is_exported_exactly_as_stored_to_the_console_and_to_a_file()
    {
        var text = File.ReadAllText(Path.Combine(_tmp, "save.json"));

        var import = Run("save", "import", "{save}", "--data-dir", "{dir}");
        var toConsole = Run("save", "export", "--data-dir", "{dir}");
        var toFile = Run("--data-dir", "{dir}", "save", "export", "{tmp}/out.json");

        Assert.Equal((0, ""), (import.Code, import.Err));
        Assert.Contains("Imported", import.Out);
        Assert.Equal((0, text, ""), (toConsole.Code, toConsole.Out, toConsole.Err));
        Assert.Equal((0, "", ""), (toFile.Code, toFile.Out, toFile.Err));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(_tmp, "out.json")));
    }

    [Fact]
    public void A_refused_import_leaves_the_saved_game_untouched()
    {
        Assert.Equal(0, Run("save", "import", "{save}", "--data-dir", "{dir}").Code);
        var before = Run("save", "export", "--data-dir", "{dir}").Out;

        var refused = Run("save", "import", "{notsave}", "--data-dir", "{dir}");

        Assert.Equal(2, refused.Code);
        Assert.Contains("the saved game was left untouched", refused.Err);
        Assert.Equal(before, Run("save", "export", "--data-dir", "{dir}").Out);
    }

    [Fact]
    public void A_data_folder_in_use_by_another_copy_is_refused()
    {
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
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var (code, _, stderr) = Run("--seconds", "1", "--data-dir", "{dir}");

            Assert.Equal(1, code);
            Assert.Contains("cannot open a window", stderr);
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
        var (code, _, stderr) = Run("--headless", "--seconds", "1", "--seed", "5", "--clock", "2024-05-01T12:00:00", "--data-dir", "{dir}");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.True(Directory.Exists(_dataDir));
    }

    [Fact]
    public void A_headless_script_that_clicks_a_missing_widget_exits_2_naming_the_line()
    {
        File.WriteAllText(Path.Combine(_tmp, "missing-widget.txt"), "at 0.5 click gamemainpanel/NoSuchButton\n");

        var (code, _, stderr) = Run("--headless", "--seconds", "2", "--data-dir", "{dir}", "--script", "{tmp}/missing-widget.txt");

        Assert.Equal(2, code);
        Assert.Contains("line 1", stderr);
        Assert.Contains("no widget 'NoSuchButton'", stderr);
    }
}
