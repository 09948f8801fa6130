/*
 * Checks the level-up card in a simulated world: what it pays on opening and what a watched video
 * adds. Each test opens the card through one helper, then clicks or steps time and reads back the
 * gold, texts and message count. The helper sets the level and gold before opening, because the
 * reward is worked out and credited during the opening itself.
 */
using NineNets.Engine;
using NineNets.Services;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

public sealed class LevelUpPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own world,
    /// disposed afterwards.
    /// </summary>
    private readonly PanelsWorld _w = new();

    public void Dispose() => _w.Dispose();

    private LevelUpPanel OpenAtLevel(int level, string gold = "1000")
    {
        PanelsWorld.Data.level = level;
        PanelsWorld.Data.gold = gold;
        var panel = _w.World.Panels.Open<LevelUpPanel>();
        Assert.NotNull(panel);
        // Runs the opening motion to its end; the scale is checked against one only after this.
        _w.StepSeconds(LevelUpPanel.PopSeconds);
        return panel;
    }

    [Theory]
    [InlineData(1, 250, "+250")]
    [InlineData(5, 1050, "+1.0K")]
    [InlineData(10, 2050, "+2.0K")]
    public void Opening_credits_level_times_200_plus_50_at_once_and_shows_it(int level, int reward, string shown)
    {
        var panel = OpenAtLevel(level);

        // Level 5 gives 5 × 200 + 50 = 1050, so 1000 becomes 2050, while the short text reads
        // +1.0K.
        Assert.Equal(1000 + reward, PanelsWorld.Gold);
        Assert.Equal(reward.ToString(), PanelsWorld.Data.upLevelGetGoldNum);
        Assert.Equal(shown, _w.Widget<Text>("leveluppanel/goldText").Value);
        Assert.Equal(1, _w.GoldMessages);
        Assert.Equal(System.Numerics.Vector3.One, panel.Transform.LocalScale);

        // Closing keeps the single reward.
        _w.Click("leveluppanel/closeButton");
        Assert.False(_w.World.Panels.IsOpen<LevelUpPanel>());
        Assert.Equal(1000 + reward, PanelsWorld.Gold);
    }

    [Fact]
    public void The_doubling_pays_the_reward_once_more_closes_the_panel_and_never_pays_again()
    {
        OpenAtLevel(5);
        var ads = AdMobManager.For(_w.World);
        _w.Step(); // the first video loads

        _w.Click("leveluppanel/conllectButton");
        Assert.True(ads.rewardBasedVideo!.IsShowing);
        Assert.Contains("这里需要接入广告", _w.Lines(LogLevel.Warning));
        Assert.Equal(1000 + 1050, PanelsWorld.Gold); // nothing more until the video has been watched

        // Ending the video pays the same 1050 again, with its own gold message, and closes the
        // card without a click.
        ads.rewardBasedVideo.FinishNow();
        Assert.Equal(1000 + 2100, PanelsWorld.Gold);
        Assert.False(_w.World.Panels.IsOpen<LevelUpPanel>());
        Assert.Equal(2, _w.GoldMessages);

        // The closed panel no longer listens: the same key again adds nothing.
        _w.Step();
        _w.WatchVideoFor("OnAdRewarded");
        _w.Step();
        Assert.Equal(1000 + 2100, PanelsWorld.Gold);
        Assert.Equal(2, _w.GoldMessages);
    }
}
