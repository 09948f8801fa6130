using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The real program, headless, stopped by a signal as a terminal does it: Ctrl+C (SIGINT), a termination
/// request (SIGTERM) or the terminal closing (SIGHUP). Each ends the run as closing the window does: the
/// quit save runs, the program exits 0, and the lines logged while it quits (the quit save's text among
/// them) reach outLog.txt, whose first line names the run's seed.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly ReliabilityTempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Signals => new() { "INT", "TERM", "HUP" };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_signal_saves_the_game_on_the_way_out_and_the_quit_lines_reach_the_log_file(string signal)
    {
        var data = _dir.Sub("data");
        using var game = GameProcess.Start(["--headless", "--seconds", "100000", "--seed", "4242", "--verbose",
            "--clock", "2026-06-01T10:00:00", "--data-dir", data], home: _dir.Path);
        // The first automatic save: the game scene is up and the clock saves.
        game.WaitForStderr("[Info] {\n");
        game.Signal(signal);
        int code = game.WaitForExit(60_000);

        Assert.True(code == 0, $"exit {code} after SIG{signal}; it wrote: {game.Stderr[^Math.Min(2000, game.Stderr.Length)..]}");
        string stderr = game.Stderr;
        int last = stderr.LastIndexOf("[Info] {\n", StringComparison.Ordinal);
        string lastSave = stderr[(last + "[Info] ".Length)..(stderr.IndexOf("\n}\n", last, StringComparison.Ordinal) + 2)];
        string? stored;
        using (var store = SqliteKeyValueStore.Open(data, out _)) stored = store.GetString(GameDataStore.GameDataKey);
        // The save printed last is the one stored, and it was made on the way out: nothing was printed after it but quit lines.
        Assert.Equal(lastSave, stored);

        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.EndsWith(lastSave + "\n", log);
        Assert.StartsWith("Nine Nets: seed 4242\n", log);
    }
}
