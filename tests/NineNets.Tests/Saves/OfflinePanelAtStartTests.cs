using System.Globalization;
using NineNets.Core;
using NineNets.Saves;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Saves;

/// <summary>
/// The offline-earnings panel ("Welcome back") opens at the start of a saved game only when time has
/// passed since its save; a game just imported or restored, saved this second, opens with nothing over it.
/// </summary>
public sealed class OfflinePanelAtStartTests
{
    public static TheoryData<int?, bool> Cases => new()
    {
        // seconds between the save and the start (null: no save time stored), whether the panel opens
        { null, false },
        { 0, false },
        { 1, false }, // the save's time is kept to the second: this may be a tenth of a second
        { 2, true },
        { 3600, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_welcome_back_panel_opens_only_after_time_away(int? secondsAway, bool opens)
    {
        using var w = new ExtrasWorld(gameScene: true, savedGame: ExtrasWorld.SaveText(d => d.level = 3));
        if (secondsAway is { } away)
            w.Store.SetString(GameDataStore.LastTimeKey, ExtrasWorld.Start.AddSeconds(-away).ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture));

        w.StepSeconds(1f);

        Assert.Equal(opens, w.World.Panels.Get<ManagerPanel>() != null);
    }

    [Fact]
    public void An_imported_game_starts_without_the_welcome_back_panel()
    {
        using var w = new ExtrasWorld(gameScene: true, savedGame: ExtrasWorld.SaveText(d => d.level = 3));
        w.Store.SetString(GameDataStore.LastTimeKey, ExtrasWorld.Start.AddHours(-2).ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture));
        w.StepSeconds(1f);
        Assert.NotNull(w.World.Panels.Get<ManagerPanel>());
        w.World.Panels.Close(w.World.Panels.Get<ManagerPanel>()!);
        w.StepSeconds(1f);

        Assert.True(SaveTransfer.Replace(w.World, ExtrasWorld.SaveText(d => d.level = 9), "a test save"));
        w.StepSeconds(1f);

        Assert.Equal(9, ExtrasWorld.Data.level);
        Assert.Null(w.World.Panels.Get<ManagerPanel>());
    }
}
