using System.Diagnostics;
using NineNets.Core;

namespace NineNets.Bench;

/// <summary>
/// One save and one restore of the "full" game in the real SQLite store: the clock's save (the state's
/// JSON text and the time, in one transaction) and the start-up's restore (reading the text back into a
/// state record and checking its amounts). Each is repeated and the median taken, after a few untimed
/// runs; the store's file is on the temporary folder's disk.
/// </summary>
public static class SaveRestoreBench
{
    public static (double SaveMs, double RestoreMs) Run(bool quick)
    {
        using var session = new GameSession(Scenario.Full);
        session.Load();
        session.Step(600);
        var clock = GameTimeController.Instance;
        int runs = quick ? 10 : 40;
        var saves = Time(runs, clock.SaveData);
        var restores = Time(runs, () => GameDataStore.Restore(session.Store, session.Folder, session.World.Clock.Now, new GameAllData()));
        return (FrameStats.Percentile(saves, 50), FrameStats.Percentile(restores, 50));
    }

    private static List<double> Time(int runs, Action action)
    {
        for (int i = 0; i < 3; i++) action();
        var ms = new List<double>(runs);
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return ms;
    }
}
