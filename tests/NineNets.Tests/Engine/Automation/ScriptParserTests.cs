/*
 * Pins down the text format of automation scripts: one "at SECONDS COMMAND" per line, with blank
 * lines and # comments skipped. ParseLine turns one line into a command, Parse does the same for a
 * whole text and sorts the commands by time, and Load reads the text from a file. All refusals
 * surface as ScriptException, whose message carries the source name, the line number, a reason and
 * the line itself. The two tables list accepted and refused lines, so a change to the grammar
 * starts there.
 */
using NineNets.Engine;
using NineNets.Engine.Automation;

namespace NineNets.Tests.Engine.Automation;

public class ScriptParserTests
{
    /// <summary>
    /// In a click the text before the first slash is the panel and the rest is the widget path, and
    /// spaces inside names survive. Key names ignore case and a digit stands for the number-row
    /// key, so "2" becomes Alpha2.
    /// </summary>
    public static TheoryData<string, double, ScriptAction, string> GoodLines => new()
    {
        // line, time, action, what the command names (panel|path, object, key, focus)
        { "at 0 click GameMainPanel/SettingBtn", 0, ScriptAction.Click, "GameMainPanel|SettingBtn" },
        { "at 2.5 click GameMainPanel/Canvas/Image (1)/zhuangtianSlider", 2.5, ScriptAction.Click, "GameMainPanel|Canvas/Image (1)/zhuangtianSlider" },
        { "  at   10   click  LevelUpPanel / getBtn ", 10, ScriptAction.Click, "LevelUpPanel|getBtn" },
        { "at 1 touch customer1", 1, ScriptAction.Touch, "customer1" },
        { "at 1 touch Ball Car (2)", 1, ScriptAction.Touch, "Ball Car (2)" },
        { "at 3 key Escape", 3, ScriptAction.Key, "Escape" },
        { "at 3 key escape", 3, ScriptAction.Key, "Escape" },
        { "at 3 key 2", 3, ScriptAction.Key, "Alpha2" },
        { "at 3 key F3", 3, ScriptAction.Key, "F3" },
        { "at 4 focus lost", 4, ScriptAction.Focus, "lost" },
        { "at 4.25 focus gained", 4.25, ScriptAction.Focus, "gained" },
        { "at 5 pause", 5, ScriptAction.Pause, "" },
        { "at 6 resume", 6, ScriptAction.Resume, "" },
        { "at .5 pause", 0.5, ScriptAction.Pause, "" },
        { "at 1 key A", 1, ScriptAction.Key, "A" },
        { "at 1 key d", 1, ScriptAction.Key, "D" },
        { "at 1 key Left", 1, ScriptAction.Key, "Left" },
        { "at 2 drag -300 0", 2, ScriptAction.Drag, "<-300, 0> 0" },
        { "at 2 drag 40.5 -12 0.75", 2, ScriptAction.Drag, "<40.5, -12> 0.75" },
        { "at 3 scroll 2", 3, ScriptAction.Scroll, "2" },
        { "at 3 scroll -0.5", 3, ScriptAction.Scroll, "-0.5" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_into_their_command(string line, double at, ScriptAction action, string names)
    {
        // The 7 is an arbitrary line number that only has to come back unchanged in LineNumber.
        var cmd = Script.ParseLine(line, 7);

        Assert.Equal(at, cmd.At, 9);
        Assert.Equal(action, cmd.Action);
        Assert.Equal(7, cmd.LineNumber);
        // Folds the fields that matter for each action into one string, so a single table column
        // can check them all. The bar between panel and path shows a split at the wrong slash.
        // Numbers are written in the invariant culture, since a machine with decimal commas would
        // otherwise print 40,5. Pause and resume carry no data and give an empty string.
        string actual = action switch
        {
            ScriptAction.Click => cmd.Panel + "|" + string.Join("/", cmd.Path),
            ScriptAction.Touch => cmd.ObjectName,
            ScriptAction.Key => cmd.Key.ToString(),
            ScriptAction.Focus => cmd.Gained ? "gained" : "lost",
            ScriptAction.Drag => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<{cmd.Distance.X}, {cmd.Distance.Y}> {cmd.Seconds}"),
            ScriptAction.Scroll => cmd.Notches.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => "",
        };
        Assert.Equal(names, actual);
    }

    /// <summary>
    /// Commands and the word "at" are case-sensitive, unlike key names. Times take plain digits
    /// with a decimal point, so signs, commas, exponents and NaN are refused, whereas drag
    /// distances may be negative. A scroll of 0 is refused as well.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "click GameMainPanel/SettingBtn", "expected 'at SECONDS COMMAND'" },
        { "At 1 pause", "expected 'at SECONDS COMMAND'" },
        { "at", "missing the time" },
        { "at soon pause", "'soon' is not a time" },
        { "at -1 pause", "'-1' is not a time" },
        { "at 1,5 pause", "'1,5' is not a time" },
        { "at 1e3 pause", "'1e3' is not a time" },
        { "at NaN pause", "'NaN' is not a time" },
        { "at 1", "missing the command" },
        { "at 1 jump", "unknown command 'jump'" },
        { "at 1 CLICK A/B", "unknown command 'CLICK'" },
        { "at 1 click", "click needs PANEL/WIDGET" },
        { "at 1 click SettingBtn", "a panel name, a slash and a widget name" },
        { "at 1 click GameMainPanel/", "empty name" },
        { "at 1 click /SettingBtn", "empty name" },
        { "at 1 click A//B", "empty name" },
        { "at 1 touch", "touch needs an object name" },
        { "at 1 key", "key needs a key name" },
        { "at 1 key Tab", "unknown key 'Tab'" },
        { "at 1 key None", "unknown key 'None'" },
        { "at 1 key 5", "unknown key '5'" },
        { "at 1 focus", "focus takes 'lost' or 'gained'" },
        { "at 1 focus away", "focus takes 'lost' or 'gained'" },
        { "at 1 pause now", "pause takes no argument" },
        { "at 1 resume 2", "resume takes no argument" },
        { "at 1 drag", "drag needs DX DY" },
        { "at 1 drag 10", "drag needs DX DY" },
        { "at 1 drag 10 x", "drag needs DX DY" },
        { "at 1 drag 10 0 1 2", "drag needs DX DY" },
        { "at 1 drag 10 0 -1", "'-1' is not a number of seconds" },
        { "at 1 scroll", "scroll needs a number of wheel notches" },
        { "at 1 scroll 0", "scroll needs a number of wheel notches" },
        { "at 1 scroll up", "scroll needs a number of wheel notches" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_refused_naming_the_line_and_the_reason(string line, string reason)
    {
        // The comment and the blank line in front are skipped but still counted, which puts the
        // bad line at number 3.
        var ex = Assert.Throws<ScriptException>(() => Script.Parse("# a comment\n\n" + line + "\n", "run.txt"));

        Assert.StartsWith("run.txt line 3: ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.EndsWith(line.Trim(), ex.Message);
    }

    [Fact]
    public void A_script_skips_blanks_and_comments_and_runs_in_time_order_keeping_written_order_for_equal_times()
    {
        // Windows line endings are put in so that a stray carriage return would show up at the end
        // of a name or key.
        var script = Script.Parse("""
            # warm up
            at 2 key Space

              # indented comment
            at 1 pause
            at 2 key Enter
            at 0.5 touch launcher
            at 1 resume
            """.Replace("\n", "\r\n"));

        Assert.Equal(new[] { 7, 5, 8, 2, 6 }, script.Commands.Select(static c => c.LineNumber));
        Assert.Equal(new[] { Key.Space, Key.Enter }, script.Commands.Where(static c => c.Action == ScriptAction.Key).Select(static c => c.Key));
        Assert.Equal("launcher", script.Commands[0].ObjectName); // no carriage return left on the name
    }

    [Fact]
    public void A_missing_script_file_is_a_script_error()
    {
        // The new GUID in the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "ninenets-no-such-script-" + Guid.NewGuid() + ".txt");
        // Load turns the missing file into a ScriptException, so callers handle it like a script
        // that does not parse.
        var ex = Assert.Throws<ScriptException>(() => Script.Load(path));
        Assert.Contains(path, ex.Message);
    }
}
