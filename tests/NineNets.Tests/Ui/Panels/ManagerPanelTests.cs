/*
 * Checks the offline-earnings card and the manager offer it leads to, in a simulated world. The
 * tests set the saved upgrades, the manager flags and, where an amount matters, the time since the
 * last save, then open a card, step time through its motion and click its widgets. Opening the
 * offline card credits the gold at once; its counter and bar only catch up as time is stepped.
 * Hiring in the offer changes flags in the same saved data, which the offline card reads when it
 * is opened again.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

public sealed class ManagerPanelTests : IDisposable
{
    private readonly PanelsWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The ball upgrades behind a rate: golden-ball chance, launcher capacity, ball value, carts.</summary>
    public sealed record Upgrades(float Goldenaball, int Capacity, int Ballgold, int Carcount);

    /// <summary>
    /// Named for its result: capacity 10 × ball value 25 × 1 cart / 25 = 10 gold a second, with a
    /// golden-ball chance of 0 adding nothing.
    /// </summary>
    private static readonly Upgrades Rate10 = new(0, 10, 25, 1);

    /// <summary>
    /// The credit is the whole-number rate times the seconds away, held between 0 and 36000, and
    /// times 2.5 with the manager on. At rate 10, 50000 seconds count as 36000 and give 360000, or
    /// 900000 with the manager. The rate is cut to a whole number before the seconds are applied:
    /// 6.6 / 25 gives 0, so a full hour pays nothing. Both texts show their amounts whichever way
    /// the switch stands.
    /// </summary>
    public static TheoryData<string, int, Upgrades, bool, long, string, string, string> OfflineCases => new()
    {
        // case, seconds away, upgrades, manager switched on, credited, base text, manager text, time on the bar
        { "capped to ten hours, manager off", 50000, Rate10, false, 360000, "360K", "900K", "10h of 10h" },
        { "capped to ten hours, manager on", 50000, Rate10, true, 900000, "360K", "900K", "10h of 10h" },
        { "1.1 × 6 / 25 truncates to a rate of 0", 3600, new(5, 2, 3, 1), false, 0, "0", "0", "1h of 10h" },
        { "100 / 25 is a rate of 4", 12000, new(0, 10, 5, 2), false, 48000, "48.0K", "120K", "3h 20m of 10h" },
        // 100000 × 100000 × 4 and every product after it are far beyond 32 bits.
        { "products beyond 32 bits", 36000, new(0, 100000, 100000, 4), false, 57_600_000_000_000, "57.6t", "144t", "10h of 10h" },
        { "products beyond 32 bits, manager on", 36000, new(0, 100000, 100000, 4), true, 144_000_000_000_000, "57.6t", "144t", "10h of 10h" },
        { "a clock set back counts as no time away", -5000, Rate10, true, 0, "0", "0", "0m of 10h" },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Opening_credits_the_time_away_at_the_rate_and_shows_base_manager_and_time(
        string @case, int secondsAway, Upgrades u, bool managerOn, long credited, string baseText, string managerText, string timeText)
    {
        // The case name only labels the row in the test results; the discard counts as a use of
        // the parameter.
        _ = @case;
        var data = PanelsWorld.Data;
        data.gold = "5000";
        (data.goldenaball, data.capacity, data.ballgold, data.carcount) = (u.Goldenaball, u.Capacity, u.Ballgold, u.Carcount);
        // Switched on without a hired manager (an inconsistent save): only the switch counts for the amount.
        data.IsOnManager = managerOn;
        // Has to come before the opening, which measures the time away and pays for it.
        _w.SavedSecondsAgo(secondsAway);

        var panel = _w.World.Panels.Open<ManagerPanel>()!;

        // Read before any time is stepped, so the full amount must already be in the balance and
        // not arrive with the counter.
        Assert.Equal(5000 + (BigInteger)credited, PanelsWorld.Gold);
        Assert.Equal(credited, panel.goldValue);
        Assert.Equal(1, _w.GoldMessages);
        Assert.Equal(baseText, _w.Widget<Text>("managerpanel/goldText").Value);
        Assert.Equal(managerText, _w.Widget<Text>("managerpanel/managerGoldText").Value);
        // Doubling is offered only for an amount: doubling nothing pays nothing.
        Assert.Equal(credited > 0, panel.conllectButton!.GameObject.ActiveSelf);

        // Scale-in, then the bar fills to the time away and its marker pops in; the counter reaches the credit.
        _w.StepSeconds(ManagerPanel.CounterSeconds);
        // Same limits as the credit: 50000 seconds fill the bar to 36000, and -5000 leaves it at
        // 0.
        int paid = Math.Clamp(secondsAway, 0, 36000);
        Assert.Equal(paid, _w.Widget<Slider>("managerpanel/managerSlider").Value);
        Assert.Equal(Vector3.One, _w.Widget<Image>("managerpanel/managerSlider/Handle").Transform.LocalScale);
        Assert.Equal(timeText, _w.Widget<Text>("managerpanel/timeText").Value);
        Assert.Equal("+" + Amount.Format(credited), _w.Widget<Text>("managerpanel/goldText1").Value);
        Assert.Equal(5000 + (BigInteger)credited, PanelsWorld.Gold);
    }

    [Fact]
    public void Opening_the_panel_again_while_it_is_open_pays_the_time_away_only_once()
    {
        PanelsWorld.Data.gold = "0";
        (PanelsWorld.Data.capacity, PanelsWorld.Data.ballgold, PanelsWorld.Data.carcount) = (10, 25, 1);
        // 100 seconds at a rate of 10 × 25 × 1 / 25 = 10 make a credit of 1000.
        _w.SavedSecondsAgo(100);

        var first = _w.World.Panels.Open<ManagerPanel>();
        _w.StepSeconds(ManagerPanel.PopSeconds);
        // Opening an open card hands back the same object and doesn't run the payment again, so
        // both the gold and the message count stay as they were.
        var again = _w.World.Panels.Open<ManagerPanel>();

        Assert.Same(first, again);
        Assert.Equal(1000, PanelsWorld.Gold);
        Assert.Equal(1, _w.GoldMessages);
    }

    [Fact]
    public void The_doubling_pays_the_credited_amount_once_more_and_closes()
    {
        PanelsWorld.Data.gold = "0";
        (PanelsWorld.Data.capacity, PanelsWorld.Data.ballgold, PanelsWorld.Data.carcount) = (10, 25, 1);
        _w.SavedSecondsAgo(100);
        _w.World.Panels.Open<ManagerPanel>();
        _w.StepSeconds(ManagerPanel.PopSeconds);

        _w.Click("managerpanel/conllectButton");
        Assert.Contains("Click1DoubleOfflineAds", _w.Lines(LogLevel.Info));
        // Only the end of the video pays: the 1000 credited on opening is added once more, which
        // makes 2000.
        NineNets.Services.AdMobManager.For(_w.World).rewardBasedVideo!.FinishNow();

        Assert.Equal(2000, PanelsWorld.Gold);
        Assert.False(_w.World.Panels.IsOpen<ManagerPanel>());
    }

    [Fact]
    public void Hiring_through_the_offer_switches_the_manager_on_and_pays_nothing()
    {
        // An odd starting balance that must still be there at the end, so a payment by either card
        // or by the hiring would show.
        PanelsWorld.Data.gold = "700";
        _w.World.Panels.Open<ManagerPanel>();
        _w.StepSeconds(ManagerPanel.PopSeconds);

        // The offer slides in from the right while the offline panel slides out to the left and closes.
        _w.Click("managerpanel/getManagerButton");
        var offer = _w.World.Panels.Get<GetManagerPanel>()!;
        Assert.NotNull(offer);
        // One slide's length is enough for both motions: by then the offline card has closed
        // itself and the offer rests at its anchor.
        _w.StepSeconds(GetManagerPanel.SlideSeconds);
        Assert.False(_w.World.Panels.IsOpen<ManagerPanel>());
        Assert.Equal(Vector2.Zero, offer.RectTransform!.AnchoredPosition);

        _w.Click("getmanagerpanel/hireTheMnagaerMnagaerBtn");
        // Hiring sets two separate flags: that a manager is owned, and that he is switched on. It
        // sends one manager message and closes the offer.
        Assert.True(PanelsWorld.Data.isGetManager);
        Assert.True(PanelsWorld.Data.IsOnManager);
        Assert.True(offer.managerToggle2!.IsOn);
        Assert.Equal(1, _w.ManagerMessages);
        Assert.False(_w.World.Panels.IsOpen<GetManagerPanel>());
        Assert.Equal(700, PanelsWorld.Gold);

        // Next time the offline panel hides the offer and shows the manager switched on.
        _w.Step();
        // The flags are read during the opening, so the checks below need no further steps.
        _w.World.Panels.Open<ManagerPanel>();
        Assert.False(_w.Find("managerpanel/getManagerButton")!.ActiveSelf);
        Assert.True(_w.Widget<Toggle>("managerpanel/managerToggle").IsOn);
        Assert.Equal("Manager:On", _w.Widget<Text>("managerpanel/toggleText").Value);
    }

    [Fact]
    public void The_offer_closed_without_hiring_changes_nothing()
    {
        _w.World.Panels.Open<GetManagerPanel>();
        _w.StepSeconds(GetManagerPanel.SlideSeconds);

        _w.Click("getmanagerpanel/closeMainBtn");

        Assert.False(_w.World.Panels.IsOpen<GetManagerPanel>());
        Assert.False(PanelsWorld.Data.isGetManager);
        Assert.False(PanelsWorld.Data.IsOnManager);
        Assert.Equal(0, _w.ManagerMessages);
    }

    [Fact]
    public void The_switch_without_a_hired_manager_springs_back_off_and_logs_once()
    {
        _w.World.Panels.Open<ManagerPanel>();
        _w.StepSeconds(ManagerPanel.PopSeconds);

        // The click turns the toggle on, and the card turns it back off because no manager is
        // hired.
        _w.Click("managerpanel/managerToggle");

        Assert.False(_w.Widget<Toggle>("managerpanel/managerToggle").IsOn);
        Assert.False(PanelsWorld.Data.IsOnManager);
        Assert.Equal("Manager:Off", _w.Widget<Text>("managerpanel/toggleText").Value);
        // Exactly one matching line: the toggle's change back to off must not be logged as a
        // second use of the switch.
        Assert.Single(_w.Lines(LogLevel.Info), "球场经理开关");
    }

    [Fact]
    public void The_switch_with_a_hired_manager_turns_it_on_and_off()
    {
        // Only the hired flag is set, so the switch starts off and the first click turns it on.
        PanelsWorld.Data.isGetManager = true;
        _w.World.Panels.Open<ManagerPanel>();
        _w.StepSeconds(ManagerPanel.PopSeconds);

        _w.Click("managerpanel/managerToggle");
        Assert.True(PanelsWorld.Data.IsOnManager);
        Assert.Equal("Manager:On", _w.Widget<Text>("managerpanel/toggleText").Value);

        _w.Click("managerpanel/managerToggle");
        Assert.False(PanelsWorld.Data.IsOnManager);
        Assert.Equal("Manager:Off", _w.Widget<Text>("managerpanel/toggleText").Value);
    }
}
