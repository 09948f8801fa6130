using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

/// <summary>Every reward key reaches every subscribed panel; each panel pays only on its own.</summary>
public sealed class RewardKeyTests : IDisposable
{
    private readonly PanelsWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("GetBuff", 0, true, true)]
    [InlineData("OnAdRewardedxx", 1000, true, false)] // the offline panel's key
    [InlineData("OnAdRewarded", 450, false, true)]    // the level-up panel's key
    [InlineData("OnAdRewardedXX", 0, true, true)]     // keys are matched exactly
    public void A_key_pays_only_the_panel_that_asked_for_it(string key, int gain, bool levelUpStaysOpen, bool offlineStaysOpen)
    {
        var data = PanelsWorld.Data;
        (data.capacity, data.ballgold, data.carcount) = (10, 25, 1); // 10 gold a second
        _w.SavedSecondsAgo(100);
        data.level = 2;
        data.gold = "0";
        _w.World.Panels.Open<ManagerPanel>();
        _w.World.Panels.Open<LevelUpPanel>();
        var before = PanelsWorld.Gold;
        Assert.Equal(1000 + 450, before);

        _w.WatchVideoFor(key);

        Assert.Equal(before + gain, PanelsWorld.Gold);
        Assert.Equal(levelUpStaysOpen, _w.World.Panels.IsOpen<LevelUpPanel>());
        Assert.Equal(offlineStaysOpen, _w.World.Panels.IsOpen<ManagerPanel>());
    }
}
