using System.Text;
using NineNets.Engine;

namespace NineNets.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The whole program for one command line; returns the exit code.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("NineNets: " + ex.Message);
            return 2;
        }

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
        return 0;
    }
}

/// <summary>The data folder could not be opened (another copy holds it, or it cannot be written).</summary>
internal sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>save export and save import.</summary>
internal static class SaveCommands
{
    /// <summary>The key of the saved game in the store.</summary>
    public const string GameDataKey = "gameData";

    public static int Export(CommandLineOptions o, TextWriter stdout, TextWriter stderr)
    {
        using var data = DataStore.Open(o.DataDir, stderr);
        var text = data.Store.GetString(GameDataKey);
        if (text == null)
        {
            stderr.WriteLine($"NineNets: there is no saved game in {data.Folder}");
            return 1;
        }
        if (o.SaveFile == null) stdout.Write(text);
        else File.WriteAllText(o.SaveFile, text, new UTF8Encoding(false));
        return 0;
    }

    public static int Import(CommandLineOptions o, TextWriter stdout, TextWriter stderr)
    {
        var text = o.ImportText ?? "";
        // Checked before the data folder is opened: a refused file leaves everything as it was.
        if (!GameApp.IsValidSave(text, out var reason))
        {
            var why = (reason ?? "it does not read back as a game state").ReplaceLineEndings(" ");
            stderr.WriteLine($"NineNets: save import: '{o.SaveFile}' is not a saved game ({why}); the saved game was left untouched");
            return 2;
        }
        using var data = DataStore.Open(o.DataDir, stderr);
        try
        {
            data.Store.SetString(GameDataKey, text);
        }
        catch (StoreWriteException ex)
        {
            stderr.WriteLine($"NineNets: save import: the saved game could not be written: {ex.Message}");
            return 1;
        }
        stdout.WriteLine($"Imported '{o.SaveFile}' as the saved game in {data.Folder}.");
        return 0;
    }
}
