using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Saves;

/// <summary>A .json file of the data folder offered for import.</summary>
/// <param name="FileName">The file's name in the data folder (never a path).</param>
/// <param name="Data">The saved game it holds, or null when it does not read as one.</param>
/// <param name="Problem">Why it cannot be imported, when it cannot.</param>
public sealed record ImportFile(string FileName, DateTime Modified, GameAllData? Data, string? Problem);

/// <summary>
/// Exporting the saved game (to a file "export-&lt;time&gt;.json" of the data folder, or to the
/// clipboard) and replacing it (by an import from the clipboard or from a .json file of the data
/// folder, or by a restored backup).
///
/// A replacement is always checked first, the way the game reads a save at start (text that is not a
/// saved game, or holds an amount that is not one, is refused with a tip saying why, and nothing
/// changes), then confirmed by the player on a panel that names both the game that will be replaced
/// and the one replacing it. On confirmation the current game is first kept as a backup, then the new
/// text goes into the store under "gameData" together with "lastTime" set to now (so the new game does
/// not collect offline earnings for time it never spent), the live record is replaced, and the game is
/// rebuilt from the store at the end of the frame (<see cref="GameReload"/>).
/// </summary>
public static class SaveTransfer
{
    /// <summary>The longest text taken as a saved game; one is a few kilobytes.</summary>
    public const int MaxTextLength = 1 << 20;
    public const string ExportPrefix = "export-";
    private const string TimeFormat = "yyyyMMdd-HHmmss";

    /// <summary>The game state held now, or null before the modules are loaded.</summary>
    public static GameAllData? Live => ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;

    /// <summary>The saved game as it stands now: the live record's JSON text, or the store's text before the game is loaded.</summary>
    public static string? CurrentSaveText(World world)
    {
        var live = Live;
        if (live != null) return GameAllDataJson.Serialize(live);
        var stored = world.Store.GetString(GameDataStore.GameDataKey);
        return string.IsNullOrEmpty(stored) ? null : stored;
    }

    /// <summary>Checks a text offered as a saved game: false with a reason the player can read.</summary>
    public static bool Check([NotNullWhen(true)] string? text, [NotNullWhen(true)] out GameAllData? data, [NotNullWhen(false)] out string? reason)
    {
        if (Check(text, out data, out reason, out bool readsAsSave)) return true;
        if (!readsAsSave) reason = "it is not a saved game of Nine Nets (" + reason + ")";
        return false;
    }

    /// <summary>
    /// The same check, with the reason on its own: <paramref name="readsAsSave"/> is false when the text
    /// is not a saved game (the reason then says what is wrong in it), true when it is refused as a whole
    /// (no text, far too long).
    /// </summary>
    public static bool Check([NotNullWhen(true)] string? text, [NotNullWhen(true)] out GameAllData? data, [NotNullWhen(false)] out string? reason, out bool readsAsSave)
    {
        data = null;
        readsAsSave = true;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "there is no text";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            reason = "the text is far too long to be a saved game";
            return false;
        }
        readsAsSave = false;
        // Read as it stands first: the members every game needs are asked for before the reading that
        // repairs a missing one (it would give a missing gold "0").
        if (!GameAllDataJson.TryDeserialize(text, out var read, out string? why))
        {
            reason = why;
            return false;
        }
        // The game reads any object of the record's members, missing ones at their defaults, so "{}"
        // would pass; a saved game always holds every member, so the ones every game needs are asked for.
        var missing = MissingMembers(text);
        if (missing.Count > 0 || read.gold == null)
        {
            if (missing.Count == 0) missing.Add("gold");
            reason = "it has no " + string.Join(", ", missing);
            return false;
        }
        if (!GameDataStore.TryReadSave(text, out data, out why))
        {
            reason = why;
            return false;
        }
        reason = null;
        readsAsSave = true;
        return true;
    }

    /// <summary>The most bytes a file offered as a saved game may hold (a text of <see cref="MaxTextLength"/> characters in UTF-8).</summary>
    public const long MaxFileBytes = MaxTextLength * 4L;

    /// <summary>The members a saved game cannot be without.</summary>
    public static readonly string[] RequiredMembers = { "level", "gold", "unlockNum" };

    private static List<string> MissingMembers(string text)
    {
        var missing = new List<string>(RequiredMembers);
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text));
        int depth = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case Newtonsoft.Json.JsonToken.StartObject:
                case Newtonsoft.Json.JsonToken.StartArray:
                    depth++;
                    break;
                case Newtonsoft.Json.JsonToken.EndObject:
                case Newtonsoft.Json.JsonToken.EndArray:
                    depth--;
                    break;
                case Newtonsoft.Json.JsonToken.PropertyName when depth == 1:
                    string name = (string)reader.Value!;
                    missing.RemoveAll(m => string.Equals(m, name, StringComparison.OrdinalIgnoreCase));
                    break;
            }
        }
        return missing;
    }

    /// <summary>Writes the saved game to a new file of the data folder and tells the player where; the file's name, or null.</summary>
    public static string? ExportToFile(World world)
    {
        string? text = CurrentSaveText(world);
        if (text == null)
        {
            ExtrasText.Tell(world, "There is no game to export yet.");
            return null;
        }
        if (string.IsNullOrEmpty(world.DataDirectory))
        {
            ExtrasText.Tell(world, "This run has no data folder, so nothing can be written. Copy the game to the clipboard instead.");
            return null;
        }
        string stamp = world.Clock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(world.DataDirectory);
            for (int n = 1; n < 1000; n++)
            {
                string name = ExportPrefix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".json";
                string path = Path.Combine(world.DataDirectory, name);
                if (File.Exists(path)) continue;
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
                    writer.Write(text);
                Log.Info("Game exported to " + path);
                ExtrasText.Tell(world, "Your game was exported to " + name + " in the data folder (" + world.DataDirectory + ").");
                return name;
            }
            ExtrasText.Tell(world, "The game could not be exported: too many exports this second.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The export could not be written: " + ex.Message);
            ExtrasText.Tell(world, "The game could not be exported: " + ex.Message);
        }
        return null;
    }

    /// <summary>Puts the saved game's text on the clipboard.</summary>
    public static bool ExportToClipboard(World world)
    {
        string? text = CurrentSaveText(world);
        if (text == null)
        {
            ExtrasText.Tell(world, "There is no game to copy yet.");
            return false;
        }
        try
        {
            world.Clipboard.SetText(text);
        }
        catch (Exception ex)
        {
            Log.Warning("The clipboard could not be set: " + ex.Message);
            ExtrasText.Tell(world, "The game could not be copied to the clipboard.");
            return false;
        }
        ExtrasText.Tell(world, "Your game was copied to the clipboard.");
        return true;
    }

    /// <summary>Offers the clipboard's text as the new game: refused with a tip, or confirmed by the player first.</summary>
    public static void ImportFromClipboard(World world)
    {
        string? text;
        try { text = world.Clipboard.GetText(); }
        catch (Exception ex)
        {
            Log.Warning("The clipboard could not be read: " + ex.Message);
            text = null;
        }
        ConfirmReplace(world, text, "the game on the clipboard", "Import from the clipboard", "Import");
    }

    /// <summary>The .json files directly in the data folder, newest first, each read to show what it holds.</summary>
    public static IReadOnlyList<ImportFile> ImportFiles(World world)
    {
        var list = new List<ImportFile>();
        if (string.IsNullOrEmpty(world.DataDirectory) || !Directory.Exists(world.DataDirectory)) return list;
        try
        {
            foreach (var path in Directory.EnumerateFiles(world.DataDirectory, "*.json", SearchOption.TopDirectoryOnly))
            {
                string name = Path.GetFileName(path);
                var modified = File.GetLastWriteTime(path);
                GameAllData? data = null;
                string? problem = ReadDataFile(world, name, out string? text, out string? why) && Check(text, out data, out why) ? null : why;
                list.Add(new ImportFile(name, modified, data, problem));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The data folder cannot be listed: " + ex.Message);
        }
        list.Sort((a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.CompareOrdinal(a.FileName, b.FileName));
        return list;
    }

    /// <summary>Offers a listed file of the data folder as the new game (read afresh).</summary>
    public static void ImportFromFile(World world, ImportFile file)
    {
        if (!ReadDataFile(world, file.FileName, out string? text, out string? why))
        {
            ExtrasText.Tell(world, "The file " + file.FileName + " cannot be imported: " + why + ". Your game was not changed.");
            return;
        }
        ConfirmReplace(world, text, "the game in " + file.FileName, "Import a file", "Import");
    }

    /// <summary>
    /// Checks <paramref name="text"/> and, when it is a saved game, asks the player to confirm replacing
    /// the current game with it; <paramref name="from"/> names where it comes from. A text that is not a
    /// saved game is refused with a tip and nothing changes.
    /// </summary>
    public static void ConfirmReplace(World world, string? text, string from, string title, string confirmLabel)
    {
        if (!Check(text, out var incoming, out string? reason))
        {
            ExtrasText.Tell(world, "This cannot be imported: " + reason + ". Your game was not changed.");
            return;
        }
        var live = Live;
        string current = live != null ? "your current game (" + ExtrasText.Describe(live) + ")" : "the saved game";
        string message = "Replace " + current + " with " + from + " (" + ExtrasText.Describe(incoming) + ")?\n" +
                         "A backup of your current game is kept first.";
        string accepted = text;
        ConfirmPanel.Ask(world, title, message, confirmLabel, () => Replace(world, accepted, from));
    }

    /// <summary>
    /// Replaces the saved game and the live game by <paramref name="text"/> (checked again) and rebuilds the
    /// game from it. False, with a tip and nothing changed, when the text is refused or the store cannot be written.
    /// </summary>
    public static bool Replace(World world, string text, string from)
    {
        if (!Check(text, out var incoming, out string? reason))
        {
            ExtrasText.Tell(world, "This cannot be imported: " + reason + ". Your game was not changed.");
            return false;
        }

        string? current = CurrentSaveText(world);
        // The confirmation promised a backup: without one (a full disk, a backups folder that is a link)
        // nothing is replaced. A run without a data folder has nowhere to keep one.
        if (current != null && !string.IsNullOrEmpty(world.DataDirectory) &&
            BackupManager.Keep(world.DataDirectory, world.Clock.Now, current, out _, out string? backupProblem) == null)
        {
            ExtrasText.Tell(world, "Your game could not be replaced: a backup of it could not be kept (" + backupProblem + "). Nothing was changed.");
            return false;
        }

        string lastTime = world.Clock.Now.ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture);
        try
        {
            world.Store.SetStrings(new[]
            {
                new KeyValuePair<string, string>(GameDataStore.LastTimeKey, lastTime),
                new KeyValuePair<string, string>(GameDataStore.GameDataKey, text),
            });
        }
        catch (StoreWriteException ex)
        {
            Log.Error("The replacement game could not be stored: " + ex.Message);
            ExtrasText.Tell(world, "Your game could not be replaced: the save could not be written (" + ex.Message + "). Nothing was changed.");
            return false;
        }

        // The ball house is full at every start; the live record is replaced at once so that a save made
        // before the rebuild writes the new game, not the old one.
        incoming.currentHouseBall = incoming.stock;
        var module = ModuleManager.Instance.Get<MainUIModule>();
        if (module != null) module.gameAllData = incoming;
        Log.Info("The game was replaced by " + from);

        string notice = ExtrasText.Wrap("Your game was replaced by " + from + ": " + ExtrasText.Describe(incoming) + ".", ExtrasText.TipWidth);
        GameReload.Request(world, () =>
        {
            GameNotices.For(world).Post(notice);
            TipPanel.ShowPendingNotices(world);
        });
        return true;
    }

    /// <summary>Reads a file of the data folder by its listed name: a bare .json file name, never a path.</summary>
    private static bool ReadDataFile(World world, string name, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? reason)
    {
        text = null;
        if (string.IsNullOrEmpty(world.DataDirectory) || name.Length == 0 || Path.GetFileName(name) != name ||
            !name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || name.Contains(Path.DirectorySeparatorChar) ||
            name.Contains(Path.AltDirectorySeparatorChar))
        {
            reason = "it is not a file of the data folder";
            return false;
        }
        return ReadSaveFile(Path.Combine(world.DataDirectory, name), MaxFileBytes, out text, out reason);
    }

    /// <summary>
    /// Reads a file offered as a saved game (an import or a backup): only a regular file, and no more than
    /// <paramref name="maxBytes"/> (a pipe would stop the game, a link to a device would fill its memory).
    /// Otherwise false and the reason in the player's words.
    /// </summary>
    public static bool ReadSaveFile(string path, long maxBytes, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? reason)
    {
        if (PlainFile.TryReadText(path, maxBytes, out text, out string? why))
        {
            reason = null;
            return true;
        }
        reason = PlainFile.IsMissing(why) ? "the file is no longer there"
            : PlainFile.IsTooLarge(why) ? "the file is far too large to be a saved game"
            : "the file cannot be read (" + why + ")";
        return false;
    }
}
