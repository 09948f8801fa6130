using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Saves;

namespace NineNets.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        // Windows: a windowed program, which writes to the terminal it was started from, if any.
        Window.WindowsConsole.Attach();
        NativeHeap.Configure();
        // Parsed before the console's writers are made (they take about 10 ms): a window run starts its
        // graphics driver check, the longest wait before its window can open, at once.
        var parsed = ParsedCommandLine.Of(args);
        if (parsed.Options is { } early) GameRunner.BeginEarly(early);
        return Guarded(() => Run(parsed, Console.Out, Console.Error), Console.Error);
    }

    /// <summary>
    /// The last guard: an error nothing else caught never ends the program with a stack trace. It is
    /// logged whole (the log file, and the console with --verbose), the player gets one line, and the exit code is 1.
    /// </summary>
    internal static int Guarded(Func<int> run, TextWriter stderr)
    {
        try
        {
            return run();
        }
        catch (Exception ex)
        {
            try { Log.Exception(ex); Log.Flush(); }
            catch (Exception) { /* the log itself failed: the console line below is all there is */ }
            try
            {
                stderr.WriteLine(("NineNets: stopped by an unexpected error (" + ex.GetType().Name + ": " + ex.Message + "); nothing more was changed").ReplaceLineEndings(" "));
            }
            catch (IOException) { }
            return 1;
        }
    }

    /// <summary>The whole program for one command line; returns the exit code.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(ParsedCommandLine.Of(args), stdout, stderr);

    private static int Run(ParsedCommandLine parsed, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.Usage is { } usage)
        {
            stderr.WriteLine("NineNets: " + usage.Message);
            return 2;
        }
        var options = parsed.Take();

        try
        {
            return options.Mode switch
            {
                RunMode.Help => Help(stdout),
                RunMode.SaveExport => SaveCommands.Export(options, stdout, stderr),
                RunMode.SaveImport => SaveCommands.Import(options, stdout, stderr),
                _ => GameRunner.Run(options, stderr),
            };
        }
        catch (DataFolderException ex)
        {
            stderr.WriteLine("NineNets: " + ex.Message);
            return 1;
        }
    }

    private static int Help(TextWriter stdout)
    {
        stdout.Write(CommandLine.Usage);
        stdout.WriteLine();
        return 0;
    }
}

/// <summary>
/// A command line parsed: its options, or the usage error to report, or an error of another kind, which
/// <see cref="Take"/> throws again where the program's last guard catches it.
/// </summary>
internal sealed class ParsedCommandLine
{
    private readonly ExceptionDispatchInfo? _failure;

    private ParsedCommandLine(CommandLineOptions? options, UsageException? usage, ExceptionDispatchInfo? failure)
    {
        Options = options;
        Usage = usage;
        _failure = failure;
    }

    public CommandLineOptions? Options { get; }
    public UsageException? Usage { get; }

    public static ParsedCommandLine Of(IReadOnlyList<string> args)
    {
        try { return new ParsedCommandLine(CommandLine.Parse(args), null, null); }
        catch (UsageException ex) { return new ParsedCommandLine(null, ex, null); }
        catch (Exception ex) { return new ParsedCommandLine(null, null, ExceptionDispatchInfo.Capture(ex)); }
    }

    /// <summary>The options; throws the parse's error of another kind than usage.</summary>
    public CommandLineOptions Take()
    {
        _failure?.Throw();
        return Options!;
    }
}

/// <summary>The data folder could not be opened (another copy holds it, or it cannot be written).</summary>
internal sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>save export and save import.</summary>
internal static class SaveCommands
{
    public static int Export(CommandLineOptions o, TextWriter stdout, TextWriter stderr)
    {
        using var data = DataStore.Open(o.DataDir, stderr);
        // The folder could not even be entered: opening it has already said so, and "no saved game" would be untrue.
        if (data.Report.SavedGameUnreadable) return 1;
        if (data.Store.GetValue(GameDataStore.GameDataKey) is byte[])
        {
            stderr.WriteLine($"NineNets: save export: the saved game in {data.Folder} is not stored as text, so it cannot be exported (the next start keeps a copy of it and starts a new game)");
            return 1;
        }
        var text = data.Store.GetString(GameDataStore.GameDataKey);
        if (text == null)
        {
            stderr.WriteLine($"NineNets: there is no saved game in {data.Folder}");
            return 1;
        }
        if (o.SaveFile == null)
        {
            stdout.Write(text);
            if (!text.EndsWith('\n')) stdout.WriteLine(); // the prompt after it on a line of its own
            return 0;
        }
        try
        {
            using var file = new FileStream(o.SaveFile, FileMode.Create, FileAccess.Write);
            file.Write(new UTF8Encoding(false).GetBytes(text));
            file.Flush(flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"NineNets: save export: cannot write '{o.SaveFile}': {ex.Message}".ReplaceLineEndings(" "));
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Replaces the saved game as the game's own import does: the same check, the game it replaces kept
    /// as a backup first, and "lastTime" set to now in the same transaction as "gameData", so the
    /// imported game collects no offline earnings for time the replaced one was away.
    /// </summary>
    public static int Import(CommandLineOptions o, TextWriter stdout, TextWriter stderr)
    {
        // Checked before the data folder is opened: a refused file leaves everything as it was.
        if (!SaveTransfer.Check(o.ImportText, out _, out var reason, out bool readsAsSave))
        {
            var why = reason.ReplaceLineEndings(" ");
            stderr.WriteLine(readsAsSave
                ? $"NineNets: save import: '{o.SaveFile}' cannot be imported ({(why == "there is no text" ? "it holds no text" : why)}); the saved game was left untouched"
                : $"NineNets: save import: '{o.SaveFile}' is not a saved game ({why}); the saved game was left untouched");
            return 2;
        }
        using var data = DataStore.Open(o.DataDir, stderr);
        var now = new SystemWallClock().Now;
        if (data.Store.GetValue(GameDataStore.GameDataKey) is byte[])
        {
            // It cannot go into a backup, which holds a saved game's text; the next start keeps a copy of it.
            stderr.WriteLine($"NineNets: save import: the saved game in {data.Folder} is not stored as text, so it cannot be kept as a backup; start the game once (it keeps a copy of it and starts a new game), then import again. The saved game was left untouched");
            return 1;
        }
        string? backup = null;
        if (data.Store.GetString(GameDataStore.GameDataKey) is { Length: > 0 } current)
        {
            backup = BackupManager.Keep(data.Folder, now, current, out _, out var problem);
            if (backup == null)
            {
                stderr.WriteLine($"NineNets: save import: the saved game it would replace could not be kept as a backup ({problem}); the saved game was left untouched".ReplaceLineEndings(" "));
                return 1;
            }
        }
        try
        {
            data.Store.SetStrings(new[]
            {
                new KeyValuePair<string, string>(GameDataStore.LastTimeKey, now.ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture)),
                new KeyValuePair<string, string>(GameDataStore.GameDataKey, o.ImportText!),
            });
        }
        catch (StoreWriteException ex)
        {
            stderr.WriteLine($"NineNets: save import: the saved game could not be written: {ex.Message}");
            return 1;
        }
        stdout.WriteLine(backup == null
            ? $"Imported '{o.SaveFile}' as the saved game in {data.Folder}."
            : $"Imported '{o.SaveFile}' as the saved game in {data.Folder}; the game it replaced is kept in {BackupManager.FolderName}/{backup}.");
        return 0;
    }
}
