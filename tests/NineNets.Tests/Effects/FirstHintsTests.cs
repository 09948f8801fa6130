/*
 * Runs the hint component against a main panel whose gold and experience decide which button can
 * be pressed. Tests set those values, let the world run briefly, then compare the hint's text, the
 * pointer object on the panel and the note in the key-value store. That note is what keeps a hint
 * from coming back, so it is checked as well as the picture.
 */
using NineNets.Core;
using NineNets.Effects;
using NineNets.Tests.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Effects;

/// <summary>The two first-time pointers: each shown once, when its button can first be pressed, and never again.</summary>
public sealed class FirstHintsTests
{
    /// <summary>
    /// Call this after any store values a test needs are set, so the component meets them from its
    /// first frame.
    /// </summary>
    private static FirstHints Hints(MainPanelWorld w) =>
        w.World.CreateObject("Extras").AddComponent<FirstHints>();

    private static bool PointerShown(MainPanelWorld w) => w.Panel.GameObject.Find(FirstHints.PointerName) != null;

    [Fact]
    public void Tap_to_buy_points_once_at_the_first_upgrade_that_can_be_bought_and_goes_when_it_is_bought()
    {
        using var w = new MainPanelWorld();
        var hints = Hints(w);
        w.Run(1f);
        Assert.Null(hints.Showing); // nothing can be bought with no gold
        Assert.Null(w.World.Store.GetInt(FirstHints.BuyKey));

        w.SetGold("150");
        w.Run(0.3f);
        Assert.Equal(FirstHints.BuyText, hints.Showing);
        Assert.True(PointerShown(w));
        // Noted while the hint is still up, before the click: being shown is what counts, not
        // being obeyed.
        Assert.Equal(1L, w.World.Store.GetInt(FirstHints.BuyKey));

        w.Click("BallCapacityUpGradeBtn");
        w.Run(0.1f);
        Assert.Null(hints.Showing);
        Assert.False(PointerShown(w));

        // Affordable again later: never a second time.
        w.SetGold("100000");
        w.Run(FirstHints.ShowSeconds + 1f);
        Assert.Null(hints.Showing);
    }

    [Fact]
    public void A_hint_goes_by_itself_after_a_while_and_is_not_shown_again()
    {
        using var w = new MainPanelWorld(d => d.gold = "150");
        var hints = Hints(w);
        w.Run(0.3f);
        Assert.Equal(FirstHints.BuyText, hints.Showing);
        w.Run(FirstHints.ShowSeconds);
        Assert.Null(hints.Showing);
        Assert.False(PointerShown(w));
        // The gold is still 150, so the upgrade can still be bought; only the note holds the hint
        // back.
        w.Run(2f);
        Assert.Null(hints.Showing);
    }

    [Fact]
    public void Level_up_is_pointed_at_once_it_waits_and_before_the_buy_hint()
    {
        // Both hints are due from the start here, which makes the order between them visible.
        using var w = new MainPanelWorld(d => { d.exp = d.maxExp; d.gold = "150"; });
        var hints = Hints(w);
        w.Run(0.3f);
        Assert.Equal(FirstHints.LevelUpText, hints.Showing);
        Assert.Equal(1L, w.World.Store.GetInt(FirstHints.LevelUpKey));

        w.Click("LevelUpBtn");
        // The click opens this card, and hints stay away while a card is open, so it is closed
        // before looking again.
        w.World.Panels.Close<LevelUpPanel>();
        w.Run(0.1f);
        // Not a check for null, as the buy hint may now take its turn.
        Assert.NotEqual(FirstHints.LevelUpText, hints.Showing);
    }

    [Theory]
    [InlineData(FirstHints.BuyKey, FirstHints.LevelUpText)]
    [InlineData(FirstHints.LevelUpKey, FirstHints.BuyText)]
    public void A_hint_noted_in_the_store_is_never_shown_and_the_other_still_is(string done, string stillShown)
    {
        using var w = new MainPanelWorld(d => { d.exp = d.maxExp; d.gold = "150"; });
        w.World.Store.SetInt(done, 1);
        var hints = Hints(w);
        var seen = new HashSet<string>();
        // Ten seconds looked at every quarter second; the set gathers each text seen, so one
        // showing of the noted hint would fail the test.
        for (int i = 0; i < 40; i++)
        {
            w.Run(0.25f);
            if (hints.Showing is { } s) seen.Add(s);
        }
        Assert.Equal(new[] { stillShown }, seen);
    }

    [Fact]
    public void No_hint_shows_through_a_card_and_none_is_written_into_the_saved_game()
    {
        using var w = new MainPanelWorld(d => d.gold = "150");
        var hints = Hints(w);
        w.World.Panels.Open<SettingPanel>();
        w.Run(1f);
        Assert.Null(hints.Showing);
        w.World.Panels.Close<SettingPanel>();
        w.Run(0.5f);
        Assert.Equal(FirstHints.BuyText, hints.Showing);

        // Kept under keys of their own: the saved game's text is the same with or without them.
        Assert.Equal(1L, w.World.Store.GetInt(FirstHints.BuyKey));
        Assert.DoesNotContain("hint", GameAllDataJson.Serialize(w.Data), StringComparison.OrdinalIgnoreCase);
    }
}
