/*
 * Turns the argument list into one checked, immutable options record, or throws a UsageException
 * that says what is wrong. Parse walks the arguments once, copying the record with each option it
 * reads and setting bare words aside. ApplyPositional then turns those words into the run mode,
 * and Validate checks the rules that span several options. That order matters, because Validate
 * branches on the mode and must see the whole line. Validate also loads the script or the import
 * text into the record, so its readers get contents and not just a path. The working state is
 * local to one Parse call.
 */
using System.Globalization;
using NineNets.Desktop.Balance;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Saves;

namespace NineNets.Desktop;

/// <summary>What the program was asked to do.</summary>
internal enum RunMode { Play, Help, SaveExport, SaveImport }

/// <summary>A command line that has been read and checked; nothing in it has touched the data folder.</summary>
internal sealed record CommandLineOptions
{
    /// <summary>
    /// Stays Play unless the bare words ask for a save command or help is requested.
    /// </summary>
    public RunMode Mode { get; init; } = RunMode.Play;
    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// When set, a finite number above zero. Null means no time limit was given, which Validate
    /// refuses together with Headless.
    /// </summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// When set on a record that Parse returns, Seconds is set too, Headless is false, and the name
    /// ends in .png in a folder that existed at the check.
    /// </summary>
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// When set, its kind is Local and it lies from EarliestClock to LatestClock, both included.
    /// </summary>
    public DateTime? Clock { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Filled by Validate from ScriptPath, so in a parsed record it is null only when no script was
    /// given.
    /// </summary>
    public Script? Script { get; init; }
    /// <summary>save export: the file to write (null: standard output). save import: the file to read.</summary>
    public string? SaveFile { get; init; }
    /// <summary>save import: the file's text, already read.</summary>
    public string? ImportText { get; init; }
    /// <summary>--strategy: the balance simulator's buying strategy ("none", "cheapest" or "balanced").</summary>
    public string? Strategy { get; init; }
    /// <summary>--report: the CSV file the balance simulator writes (its chart goes beside it as .svg).</summary>
    public string? Report { get; init; }
    /// <summary>--window WxH: the window's size in pixels at the start (not remembered).</summary>
    public (int Width, int Height)? Window { get; init; }
}

/// <summary>A bad command line: one line for standard error; the program exits with code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Reads the program's arguments. Everything is parsed and checked here (script files read and parsed,
/// an import file read) before the data folder is opened, so a bad command line writes nothing.
/// </summary>
internal static class CommandLine
{
    /// <summary>The smallest window the game is laid out for (the window cannot be made smaller).</summary>
    public const int MinWindowWidth = 400, MinWindowHeight = 600;

    /// <summary>
    /// Serves both to read the --clock value and to print the allowed range in its error message,
    /// so the two agree. Case matters: MM is the month, mm the minutes, and HH the 24-hour clock.
    /// </summary>
    public const string ClockFormat = "yyyy-MM-ddTHH:mm:ss";
    /// <summary>
    /// The times --clock takes: a game left running for centuries, or ten hours away, stays far inside
    /// what a date can hold.
    /// </summary>
    public static readonly DateTime EarliestClock = new(1970, 1, 1, 0, 0, 0), LatestClock = new(2999, 12, 31, 23, 59, 59);

    /// <summary>The help text, naming the data folder of the system it runs on.</summary>
    public static string Usage => UsageText.Replace("{DATA_FOLDER}", DefaultDataFolderText, StringComparison.Ordinal);

    /// <summary>Where the per-user data folder is on this system, as --help says it.</summary>
    internal static string DefaultDataFolderText =>
        OperatingSystem.IsWindows() ? @"%APPDATA%\NineNets on Windows"
        : OperatingSystem.IsMacOS() ? "~/Library/Application Support/NineNets on macOS"
        : "$XDG_DATA_HOME/NineNets or ~/.local/share/NineNets on Linux";

    /// <summary>
    /// A plain raw string, not an interpolated one, so the braces around DATA_FOLDER are ordinary
    /// text until Usage replaces them; the token must be spelled the same in both places. Nothing
    /// ties this list to the switch in Parse, so an option added or changed there has to be changed
    /// here by hand.
    /// </summary>
    private const string UsageText = """
        Nine Nets: an idle cricket-ground tycoon.

        Usage:
          NineNets [options]                 play in a window
          NineNets save export [FILE]        print the saved game's JSON text (or write it to FILE)
          NineNets save import FILE          store FILE's text as the saved game, after checking it
                                             (the game it replaces is kept in backups/)
          NineNets --help                    show this text

        Options:
          --data-dir DIR       keep saves and logs in DIR (default: the per-user data folder,
                               {DATA_FOLDER})
          --seed N             seed of the game's one random source (a whole number, 0 or more)
          --verbose            echo log lines to the console and show error lines on screen
          --seconds N          quit as closing the window does after N seconds, counted from the
                               start of the game scene on the unscaled clock (they run on while
                               an advert holds the game still)
          --screenshot FILE    with --seconds: write a PNG of the window just before quitting
          --headless           run without a window at fixed 1/60 s frames, as fast as the machine
                               allows (needs --seconds); deterministic for a given seed, clock,
                               script and saved game
          --clock YYYY-MM-DDTHH:MM:SS
                               the local wall-clock time the game sees at start; it then advances
                               with game time
          --window WxH         open the window at W x H pixels (for screenshots and tests)
          --script FILE        automation, one command a line (times in seconds from the start of
                               the game scene; blank lines and # comments allowed):
                                 at SECONDS click PANEL/WIDGET   press and release at a widget's centre
                                 at SECONDS touch OBJECTNAME     tap a scene object on the screen
                                 at SECONDS key NAME             hold a key for one frame
                                 at SECONDS focus lost|gained
                                 at SECONDS pause|resume
          --strategy none|cheapest|balanced
                               balance simulator (needs --headless): plays with a buying strategy;
                               without --data-dir it starts a new game in a folder of its own
          --report FILE.csv    with --strategy: one row a minute of game time (time, gold, level,
                               stations, carts, every line's level) and a chart FILE.svg beside it

        With save export and save import only --data-dir and --verbose may be given.
        Exit codes: 0 done, 1 failed, 2 bad command line, bad script or refused import.
        """;

    /// <summary>
    /// Expects the arguments without the program's name, since a leading bare word other than save
    /// is refused. Stops at the first problem it meets, so one exception reports one mistake even
    /// when the line holds several.
    /// </summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var positional = new List<string>();
        // Option names without their values. It catches repeats during the walk, and Validate
        // later uses it to see which options were given with a save command.
        var seen = new HashSet<string>();

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            // Splits at the first equals sign only, so --data-dir=a=b gives the value a=b. The
            // index must be above 2 so that a name remains after the dashes: --=x is left whole
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // A lone dash counts as a bare word, not as an option. Bare words are only collected
            // here, so they may stand before, between or after the options.
            if (!arg.StartsWith('-') || arg == "-")
            {
                positional.Add(arg);
                continue;
            }
            // Returns a fresh record, dropping whatever was read before and skipping Validate, so
            // --seconds 5 --help shows the help. A mistake earlier on the line still throws first.
            if (arg is "-h" or "--help") return new CommandLineOptions { Mode = RunMode.Help };

            // Runs after the inline value is cut off, so --seed=1 --seed 2 is caught as a repeat.
            if (!seen.Add(arg)) throw new UsageException($"{arg} is given twice");

            // Gives the current option's value, from after the equals sign or else from the next
            // argument. In the second case it moves the loop index on, so that the value is not
            // read again as an argument; call it once per option. A next argument starting with
            // two dashes is taken for another option and refused, but one dash passes: --seed -5
            // reaches the number check, which rejects it.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }

            // For switches: without this check --verbose=false would be accepted and turn the
            // switch on.
            void NoValue()
            {
                if (inlineValue != null) throw new UsageException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--data-dir":
                {
                    var v = Value();
                    // Only blank values are refused; any other is stored as typed, with its
                    // surrounding spaces.
                    if (v.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // NumberStyles.None takes digits alone, so +5, 1,000 and a number with spaces
                    // around it fail, as does one too large for 64 bits.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed needs a whole number (0 or more), not '{v}'");
                    o = o with { Seed = seed };
                    break;
                }
                case "--verbose":
                    NoValue();
                    o = o with { Verbose = true };
                    break;
                case "--seconds":
                {
                    var v = Value();
                    // The style allows a decimal point but no sign or exponent, so 1.5 passes and
                    // 1e3 does not. The finite check is needed besides the comparison, because NaN
                    // parses and is not <= 0.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s <= 0)
                        throw new UsageException($"--seconds needs a positive number of seconds, not '{v}'");
                    o = o with { Seconds = s };
                    break;
                }
                // Only stored at this point: its rules depend on --seconds and --headless, which
                // may come later on the line, so Validate applies them.
                case "--screenshot":
                    o = o with { Screenshot = Value() };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--clock":
                {
                    var v = Value();
                    if (!DateTime.TryParseExact(v, ClockFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var clock))
                        throw new UsageException($"--clock needs a local time as YYYY-MM-DDTHH:MM:SS, not '{v}'");
                    if (clock < EarliestClock || clock > LatestClock)
                        throw new UsageException($"--clock needs a time from {EarliestClock.ToString(ClockFormat, CultureInfo.InvariantCulture)} " +
                            $"to {LatestClock.ToString(ClockFormat, CultureInfo.InvariantCulture)}, not '{v}'");
                    // Parsing leaves the kind unspecified. This labels the value as local without
                    // shifting the hours.
                    o = o with { Clock = DateTime.SpecifyKind(clock, DateTimeKind.Local) };
                    break;
                }
                case "--script":
                    o = o with { ScriptPath = Value() };
                    break;
                case "--window":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    // Exactly two parts are needed, so 800x600x2 fails. The limits hold for each
                    // side on its own: 400x600 passes, while 600x400 fails on its height.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh)
                        || ww < MinWindowWidth || wh < MinWindowHeight || ww > 16384 || wh > 16384)
                        throw new UsageException($"--window needs a size WIDTHxHEIGHT in pixels, at least {MinWindowWidth}x{MinWindowHeight}, not '{v}'");
                    o = o with { Window = (ww, wh) };
                    break;
                }
                case "--strategy":
                {
                    var v = Value();
                    // The comparison is case-sensitive. Each listed name must also have a case in
                    // BalanceStrategy.Create, which throws on others.
                    if (!BalanceStrategy.Names.Contains(v))
                        throw new UsageException($"--strategy needs one of {string.Join(", ", BalanceStrategy.Names)}, not '{v}'");
                    o = o with { Strategy = v };
                    break;
                }
                case "--report":
                    o = o with { Report = Value() };
                    break;
                default:
                    throw new UsageException($"unknown option '{arg}' (see --help)");
            }
        }

        // Must come before Validate, which would otherwise apply the play rules to a save command.
        o = ApplyPositional(o, positional);
        return Validate(o, seen);
    }

    private static CommandLineOptions ApplyPositional(CommandLineOptions o, List<string> positional)
    {
        if (positional.Count == 0) return o;
        if (positional[0] != "save")
            throw new UsageException($"unexpected argument '{positional[0]}' (see --help)");
        if (positional.Count == 1)
            throw new UsageException("save needs 'export [FILE]' or 'import FILE'");
        switch (positional[1])
        {
            case "export":
                if (positional.Count > 3) throw new UsageException($"unexpected argument '{positional[3]}' after save export FILE");
                // Two words mean no file was named, and the null stands for standard output.
                return o with { Mode = RunMode.SaveExport, SaveFile = positional.Count == 3 ? positional[2] : null };
            case "import":
                if (positional.Count < 3) throw new UsageException("save import needs a FILE");
                if (positional.Count > 3) throw new UsageException($"unexpected argument '{positional[3]}' after save import FILE");
                return o with { Mode = RunMode.SaveImport, SaveFile = positional[2] };
            default:
                throw new UsageException($"save needs 'export [FILE]' or 'import FILE', not '{positional[1]}'");
        }
    }

    private static CommandLineOptions Validate(CommandLineOptions o, HashSet<string> given)
    {
        // Save commands return from this block, so the rules below apply to playing only.
        if (o.Mode is RunMode.SaveExport or RunMode.SaveImport)
        {
            var extra = given.FirstOrDefault(static f => f is not ("--data-dir" or "--verbose"));
            if (extra != null) throw new UsageException($"{extra} cannot be used with save {(o.Mode == RunMode.SaveExport ? "export" : "import")}");
            if (o.Mode == RunMode.SaveExport && o.SaveFile != null)
            {
                CheckFolderExists(o.SaveFile, "save export");
                CheckNotTheGamesOwnFile(o.SaveFile, DataFolder.Resolve(o.DataDir));
            }
            // The file name cannot be null here, because ApplyPositional sets this mode only when
            // a third word is present.
            if (o.Mode == RunMode.SaveImport) o = o with { ImportText = ReadImportFile(o.SaveFile!) };
            return o;
        }

        if (o.Screenshot != null)
        {
            if (o.Seconds == null) throw new UsageException("--screenshot needs --seconds");
            if (o.Headless) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"--screenshot writes a PNG; give a file name ending in .png, not '{o.Screenshot}'");
            CheckFolderExists(o.Screenshot, "--screenshot");
        }
        if (o.Headless && o.Seconds == null) throw new UsageException("--headless needs --seconds");
        // The requirements chain: --report needs --strategy, which needs --headless, which needs
        // --seconds.
        if (o.Strategy != null && !o.Headless) throw new UsageException("--strategy runs the balance simulator; it needs --headless");
        if (o.Report != null)
        {
            if (o.Strategy == null) throw new UsageException("--report needs --strategy");
            // The ending also keeps the two outputs apart: BalanceReport.Write puts the chart at
            // the same path with .svg, so a report named run.svg would be overwritten by its own
            // chart.
            if (!o.Report.EndsWith(".csv", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"--report writes a CSV file; give a file name ending in .csv, not '{o.Report}'");
            CheckFolderExists(o.Report, "--report");
        }
        if (o.ScriptPath != null)
        {
            // Loaded after the cheaper checks. A script error becomes a usage error with the same
            // message, so it is reported like any other bad argument.
            try { o = o with { Script = Script.Load(o.ScriptPath) }; }
            catch (ScriptException ex) { throw new UsageException(ex.Message); }
        }
        return o;
    }

    private static void CheckFolderExists(string file, string what)
    {
        // Made a full path first, so that a bare name such as run.csv is checked against the
        // current folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new UsageException($"{what}: the folder of '{file}' does not exist");
        // An existing folder cannot be the output, but an existing file passes.
        if (Directory.Exists(file)) throw new UsageException($"{what}: '{file}' is a folder");
    }

    /// <summary>The game's own files in its data folder, which an export must never write over.</summary>
    private static readonly string[] OwnFiles =
    [
        SqliteKeyValueStore.FileName, SqliteKeyValueStore.FileName + "-wal", SqliteKeyValueStore.FileName + "-shm",
        SqliteKeyValueStore.FileName + "-journal", DataFolderLock.FileName,
    ];

    /// <summary>
    /// Compares the export target with each name in OwnFiles, which covers the store, SQLite's side
    /// files beside it and the lock file. Both paths go through ResolveFolders first, so they are
    /// compared in the same form.
    /// </summary>
    private static void CheckNotTheGamesOwnFile(string file, string dataFolder)
    {
        var target = PlainFile.ResolveFolders(file);
        foreach (var own in OwnFiles)
        {
            var path = Path.Combine(dataFolder, own);
            // By name (the file may not exist yet: a -wal written there would be taken for the store's log)
            // and as a file (a link or a second name of the same file).
            if (string.Equals(target, PlainFile.ResolveFolders(path), StringComparison.Ordinal) || PlainFile.SameFile(file, path))
                throw new UsageException($"save export: '{file}' is the game's own {own} in {dataFolder}; export to another file");
        }
    }

    /// <summary>
    /// Reads the file to import: a regular file of at most a saved game's size, the cap held while reading
    /// (a device or a pipe is refused before it is read, a huge file before a byte of it is loaded).
    /// </summary>
    private static string ReadImportFile(string file)
    {
        if (PlainFile.TryReadText(file, SaveTransfer.MaxFileBytes, out var text, out var problem)) return text;
        if (PlainFile.IsTooLarge(problem))
            throw new UsageException($"save import: '{file}' is not a saved game ({problem}; a saved game is a few kilobytes); the saved game was left untouched");
        // Matches the exact wording that PlainFile reports. If that text changes there, a folder
        // falls through to the general message below.
        if (problem == "it is a folder, not a file")
            throw new UsageException($"save import: '{file}' is a folder, not a file");
        throw new UsageException($"save import: cannot read '{file}': {problem}");
    }
}
