using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>What restoring at start-up gave: the record to hold and what the player should be told.</summary>
/// <param name="Data">The record <see cref="MainUIModule"/> holds from now on.</param>
/// <param name="IsNewGame">Nothing usable was saved: <paramref name="Data"/> is a new game.</param>
/// <param name="Notice">Text for the player (the old save was kept, and where), or null.</param>
/// <param name="KeptAt">Where the original saved text was kept, when it was.</param>
public sealed record RestoreResult(GameAllData Data, bool IsNewGame, string? Notice, string? KeptAt);

/// <summary>
/// Loading the saved game at start-up, or setting up a new one; reading a saved text.
///
/// A save that cannot be read (not JSON, not an object, a member of the wrong type) starts a new game;
/// a save that reads but holds a value no play can produce (an impossible amount, a missing gold, a
/// station or cart count out of range, a negative count) is repaired field by field to the new-game values.
/// Either way the original text is kept first, in a file "unreadable-save-&lt;time&gt;.json" of the data
/// folder (never overwriting an earlier one), the fault is logged and the player told. Nothing the
/// player had is thrown away without a copy.
/// </summary>
public static class GameDataStore
{
    public const string GameDataKey = "gameData";
    public const string LastTimeKey = "lastTime";

    /// <summary>
    /// The start-up step that restores the saved game or sets up a new one: reads "gameData" from the
    /// world's store, lets <paramref name="module"/> hold the result (the fresh record it holds now
    /// becomes the new game), fills the ball house, and queues any notice in <see cref="GameNotices"/>.
    /// </summary>
    public static RestoreResult InInModule(World world, MainUIModule module)
    {
        var result = Restore(world.Store, world.DataDirectory, world.Clock.Now, module.gameAllData);
        module.gameAllData = result.Data;
        // A new game has no time away, even when an unreadable save left its "lastTime" behind.
        GameTimeController.StartedNewGame(result.IsNewGame);
        if (result.Notice != null) GameNotices.For(world).Post(result.Notice);
        return result;
    }

    /// <summary>
    /// Restores from <paramref name="store"/>: the record to hold (with <c>currentHouseBall</c> =
    /// <c>stock</c>, the ball house full at every start) and the notice for the player, if any.
    /// <paramref name="fresh"/> is the record with the constructor's values; it becomes the new game
    /// when there is no usable save. <paramref name="now"/> names the file that keeps a bad save.
    /// </summary>
    public static RestoreResult Restore(IKeyValueStore store, string dataDirectory, DateTime now, GameAllData fresh)
    {
        RestoreResult result;
        if (store.GetValue(GameDataKey) is byte[] bytes)
        {
            // A value that is not a text (bytes put there by another program, or a damaged file) is not "no save".
            string? bytesKeptAt = KeepOriginal(store, dataDirectory, now, bytes);
            Log.Error("The saved game is not stored as text (" + bytes.Length + " bytes); a new game starts. " + Kept(bytesKeptAt));
            SetNewGameValues(fresh);
            result = new RestoreResult(fresh, true, "Your saved game could not be read, so a new game has started. " + Kept(bytesKeptAt), bytesKeptAt);
            result.Data.currentHouseBall = result.Data.stock;
            return result;
        }
        string? text = store.GetString(GameDataKey);
        if (string.IsNullOrEmpty(text))
        {
            SetNewGameValues(fresh);
            result = new RestoreResult(fresh, true, null, null);
        }
        else if (!GameAllDataJson.TryDeserialize(text, out var data, out string? reason))
        {
            string? keptAt = KeepOriginal(store, dataDirectory, now, text);
            Log.Error("The saved game cannot be read (" + reason + "); a new game starts. " + Kept(keptAt));
            SetNewGameValues(fresh);
            string notice = "Your saved game could not be read, so a new game has started. " + Kept(keptAt);
            result = new RestoreResult(fresh, true, notice, keptAt);
        }
        else
        {
            var impossible = GameAllDataJson.FindImpossibleValues(data);
            string? notice = null, keptAt = null;
            if (impossible.Count > 0)
            {
                keptAt = KeepOriginal(store, dataDirectory, now, text);
                var newGame = NewGame();
                foreach (string name in impossible)
                {
                    string was = GameAllDataJson.DescribeValue(data, name);
                    GameAllDataJson.CopyMember(newGame, data, name);
                    Log.Warning("The saved value \"" + name + "\" held " + was + ", which no play can give it; it is set to the new-game value " +
                              GameAllDataJson.DescribeValue(data, name) + ".");
                }
                notice = "Some values in your saved game were not possible and were reset to their starting values (" +
                         string.Join(", ", impossible) + "). " + Kept(keptAt);
            }
            result = new RestoreResult(data, false, notice, keptAt);
        }
        result.Data.currentHouseBall = result.Data.stock;
        return result;
    }

    /// <summary>
    /// Reads a saved text the way the game would restore it, refusing what the game would not take as
    /// it stands: text that is not a JSON object of the record, a member of the wrong type, or a value
    /// no play can produce (see <see cref="GameAllDataJson.FindImpossibleValues"/>).
    /// </summary>
    public static bool TryReadSave(string text, [NotNullWhen(true)] out GameAllData? data, [NotNullWhen(false)] out string? reason)
    {
        data = null;
        if (!GameAllDataJson.TryDeserialize(text, out var read, out reason)) return false;
        var impossible = GameAllDataJson.FindImpossibleValues(read);
        if (impossible.Count > 0)
        {
            // Amounts first ("not an amount: gold = "-5""), then whole numbers out of range.
            var amounts = GameAllDataJson.FindImpossibleAmounts(read);
            var sb = new StringBuilder();
            foreach (var group in new[] { impossible.Where(amounts.Contains).ToList(), impossible.Where(n => !amounts.Contains(n)).ToList() })
            {
                if (group.Count == 0) continue;
                if (sb.Length > 0) sb.Append("; ");
                sb.Append(amounts.Contains(group[0]) ? "not an amount: " : "not possible in play: ");
                for (int i = 0; i < group.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    sb.Append(group[i]).Append(" = ").Append(GameAllDataJson.DescribeValue(read, group[i]));
                }
            }
            reason = sb.ToString();
            return false;
        }
        data = read;
        return true;
    }

    /// <summary>A record set up as a new game.</summary>
    public static GameAllData NewGame()
    {
        var d = new GameAllData();
        SetNewGameValues(d);
        return d;
    }

    /// <summary>Sets every field a new game starts with (the constructor's five values are left as they are).</summary>
    public static void SetNewGameValues(GameAllData d)
    {
        d.level = 0;
        d.exp = 0f;
        d.maxExp = 12f;
        d.upLevelGetGoldNum = "250";
        d.gold = "0";
        d.unlockNum = 1;
        d.capacityLevel = 1;
        d.capacity = 10;
        d.capacity_add = 1;
        d.capacity_levelup = "100";
        d.ballgoldLevel = 1;
        d.ballgold = 20;
        d.ballgold_add = 10f;
        d.ballgold_levelup = "100";
        d.stocklevel = 1;
        d.stock = 200;
        d.stock_add = 10;
        d.stock_levelupGold = "100";
        d.currentHouseBall = 200;
        d.goldenaballLevel = 1;
        d.goldenaball = 0.1f;
        d.goldenaball_add = 0.5f;
        d.goldenaball_levelupGold = "100";
        d.shootLevel = 1;
        d.shootrate = 10f;
        d.shootrate_add = 2.5f;
        d.shootrate_levelupGold = "100";
        d.powerlevel = 1;
        d.power = 10f;
        d.power_add = 3f;
        d.power_levelupGold = "100";
        d.targetvaluelevel = 1;
        d.targetvalue = "800";
        d.targetvalue_add = 2.5f;
        d.targetvalue_levelupGold = "100";
        d.targetAccuracyLevel = 1;
        d.targetAccuracy = 10f;
        d.targetAccuracy_add = 0.5f;
        d.targetAccuracy_levelupGold = "100";
        d.carCountLevel = 1;
        d.carcount = 1;
        d.carcount_add = 1;
        d.carcount_levelupGold = "30000";
        d.carCoutMaxNum = 4;
        d.carspeedLevel = 1;
        d.carspeed = 1f;
        d.carspeed_add = 1.2f;
        d.carspeed_levelupgold = "100";
        d.carcapacityLevel = 1;
        d.carcapacity = 10;
        d.carcapacity_add = 1;
        d.capacity_levelupGold = "100";
        d.turboLevel = 1;
        d.turbo = 2f;
        d.turbo_add = 2f;
        d.turbo_levelup = "100";
        d.sizeLevel = 1;
        d.size = 1;
        d.size_levelup = "100000000";
        d.targetsLevel = 1;
        d.targets_levelup = "100";
        d.accuracyLevel = 1;
        d.accuracyLevelUpGold = "200";
    }

    private static string Kept(string? keptAt) =>
        keptAt != null ? "The old save was kept in " + keptAt + "." : "The old save could not be copied; its text is in the log.";

    /// <summary>
    /// Keeps a saved text that is about to be replaced: in a new file of the data folder, or, when there
    /// is no data folder or the file cannot be written, under a new key of the store. Null when neither
    /// worked (the text then goes to the log).
    /// </summary>
    private static string? KeepOriginal(IKeyValueStore store, string dataDirectory, DateTime now, string text) =>
        KeepOriginal(store, dataDirectory, now, new UTF8Encoding(false).GetBytes(text), text);

    /// <summary>
    /// Keeps <paramref name="bytes"/> in a new "unreadable-save" file, or names the one that already holds
    /// exactly them (a save that cannot be replaced, in a store that refuses writes, is found again at every
    /// start: one copy is enough). <paramref name="text"/> is the same content as a text, when it is one.
    /// </summary>
    private static string? KeepOriginal(IKeyValueStore store, string dataDirectory, DateTime now, byte[] bytes, string? text = null)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            try
            {
                Directory.CreateDirectory(dataDirectory);
                if (FindKeptCopy(dataDirectory, bytes) is { } earlier)
                {
                    Log.Info("The unreadable save is already kept in " + earlier);
                    return earlier;
                }
                for (int n = 1; n < 10000; n++)
                {
                    string path = Path.Combine(dataDirectory, "unreadable-save-" + stamp + (n == 1 ? "" : "-" + n) + ".json");
                    if (File.Exists(path)) continue;
                    try
                    {
                        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                        file.Write(bytes);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Created by someone else in the meantime: take the next name.
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("The unreadable save could not be written to the data folder: " + ex.Message);
            }
        }
        text ??= "base64:" + Convert.ToBase64String(bytes);
        try
        {
            string key = "unreadable-save-" + stamp;
            for (int n = 2; store.Has(key); n++) key = "unreadable-save-" + stamp + "-" + n;
            store.SetString(key, text);
            return "the store under the key \"" + key + "\"";
        }
        catch (StoreWriteException ex)
        {
            Log.Error("The unreadable save could not be kept (" + ex.Message + "); its text was:\n" + text);
            return null;
        }
    }

    /// <summary>The "unreadable-save" file of the data folder that holds exactly <paramref name="bytes"/>, or null.</summary>
    private static string? FindKeptCopy(string dataDirectory, byte[] bytes)
    {
        foreach (string path in Directory.EnumerateFiles(dataDirectory, "unreadable-save-*.json", SearchOption.TopDirectoryOnly))
        {
            // Only a regular file of our own of the same size is read, and no more of it than that.
            if (PlainFile.IsLink(path) || PlainFile.KindOf(path, out long size) != PlainFile.Kind.Regular || size != bytes.Length) continue;
            if (PlainFile.TryReadBytes(path, bytes.Length, out var found, out _) && found!.AsSpan().SequenceEqual(bytes)) return path;
        }
        return null;
    }
}
