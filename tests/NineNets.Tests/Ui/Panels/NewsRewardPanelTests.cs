/*
 * Checks that the prize of the news reward panel is credited as the panel opens, so the buttons
 * only close it. The expected prize is computed apart from the panel, by drawing from a second
 * GameRandom with the world's seed.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

public sealed class NewsRewardPanelTests : IDisposable
{
    private readonly PanelsWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(3f, 37500)]
    [InlineData(4.2f, 52499)] // 4.2 is held just below 4.2 in single precision
    [InlineData(4.5f, 56250)]
    [InlineData(6f, 75000)]
    public void The_prize_is_the_factor_times_12500_truncated_in_single_precision(float f, int prize) =>
        Assert.Equal(prize, NewsRewardPanel.PrizeOf(f));

    [Theory]
    [InlineData("newsrewardpanel/conllectButton", true)]
    [InlineData("newsrewardpanel/closeButton", false)]
    public void The_drawn_prize_is_credited_on_opening_and_either_button_only_closes(string button, bool warns)
    {
        PanelsWorld.Data.gold = "1000";
        var panel = _w.World.Panels.Open<NewsRewardPanel>()!;

        // Nothing else draws from the world's source before the panel does.
        int expected = NewsRewardPanel.PrizeOf(new GameRandom(PanelsWorld.Seed).Range(3f, 6f));
        // A factor from 3 to 6 times 12500 bounds the prize at 37500 and 75000.
        Assert.InRange(expected, 37500, 75000);
        Assert.Equal(expected, panel.goldValue);
        Assert.Equal(1000 + expected, PanelsWorld.Gold);
        Assert.Equal(Amount.Format(expected), _w.Widget<Text>("newsrewardpanel/goldText").Value);
        Assert.Equal(1, _w.GoldMessages);

        // Click aims at the widget's current rectangle, so the opening pop is given time to end
        // first.
        _w.StepSeconds(NewsRewardPanel.PopSeconds);
        _w.Click(button);
        Assert.False(_w.World.Panels.IsOpen<NewsRewardPanel>());
        // The same sum as before the click shows that closing pays nothing more.
        Assert.Equal(1000 + expected, PanelsWorld.Gold);
        Assert.Equal(warns, _w.Lines(LogLevel.Warning).Contains("这里需要接入广告"));
    }
}
