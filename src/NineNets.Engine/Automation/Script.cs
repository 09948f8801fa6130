using System.Globalization;

namespace NineNets.Engine.Automation;

/// <summary>What one line of an automation script does.</summary>
public enum ScriptAction
{
    /// <summary>Press and release the pointer at the centre of a widget of an open panel.</summary>
    Click,
    /// <summary>Tap the screen where a named scene object appears.</summary>
    Touch,
    /// <summary>Hold a key for one frame.</summary>
    Key,
    /// <summary>The window loses or gains focus.</summary>
    Focus,
    /// <summary>The app is sent to the back.</summary>
    Pause,
    /// <summary>The app comes back to the front.</summary>
    Resume,
    /// <summary>Press the pointer on the field, move it by a distance (over some seconds), release it.</summary>
    Drag,
    /// <summary>Turn the mouse wheel by some notches.</summary>
    Scroll,
}

/// <summary>
/// One parsed script line. <see cref="At"/> counts seconds from the start of the game scene.
/// Click: <see cref="Panel"/> and <see cref="Path"/> (names below the panel). Touch: <see cref="ObjectName"/>.
/// Key: <see cref="Key"/>. Focus: <see cref="Gained"/>.
/// </summary>
public sealed record ScriptCommand(int LineNumber, string Line, double At, ScriptAction Action)
{
    public string Panel { get; init; } = "";
    public IReadOnlyList<string> Path { get; init; } = Array.Empty<string>();
    public string ObjectName { get; init; } = "";
    public Key Key { get; init; }
    public bool Gained { get; init; }
    /// <summary>Drag: how far the pointer moves, in canvas units (x right, y down).</summary>
    public System.Numerics.Vector2 Distance { get; init; }
    /// <summary>Drag: over how many seconds the movement is spread (0: one frame).</summary>
    public double Seconds { get; init; }
    /// <summary>Scroll: wheel notches, positive turned towards the player (the view pans right).</summary>
    public float Notches { get; init; }

    /// <summary>"line N (text)", for error messages.</summary>
    public string Where => LineNumber > 0 ? $"line {LineNumber} ({Line.Trim()})" : $"'{Line.Trim()}'";
}

/// <summary>A malformed script line, or a command that could not be carried out; names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// An automation script: one command a line,
/// <c>at SECONDS click PANEL/WIDGET</c>, <c>at SECONDS touch OBJECTNAME</c>, <c>at SECONDS key NAME</c>,
/// <c>at SECONDS focus lost|gained</c>, <c>at SECONDS pause</c>, <c>at SECONDS resume</c>,
/// <c>at SECONDS drag DX DY [SECONDS]</c>, <c>at SECONDS scroll N</c>.
/// Blank lines and lines starting with '#' are skipped. Commands run in time order (lines with the
/// same time in the order written).
/// </summary>
public sealed class Script
{
    private Script(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    /// <summary>The commands, sorted by time (stable).</summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static Script Empty { get; } = new(Array.Empty<ScriptCommand>());

    /// <summary>The largest script file read (an hour of a key held on every frame is about 5 MiB).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Reads a script file; a missing file, one that is not a regular file or is over <see cref="MaxFileBytes"/>, or a bad line throws <see cref="ScriptException"/>.</summary>
    public static Script Load(string path)
    {
        if (!PlainFile.TryReadText(path, MaxFileBytes, out var text, out var problem))
            throw new ScriptException($"cannot read script {path}: {problem}");
        return Parse(text, path);
    }

    /// <summary>Parses a whole script; the first bad line throws <see cref="ScriptException"/>.</summary>
    public static Script Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            commands.Add(ParseLine(line, i + 1, source));
        }
        // Stable: List.Sort is not, so order by (time, line).
        var sorted = commands.OrderBy(static c => c.At).ThenBy(static c => c.LineNumber).ToArray();
        return new Script(sorted);
    }

    /// <summary>Parses one command line (no comments or blanks).</summary>
    public static ScriptCommand ParseLine(string line, int lineNumber = 0, string source = "script")
    {
        string where = lineNumber > 0 ? $"{source} line {lineNumber}" : source;
        ScriptException Bad(string why) => new($"{where}: {why}: {line.Trim()}");

        var rest = line.Trim();
        if (!TakeWord(ref rest, out var at) || at != "at")
            throw Bad("expected 'at SECONDS COMMAND'");
        if (!TakeWord(ref rest, out var timeText))
            throw Bad("missing the time after 'at'");
        if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
            throw Bad($"'{timeText}' is not a time in seconds");
        if (!TakeWord(ref rest, out var verb))
            throw Bad("missing the command after the time");

        var cmd = new ScriptCommand(lineNumber, line, seconds, ScriptAction.Click);
        switch (verb)
        {
            case "click":
            {
                if (rest.Length == 0) throw Bad("click needs PANEL/WIDGET");
                var parts = rest.Split('/');
                if (parts.Length < 2) throw Bad("click needs PANEL/WIDGET (a panel name, a slash and a widget name)");
                for (int i = 0; i < parts.Length; i++)
                {
                    parts[i] = parts[i].Trim();
                    if (parts[i].Length == 0) throw Bad("empty name in the widget path");
                }
                return cmd with { Action = ScriptAction.Click, Panel = parts[0], Path = parts[1..] };
            }
            case "touch":
                if (rest.Length == 0) throw Bad("touch needs an object name");
                return cmd with { Action = ScriptAction.Touch, ObjectName = rest };
            case "key":
                if (rest.Length == 0) throw Bad("key needs a key name");
                if (!TryParseKey(rest, out var key))
                    throw Bad($"unknown key '{rest}' (known: {string.Join(", ", KeyNames)})");
                return cmd with { Action = ScriptAction.Key, Key = key };
            case "focus":
                return rest switch
                {
                    "lost" => cmd with { Action = ScriptAction.Focus, Gained = false },
                    "gained" => cmd with { Action = ScriptAction.Focus, Gained = true },
                    _ => throw Bad("focus takes 'lost' or 'gained'"),
                };
            case "pause":
            case "resume":
                if (rest.Length != 0) throw Bad($"{verb} takes no argument");
                return cmd with { Action = verb == "pause" ? ScriptAction.Pause : ScriptAction.Resume };
            case "drag":
            {
                var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length is < 2 or > 3
                    || !TryNumber(words[0], out double dx) || !TryNumber(words[1], out double dy))
                    throw Bad("drag needs DX DY in canvas units, and optionally the SECONDS it takes");
                double over = 0;
                if (words.Length == 3 && (!TryNumber(words[2], out over) || over < 0))
                    throw Bad($"'{words[2]}' is not a number of seconds (0 or more)");
                return cmd with { Action = ScriptAction.Drag, Distance = new System.Numerics.Vector2((float)dx, (float)dy), Seconds = over };
            }
            case "scroll":
                if (!TryNumber(rest, out double notches) || notches == 0)
                    throw Bad("scroll needs a number of wheel notches other than 0 (positive pans right)");
                return cmd with { Action = ScriptAction.Scroll, Notches = (float)notches };
            default:
                throw Bad($"unknown command '{verb}' (click, touch, key, focus, pause, resume, drag, scroll)");
        }
    }

    /// <summary>Key names a script may use (the engine's key names, case-insensitive; digits 1-4 too).</summary>
    public static IEnumerable<string> KeyNames => Enum.GetNames<Key>().Where(static n => n != nameof(Engine.Key.None));

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '1' and <= '4')
        {
            key = Key.Alpha1 + (name[0] - '1');
            return true;
        }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            if (string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        }
        return false;
    }

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && Math.Abs(value) < 1e6;

    private static bool TakeWord(ref string rest, out string word)
    {
        rest = rest.TrimStart();
        if (rest.Length == 0) { word = ""; return false; }
        int end = 0;
        while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
        word = rest[..end];
        rest = rest[end..].Trim();
        return true;
    }
}
