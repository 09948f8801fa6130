/*
 * Feeds bad arguments and bad script files to Program.Run inside the test process and checks the
 * refusal. The two theories hold the inputs and messages as rows; both go through AssertRefused,
 * which lists the test's folder, calls Run and compares exit code, output and the folder listing
 * afterwards. Every path used lies inside one temporary folder, including the per-user data
 * folder, so a single listing shows whether anything was written. The last test starts the program
 * as a separate process instead, because its script is well formed and fails only while the game
 * runs.
 */
using NineNets.Desktop;

namespace NineNets.Tests.Reliability;

/// <summary>
/// Bad command lines and bad script files, given to the program's entry point: each is refused with one
/// clear line on standard error and exit code 2, before anything is written: no data folder (neither the
/// one named nor the per-user default), no save, no log.
/// </summary>
public sealed class BadCommandLineTests : IDisposable
{
    private readonly ReliabilityTempDir _dir = new();
    /// <summary>
    /// Environment variables belong to the whole process, so the value found here is put back in
    /// Dispose.
    /// </summary>
    private readonly string? _xdgBefore = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public BadCommandLineTests()
    {
        // A run without --data-dir would use the per-user folder: here it is one inside the test's folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir.Sub("xdg"));
        // Three save files, each failing at a later stage of reading: the first breaks off after
        // the name "gold", the second is valid JSON with a value of the wrong type, and the third
        // has a string as required but "-5" is not an amount. They are written here, before
        // AssertRefused takes its first listing, so they don't count as something the program
        // wrote.
        File.WriteAllText(_dir.Sub("not-json.json"), "{ \"level\": 3, \"gold\": ");
        File.WriteAllText(_dir.Sub("wrong-type.json"), "{ \"gold\": true }");
        File.WriteAllText(_dir.Sub("not-an-amount.json"), "{ \"level\": 1, \"gold\": \"-5\", \"unlockNum\": 1, \"carCountLevel\": 1, \"carcount\": 1, \"carCoutMaxNum\": 4 }");
    }

    public void Dispose()
    {
        // A null value removes the variable, which is right when it was not set before the test.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdgBefore);
        _dir.Dispose();
    }

    /// <summary>
    /// Arguments ({t} is the test's folder, {data} a data folder that must never appear) and the whole message.
    /// </summary>
    public static TheoryData<string[], string> CommandLines => new()
    {
        { new[] { "--bogus" }, "unknown option '--bogus' (see --help)" },
        { new[] { "--strategy", "greedy" }, "--strategy needs one of none, cheapest, balanced, not 'greedy'" },
        { new[] { "--headless", "--seconds", "1", "--seed", "abc" }, "--seed needs a whole number (0 or more), not 'abc'" },
        { new[] { "--headless", "--seconds", "1", "--seed", "-5" }, "--seed needs a whole number (0 or more), not '-5'" },
        { new[] { "--headless", "--seconds", "1", "--seed", "18446744073709551616" }, "--seed needs a whole number (0 or more), not '18446744073709551616'" },
        { new[] { "--headless", "--seed", "1", "--seed", "2", "--seconds", "1" }, "--seed is given twice" },
        { new[] { "--seed" }, "--seed needs a value" },
        { new[] { "--seed", "1.5" }, "--seed needs a whole number (0 or more), not '1.5'" },
        { new[] { "--seed", "0x10" }, "--seed needs a whole number (0 or more), not '0x10'" },
        { new[] { "--headless", "--seconds", "0" }, "--seconds needs a positive number of seconds, not '0'" },
        { new[] { "--headless", "--seconds", "NaN" }, "--seconds needs a positive number of seconds, not 'NaN'" },
        { new[] { "--headless", "--seconds", "1e400" }, "--seconds needs a positive number of seconds, not '1e400'" },
        { new[] { "--headless", "--seconds" }, "--seconds needs a value" },
        { new[] { "--headless", "--seconds", "--verbose" }, "--seconds needs a value" },
        { new[] { "--seconds", "-2" }, "--seconds needs a positive number of seconds, not '-2'" },
        { new[] { "--seconds", "three" }, "--seconds needs a positive number of seconds, not 'three'" },
        { new[] { "--seconds", "Infinity" }, "--seconds needs a positive number of seconds, not 'Infinity'" },
        { new[] { "--seconds", "1", "--seconds", "2" }, "--seconds is given twice" },
        { new[] { "--verbose", "--verbose" }, "--verbose is given twice" },
        { new[] { "--window", "1280" }, "--window needs a size WIDTHxHEIGHT in pixels, at least 400x600, not '1280'" },
        { new[] { "--window", "399x600" }, "--window needs a size WIDTHxHEIGHT in pixels, at least 400x600, not '399x600'" },
        { new[] { "--window", "800x599" }, "--window needs a size WIDTHxHEIGHT in pixels, at least 400x600, not '800x599'" },
        { new[] { "--window", "-800x600" }, "--window needs a size WIDTHxHEIGHT in pixels, at least 400x600, not '-800x600'" },
        { new[] { "--window", "1280x720x2" }, "--window needs a size WIDTHxHEIGHT in pixels, at least 400x600, not '1280x720x2'" },
        { new[] { "--verbose=yes" }, "--verbose takes no value" },
        { new[] { "--headless" }, "--headless needs --seconds" },
        { new[] { "--headless=yes", "--seconds", "1" }, "--headless takes no value" },
        { new[] { "--headless", "--seconds", "1", "--clock", "2024-02-30T10:00:00" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '2024-02-30T10:00:00'" },
        { new[] { "--headless", "--seconds", "1", "--clock", "tomorrow" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not 'tomorrow'" },
        { new[] { "--headless", "--seconds", "1", "--clock", "9999-12-31T23:59:59" }, "--clock needs a time from 1970-01-01T00:00:00 to 2999-12-31T23:59:59, not '9999-12-31T23:59:59'" },
        { new[] { "--headless", "--seconds", "1", "--clock", "0001-01-01T00:00:00" }, "--clock needs a time from 1970-01-01T00:00:00 to 2999-12-31T23:59:59, not '0001-01-01T00:00:00'" },
        { new[] { "--clock", "2024-05-01 12:30:00" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '2024-05-01 12:30:00'" },
        { new[] { "--clock", "2024-13-01T00:00:00" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '2024-13-01T00:00:00'" },
        { new[] { "--clock", "2024-05-01T12:30" }, "--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '2024-05-01T12:30'" },
        { new[] { "--headless", "--seconds", "1", "--data-dir" }, "--data-dir needs a value" },
        { new[] { "--headless", "--seconds", "1", "--data-dir=" }, "--data-dir needs a folder" },
        { new[] { "--headless", "--seconds", "1", "--data-dir", "{data}", "play" }, "unexpected argument 'play' (see --help)" },
        { new[] { "--data-dir", "{data}", "-x" }, "unknown option '-x' (see --help)" },
        { new[] { "--data-dir", "--verbose" }, "--data-dir needs a value" },
        { new[] { "--data-dir", " " }, "--data-dir needs a folder" },
        { new[] { "--seconds", "1", "--screenshot", "{t}/shot.jpg", "--data-dir", "{data}" }, "--screenshot writes a PNG; give a file name ending in .png, not '{t}/shot.jpg'" },
        { new[] { "--screenshot", "{t}/shot.png", "--data-dir", "{data}" }, "--screenshot needs --seconds" },
        { new[] { "--headless", "--seconds", "1", "--screenshot", "{t}/shot.png", "--data-dir", "{data}" }, "--screenshot needs a window; it cannot be used with --headless" },
        { new[] { "--seconds", "1", "--screenshot", "{t}/missing/shot.png", "--data-dir", "{data}" }, "--screenshot: the folder of '{t}/missing/shot.png' does not exist" },
        { new[] { "--headless", "--seconds", "1", "--script", "{t}/missing.txt", "--data-dir", "{data}" }, "cannot read script {t}/missing.txt: Could not find file '{t}/missing.txt'." },
        { new[] { "save" }, "save needs 'export [FILE]' or 'import FILE'" },
        { new[] { "save", "delete", "--data-dir", "{data}" }, "save needs 'export [FILE]' or 'import FILE', not 'delete'" },
        { new[] { "save", "export", "--seed", "1", "--data-dir", "{data}" }, "--seed cannot be used with save export" },
        { new[] { "save", "export", "{t}/missing/out.json", "--data-dir", "{data}" }, "save export: the folder of '{t}/missing/out.json' does not exist" },
        { new[] { "save", "export", "{t}", "--data-dir", "{data}" }, "save export: '{t}' is a folder" },
        { new[] { "save", "export", "a.json", "b.json", "--data-dir", "{data}" }, "unexpected argument 'b.json' after save export FILE" },
        { new[] { "save", "import", "--data-dir", "{data}" }, "save import needs a FILE" },
        { new[] { "save", "import", "{t}/not-json.json", "--headless", "--data-dir", "{data}" }, "--headless cannot be used with save import" },
        { new[] { "save", "import", "{t}/missing.json", "--data-dir", "{data}" }, "save import: cannot read '{t}/missing.json': Could not find file '{t}/missing.json'." },
        { new[] { "save", "import", "{t}/not-json.json", "--data-dir", "{data}" }, "save import: '{t}/not-json.json' is not a saved game (the text ends after the member \"gold\"); the saved game was left untouched" },
        { new[] { "save", "import", "{t}/wrong-type.json", "--data-dir", "{data}" }, "save import: '{t}/wrong-type.json' is not a saved game (the member \"gold\" should be a string or null but is true); the saved game was left untouched" },
        { new[] { "save", "import", "{t}/not-an-amount.json", "--data-dir", "{data}" }, "save import: '{t}/not-an-amount.json' is not a saved game (not an amount: gold = \"-5\"); the saved game was left untouched" },
        { new[] { "save", "import", "{t}/a.json", "{t}/b.json" }, "unexpected argument '{t}/b.json' after save import FILE" },
    };

    /// <summary>Script files (lines separated by '|') and the message, which names the file and the line.</summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "key Escape", "line 1: expected 'at SECONDS COMMAND': key Escape" },
        { "at", "line 1: missing the time after 'at': at" },
        { "at soon key Escape", "line 1: 'soon' is not a time in seconds: at soon key Escape" },
        { "at -1 key Escape", "line 1: '-1' is not a time in seconds: at -1 key Escape" },
        { "at Infinity key Escape", "line 1: 'Infinity' is not a time in seconds: at Infinity key Escape" },
        { "at 1,5 key Escape", "line 1: '1,5' is not a time in seconds: at 1,5 key Escape" },
        { "at 1", "line 1: missing the command after the time: at 1" },
        { "at 1 jump", "line 1: unknown command 'jump' (click, touch, key, focus, pause, resume, drag, scroll): at 1 jump" },
        { "at 1 key", "line 1: key needs a key name: at 1 key" },
        { "at 1 click GameMainPanel", "line 1: click needs PANEL/WIDGET (a panel name, a slash and a widget name): at 1 click GameMainPanel" },
        { "at 1 click GameMainPanel//buy", "line 1: empty name in the widget path: at 1 click GameMainPanel//buy" },
        { "at 1 touch", "line 1: touch needs an object name: at 1 touch" },
        { "at 1 focus sideways", "line 1: focus takes 'lost' or 'gained': at 1 focus sideways" },
        { "at 1 pause now", "line 1: pause takes no argument: at 1 pause now" },
        { "# a comment||at 1 key Escape|  at 2 resume|at 3 focus lost|at 4 key Escap", "line 6: unknown key 'Escap' (known: " },
        { "\u0001\u0002binary\u0000", "line 1: expected 'at SECONDS COMMAND': " },
    };

    /// <summary>
    /// Fills in the placeholders and runs the program's entry point with string writers in place of
    /// the console. The rows are static and can't know the folder of a test instance, so they carry
    /// {t} and {data} until this point.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(string[] commandLine)
    {
        var args = commandLine.Select(a => a.Replace("{t}", _dir.Path).Replace("{data}", _dir.Sub("data"))).ToArray();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Runs the command line and requires exit code 2, an empty standard output, one line on
    /// standard error and an unchanged folder. With exact false the expected message is only the
    /// beginning of that line.
    /// </summary>
    private void AssertRefused(string[] commandLine, string expectedMessage, bool exact)
    {
        // Taken after the caller has written its script file, so that only what the run itself
        // adds can make a difference.
        var before = _dir.Entries();
        var (code, stdout, stderr) = Run(commandLine);

        // Only {t} is filled in, since no expected message mentions {data}.
        string expected = "NineNets: " + expectedMessage.Replace("{t}", _dir.Path);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The line end that closes the message is cut off first; without that, the split would
        // yield a second, empty piece.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        if (exact) Assert.Equal(expected, stderr.TrimEnd('\n'));
        else Assert.StartsWith(expected, stderr);
        // Nothing written anywhere: neither the named data folder nor the per-user one exists.
        Assert.Equal(before, _dir.Entries());
    }

    /// <summary>
    /// Several rows sit just past a limit: 399x600 and 800x599 miss the smallest window by one
    /// pixel, and the seed 18446744073709551616 is one more than an unsigned 64-bit number can
    /// hold. Rows without --data-dir would fall back to the per-user folder, which the listing
    /// covers as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_bad_command_line_is_refused_before_anything_is_written(string[] commandLine, string message) =>
        AssertRefused(commandLine, message, exact: true);

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_bad_script_file_is_refused_before_anything_is_written(string script, string message)
    {
        var path = _dir.Sub("script.txt");
        File.WriteAllText(path, script.Replace('|', '\n'));
        // An expected message ending in a colon and a space is cut short on purpose, before the
        // list of known keys or the echo of the unprintable line, and is compared as a beginning
        // only.
        bool exact = !message.EndsWith(": ", StringComparison.Ordinal) && !message.EndsWith("(known: ", StringComparison.Ordinal);
        // The other arguments are valid, so the script alone can cause the refusal. The message
        // starts with the script's path, which is already a real path here, while {data} is left
        // for Run to fill in.
        AssertRefused(["--headless", "--seconds", "10", "--data-dir", "{data}", "--script", path], path + " " + message, exact);
    }

    /// <summary>
    /// The command parses, so the arguments are accepted and the run begins; the missing panel is
    /// noticed only when the click falls due at 0.5 s. The folder listing is therefore not compared
    /// here.
    /// </summary>
    [Fact]
    public void A_script_command_that_cannot_be_carried_out_stops_the_run_with_exit_code_2_naming_the_line()
    {
        var path = _dir.Sub("script.txt");
        File.WriteAllText(path, "# press a button that is not there\nat 0.5 click NoSuchPanel/NoSuchButton\n");

        // The home folder is the test's own, which keeps the child process inside the temporary
        // folder.
        var run = GameProcess.Run(["--headless", "--seconds", "5", "--data-dir", _dir.Sub("data"), "--script", path], home: _dir.Path);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("NineNets: line 2 (at 0.5 click NoSuchPanel/NoSuchButton): no open panel named 'NoSuchPanel'", run.Stderr.Trim());
    }
}
