/*
 * Puts the feedback component into a running main-panel world and reads back what it shows.
 * Effects adds it and steps once; a test then clicks a button or raises a game event and looks at
 * the result. Texts reads the labels from the top UI layer, while confetti and coins are counted
 * by the component itself.
 */
using NineNets.Core;
using NineNets.Effects;
using NineNets.Engine;
using NineNets.Tests.Ui.MainPanel;

namespace NineNets.Tests.Effects;

/// <summary>The feedback pieces start on their moments, stay few and short, and all go away.</summary>
public sealed class FeedbackEffectsTests
{
    private static FeedbackEffects Effects(MainPanelWorld w)
    {
        var fx = w.World.CreateObject(ExtrasSetup.ObjectName).AddComponent<FeedbackEffects>();
        w.World.Step(UiClicker.Dt);
        return fx;
    }

    /// <summary>
    /// A layer that does not exist counts as no labels, and destroyed or inactive objects are left
    /// out, so a finished label is not counted.
    /// </summary>
    private static List<string> Texts(World world, string name) =>
        world.Ui.LayerRoot(UILayer.Top).GameObject.Find(FeedbackEffects.LayerName) is { } layer
            ? Enumerable.Range(0, layer.Transform.ChildCount).Select(i => layer.Transform.GetChild(i).GameObject)
                .Where(g => g.Name == name && !g.IsDestroyed && g.ActiveSelf).Select(g => g.GetComponent<Text>()?.Value ?? "").ToList()
            : new List<string>();

    [Fact]
    public void A_purchase_shows_the_step_it_bought_over_its_row()
    {
        using var w = new MainPanelWorld(d => d.gold = "250");
        var fx = Effects(w);
        w.Click("BallCapacityUpGradeBtn");
        w.World.Step(UiClicker.Dt);
        Assert.Equal(new[] { "+1" }, Texts(w.World, "step"));
        w.Run(1f);
        Assert.Empty(Texts(w.World, "step"));

        // A refused purchase shows nothing.
        w.SetGold("0");
        w.Click("BallCapacityUpGradeBtn");
        w.World.Step(UiClicker.Dt);
        Assert.Empty(Texts(w.World, "step"));
    }

    [Fact]
    public void Six_is_called_at_most_once_every_few_seconds_however_many_balls_go_out()
    {
        using var w = new MainPanelWorld();
        var fx = Effects(w);
        for (int i = 0; i < 30; i++)
        {
            GameEvents.RaiseBallHitOut();
            w.World.Step(UiClicker.Dt);
        }
        Assert.Equal(new[] { "SIX!" }, Texts(w.World, "six"));
        w.Run(FeedbackEffects.SixEverySeconds);
        GameEvents.RaiseBallHitOut();
        // No step comes between the raise and this check: the label must be there when the event
        // returns, and a second one beside it would fail.
        Assert.Single(Texts(w.World, "six"));
    }

    [Fact]
    public void A_level_up_brings_confetti_and_its_paid_reward_sends_coins_to_the_counter_all_gone_soon()
    {
        using var w = new MainPanelWorld(d => d.exp = d.maxExp);
        var fx = Effects(w);
        w.Run(0.3f);
        w.Click("LevelUpBtn");
        w.World.Step(UiClicker.Dt);
        Assert.True(fx.LiveOf("Confetti") > 10);
        Assert.Equal(FeedbackEffects.CoinsPerReward, fx.LiveOf("Coin"));
        w.Run(1.5f);
        // Live takes in both kinds, so confetti and coins must both have ended.
        Assert.Equal(0, fx.Live);
    }
}
