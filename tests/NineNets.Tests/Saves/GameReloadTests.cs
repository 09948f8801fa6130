/*
 * Checks that replacing the save while the game scene runs tears down the old field and builds a
 * new one from the new text. The world starts from one save, SaveTransfer.Replace swaps in another
 * without the confirmation panel, and component and module counts are compared before and after.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Saves;
using NineNets.Stats;

namespace NineNets.Tests.Saves;

public sealed class GameReloadTests
{
    [Fact]
    public void A_confirmed_replacement_rebuilds_the_field_from_the_new_save()
    {
        // The counts differ between the two saves, so leftovers show: unlockNum gives 3 and then 2
        // fire controllers, and the cars go from 2 to 1.
        string before = ExtrasWorld.SaveText(d => { d.level = 12; d.unlockNum = 3; d.carCountLevel = 2; d.carcount = 2; d.gold = "50000"; });
        string after = ExtrasWorld.SaveText(d => { d.level = 4; d.unlockNum = 2; d.carCountLevel = 1; d.gold = "700"; });
        using var w = new ExtrasWorld(gameScene: true, savedGame: before);
        w.StepSeconds(1f);
        Assert.Equal(3, w.World.FindComponents<FireController>().Count());
        Assert.Equal(2, ModuleManager.Instance.Get<BallCarModule>()!.CarList.Count);
        var oldRecord = ExtrasWorld.Data;

        Assert.True(SaveTransfer.Replace(w.World, after, "a test save"));
        w.StepSeconds(1f);

        Assert.NotSame(oldRecord, ExtrasWorld.Data);
        Assert.Equal(4, ExtrasWorld.Data.level);
        // Destroyed controllers are filtered out here. The count after 40 more seconds has no such
        // filter, so by then the old ones must be gone.
        Assert.Equal(2, w.World.FindComponents<FireController>().Count(f => !f.IsDestroyed));
        Assert.Single(ModuleManager.Instance.Get<BallCarModule>()!.CarList);
        Assert.Equal(2, ModuleManager.Instance.Get<BallModule>()!.UsableBalls.Count);
        // One instance proves the start code was not doubled by the rebuild.
        Assert.Single(w.World.FindComponents<StartGame>());
        Assert.Single(w.World.FindComponents<GameTimeController>());
        // The extras lived through the rebuild.
        Assert.Single(w.World.FindComponents<PlayStatsCounter>());
        Assert.DoesNotContain(w.Logs, l => l.Level is LogLevel.Error or LogLevel.Exception);

        // The rebuilt game plays on and saves the new game.
        w.StepSeconds(40f);
        Assert.True(w.World.FindComponents<FireController>().Count() == 2);
        var stored = w.Store.GetString(GameDataStore.GameDataKey)!;
        Assert.True(GameDataStore.TryReadSave(stored, out var saved, out _));
        Assert.Equal(4, saved.level);
        Assert.Equal(2, saved.unlockNum);
    }
}
