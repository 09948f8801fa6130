/*
 * Compares the alpha of a panel's dimmer when it is the only card over the main panel with its
 * alpha when it opens over another card. The settings panel supplies the reference value, and the
 * help overlay is opened first on top of it and then alone.
 */
using NineNets.Engine;
using NineNets.Input;
using NineNets.Tests.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

/// <summary>Only the top card looks usable: a card over another card dims it nearly away.</summary>
public sealed class StackedDimmerTests
{
    private static Image Dimmer(BasePanel panel) => panel.GameObject.Find("Dimmer")!.GetComponent<Image>()!;

    [Fact]
    public void A_card_over_a_card_dims_harder_than_a_card_over_the_main_panel_and_lets_up_when_alone_again()
    {
        using var w = new MainPanelWorld();
        ExtrasSetup.RegisterPanels(w.World);
        var settings = w.World.Panels.Open<SettingPanel>()!;
        w.World.Step(UiClicker.Dt);
        float alone = Dimmer(settings).Color.A;
        Assert.True(alone < StackedDimmer.StackedAlpha);

        var keys = w.World.Panels.Open<HelpOverlay>()!;
        w.World.Step(UiClicker.Dt);
        Assert.Equal(StackedDimmer.StackedAlpha, Dimmer(keys).Color.A);
        // The lower card keeps its own alpha; only the upper one is raised.
        Assert.Equal(alone, Dimmer(settings).Color.A);

        w.World.Panels.Close(keys);
        w.World.Panels.Close(settings);
        // Half a second lets both closed cards go before the overlay is opened again.
        w.Run(0.5f);
        var again = w.World.Panels.Open<HelpOverlay>()!;
        w.World.Step(UiClicker.Dt);
        Assert.Equal(alone, Dimmer(again).Color.A);
    }
}
