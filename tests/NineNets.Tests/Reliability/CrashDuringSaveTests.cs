using System.Diagnostics;
using System.Globalization;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using Xunit.Abstractions;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The real program, headless, saving all the time, killed with SIGKILL at random moments: before the
/// store exists, while it starts, between saves and in the middle of them. After every kill the store
/// opens as it is (nothing set aside), "gameData" reads as a game state record and "lastTime" as a time,
/// and the save found is the last one the program had completed or the one it was writing: nothing older.
///
/// The program writes each save's text to its log (echoed on standard error) just before storing it, so
/// the test knows which saves had completed: every one printed before the last. Each folder goes through
/// several runs, each restoring what the killed one before it left.
///
/// Two kinds of run: one holds Escape on every frame (a save every frame); the other presses it once a
/// second of game time, half-way through the second, so that every save has its own "lastTime" and a
/// pair torn apart by a kill (a new time beside an older game) shows.
/// </summary>
public sealed class CrashDuringSaveTests : IDisposable
{
    private const int Folders = 10;
    private const int RunsPerFolder = 4;
    private const int Seed = 90210;
    private static readonly DateTime FirstClock = new(2026, 6, 1, 10, 0, 0);

    private readonly ReliabilityTempDir _dir = new();
    private readonly ITestOutputHelper _output;

    public CrashDuringSaveTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    private enum Cadence { EveryFrame, EverySecond }

    /// <summary>The script: Escape held on every frame for <paramref name="seconds"/>, or pressed once a second.</summary>
    private static string Script(Cadence cadence, int seconds)
    {
        var sb = new StringBuilder();
        if (cadence == Cadence.EveryFrame)
        {
            // One line per frame (a key is held for the frame its line falls due); times rounded down so
            // that frame k always reaches line k.
            for (int k = 0; k < seconds * 60; k++)
                sb.Append("at ").Append((Math.Floor(k / 60.0 * 1e6) / 1e6).ToString("0.000000", CultureInfo.InvariantCulture)).Append(" key Escape\n");
        }
        else
        {
            for (int k = 0; k < seconds; k++) sb.Append("at ").Append(k).Append(".5 key Escape\n");
        }
        return sb.ToString();
    }

    /// <summary>What one run printed: the save texts it completed printing, and whether it was printing another at the kill.</summary>
    private sealed record Printed(List<string> Saves, bool CutInPrint);

    private static Printed ReadSaves(string stderr)
    {
        var saves = new List<string>();
        bool cut = false;
        int at = 0;
        while ((at = stderr.IndexOf("[Info] {\n", at, StringComparison.Ordinal)) >= 0)
        {
            int start = at + "[Info] ".Length;
            int end = stderr.IndexOf("\n}\n", start, StringComparison.Ordinal);
            if (end < 0)
            {
                cut = true;
                break;
            }
            var text = stderr[start..(end + 2)];
            if (GameDataStore.TryReadSave(text, out _, out _)) saves.Add(text);
            at = end;
        }
        return new Printed(saves, cut);
    }

    /// <summary>What the store held after a run: the saved game's text and the time of that save.</summary>
    private sealed record Stored(string? GameData, string? LastTime);

    private sealed record RunResult(string What, bool Killed, string? Failure);

    [Fact]
    public void Killing_the_program_while_it_saves_never_loses_more_than_the_save_in_progress()
    {
        var clock = Stopwatch.StartNew();
        // The once-a-second runs rely on the game scene starting within the first 0.4 s of the run: then the
        // save at 0.5 s is stamped with the run's start, and save n with n seconds after it.
        var probeDir = _dir.Sub("probe");
        File.WriteAllText(_dir.Sub("probe.txt"), "at 0.5 key Escape\n");
        var probe = GameProcess.Run(["--headless", "--seconds", "0.6", "--data-dir", probeDir, "--clock", "2026-06-01T10:00:00", "--script", _dir.Sub("probe.txt")], home: _dir.Path);
        Assert.True(probe.ExitCode == 0, probe.Stderr);
        using (var probeStore = SqliteKeyValueStore.Open(probeDir, out _))
            Assert.Equal("2026-06-01T10:00:00", probeStore.GetString(GameDataStore.LastTimeKey));

        var results = new List<RunResult>[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, folder =>
        {
            results[folder] = RunFolder(folder);
        });

        var all = results.SelectMany(r => r).ToList();
        foreach (var r in all) _output.WriteLine(r.What + (r.Failure == null ? "" : " -> " + r.Failure));
        int kills = all.Count(r => r.Killed && r.Failure == null);
        _output.WriteLine($"{kills} kills survived out of {all.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(all.Where(r => r.Failure != null).Select(r => r.What + ": " + r.Failure));
        Assert.True(all.Count(r => r.Killed) >= 25, $"only {all.Count(r => r.Killed)} runs were killed; the others ended on their own");
    }

    private List<RunResult> RunFolder(int folder)
    {
        var random = new Random(Seed + folder);
        var dataDir = _dir.Sub("folder" + folder);
        var results = new List<RunResult>();
        // Folders start with no store, or with a full field saved (all stations open, four carts), where
        // gold changes from one second to the next and a torn save would show.
        var before = new Stored(null, null);
        if (folder % 4 != 0)
        {
            var full = GameDataStore.NewGame();
            full.unlockNum = 9;
            full.carCountLevel = 4;
            full.carcount = 4;
            full.capacity = 30;
            full.stock = 5000;
            full.gold = "1000";
            before = new Stored(GameAllDataJson.Serialize(full), FirstClock.AddDays(-1).ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture));
            using var store = SqliteKeyValueStore.Open(dataDir, out _);
            store.SetStrings([new(GameDataStore.LastTimeKey, before.LastTime!), new(GameDataStore.GameDataKey, before.GameData!)]);
        }
        for (int run = 0; run < RunsPerFolder; run++)
        {
            var cadence = (folder + run) % 2 == 0 ? Cadence.EveryFrame : Cadence.EverySecond;
            var start = FirstClock.AddHours(folder * 100 + run);
            var scriptPath = Path.Combine(_dir.Path, $"script{folder}-{run}.txt");
            File.WriteAllText(scriptPath, Script(cadence, cadence == Cadence.EveryFrame ? 120 : 3600));

            // A kill soon after start (the store may not even exist yet), or some saves in and a little later:
            // mostly once the field is busy (the first batters need about 13 s to walk in and hit).
            bool early = random.Next(6) == 0;
            int delayMs = random.Next(0, 1500);
            int afterSaves = cadence == Cadence.EveryFrame ? random.Next(1, 60 * 40) : random.Next(1, 40);
            // Once a second the kill aims at the save just printed, whose two values go to disk within a couple of ms.
            int spinUs = random.Next(0, cadence == Cadence.EveryFrame ? 4000 : 2000);
            string moment = early ? $"{delayMs} ms after start" : $"{spinUs} us after save {afterSaves} was printed";
            string what = $"folder {folder} run {run} ({cadence}, clock {start:HH:mm}, seed {Seed + folder}), killed {moment}";

            string stderr;
            bool killed;
            using (var game = GameProcess.Start(["--headless", "--seconds", cadence == Cadence.EveryFrame ? "120" : "3600", "--data-dir", dataDir,
                       "--seed", (folder * 10 + run).ToString(CultureInfo.InvariantCulture), "--clock", start.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                       "--verbose", "--script", scriptPath], home: _dir.Path))
            {
                if (early) Thread.Sleep(delayMs);
                else
                {
                    try
                    {
                        game.WaitFor(() => game.CountOnStderr("\n}\n") >= afterSaves, $"save {afterSaves}", 60_000);
                    }
                    catch (Exception ex) when (ex is Xunit.Sdk.XunitException)
                    {
                        results.Add(new RunResult(what, false, ex.Message));
                        return results;
                    }
                    var spin = Stopwatch.StartNew();
                    while (spin.Elapsed.TotalMicroseconds < spinUs) { }
                }
                killed = !game.HasExited;
                game.Kill();
                stderr = game.Stderr;
            }

            var printed = ReadSaves(stderr);
            var failure = Check(dataDir, before, printed, start, cadence, out var after);
            results.Add(new RunResult(what + $", {printed.Saves.Count} saves printed" + (printed.CutInPrint ? " and one cut short" : ""), killed, failure));
            if (failure != null) return results;
            before = after;
        }
        return results;
    }

    /// <summary>Opens the store the killed run left and checks it; null when it holds what it may.</summary>
    private static string? Check(string dataDir, Stored before, Printed printed, DateTime runStart, Cadence cadence, out Stored after)
    {
        after = before;
        using var store = SqliteKeyValueStore.Open(dataDir, out var report);
        if (report.Mode != StoreOpenMode.ReadWrite || report.MovedAsideTo != null) return "the store did not open as it was: " + report;
        var stored = new Stored(store.GetString(GameDataStore.GameDataKey), store.GetString(GameDataStore.LastTimeKey));
        after = stored;

        if ((stored.GameData == null) != (stored.LastTime == null)) return $"\"gameData\" and \"lastTime\" are not saved together: {stored}";
        if (stored.GameData != null)
        {
            if (!GameDataStore.TryReadSave(stored.GameData, out _, out var why)) return "\"gameData\" does not read as a game state record: " + why;
            if (!DateTime.TryParseExact(stored.LastTime, GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                return $"\"lastTime\" does not read as a time: {stored.LastTime}";
        }

        // Which saves may be there: the last one printed (the one being written may not have landed, unless a
        // later one had begun printing), else the one before it, else what the store held before the run.
        var saves = printed.Saves;
        var allowed = new List<(Stored State, int Index)>();
        if (saves.Count == 0) allowed.Add((before, -1));
        else
        {
            allowed.Add((new Stored(saves[^1], null), saves.Count - 1));
            if (!printed.CutInPrint) allowed.Add(saves.Count >= 2 ? (new Stored(saves[^2], null), saves.Count - 2) : (before, -1));
        }

        foreach (var (state, index) in allowed)
        {
            if (state.GameData != stored.GameData) continue;
            if (index < 0)
            {
                if (state.LastTime == stored.LastTime) return null;
                continue;
            }
            var lastTime = DateTime.ParseExact(stored.LastTime!, GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture);
            // Every frame: a save of this run carries this run's time. Once a second: save n (from 0) is
            // stamped n seconds after the run's start, so a time that belongs to another save shows.
            if (cadence == Cadence.EveryFrame ? lastTime >= runStart : lastTime == runStart.AddSeconds(index)) return null;
        }
        int found = stored.GameData == null ? -1 : saves.LastIndexOf(stored.GameData);
        return $"the store holds what no completed save or save in progress left: lastTime {stored.LastTime} with " +
               (stored.GameData == null ? "no game" : found >= 0 ? $"the text of save {found}" : stored.GameData == before.GameData ? "the previous run's game" : "an unknown game") +
               $" ({saves.Count} saves printed{(printed.CutInPrint ? ", one more cut short" : "")}; before the run: lastTime {before.LastTime})";
    }

}
