using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

/// <summary>The time away paid at a start: read when the clock starts, untouched by the saves after it, none for a new game.</summary>
public sealed class TimeAwayTests : CoreTestState
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 23, 10, 0, 0));

    /// <summary>Restores what the store holds, then starts the clock (one frame).</summary>
    private GameTimeController Start()
    {
        var world = new World(new WorldOptions { Store = _store, Clock = _clock });
        ModuleManager.Instance.RegishterAllModules(world);
        GameDataStore.InInModule(world, ModuleManager.Instance.Get<MainUIModule>()!);
        var clock = world.CreateObject("GameTimeController").AddComponent<GameTimeController>();
        world.Step(1f / 60);
        return clock;
    }

    public static TheoryData<string?, int> Saves => new()
    {
        // gameData, time away (lastTime is an hour before the start)
        { GameAllDataJson.Serialize(GameDataStore.NewGame()), 3600 },
        { "{ \"level\": 3, \"gold\": ", 0 },   // unreadable: a new game replaces it
        { "", 0 },                             // nothing saved
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_time_away_is_read_at_the_clocks_start_and_saves_after_it_do_not_change_it(string? gameData, int expected)
    {
        if (gameData != null) _store.SetString(GameDataStore.GameDataKey, gameData);
        _store.SetString(GameDataStore.LastTimeKey, "2026-12-23T09:00:00");

        var clock = Start();
        _clock.Advance(TimeSpan.FromSeconds(0.05));
        clock.SaveData();
        _clock.Advance(TimeSpan.FromSeconds(20));

        Assert.Equal(expected, clock.TimeAway);
        // The live measure does move on with the save.
        Assert.Equal(20, clock.GetOffsetTime());
    }
}
