/*
 * Checks how toggles change state, alone and in a ToggleGroup, and which changes they report.
 * Group builds three toggles and a shared event list in which "1+" means that toggle 1 went on and
 * "0-" that toggle 0 went off. Tests change the toggles by pointer clicks or from code, then
 * compare the on/off pattern and the order of the events. The last tests look at the draw list and
 * at a toggle that joins a group late.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiToggleTests
{
    // Three toggles in one group, side by side at x = 100, 300, 500 (y = 100); the first starts on.
    private static (World w, Toggle[] toggles, List<string> events) Group(bool allowSwitchOff)
    {
        var w = UiTestKit.NewWorld();
        var layer = w.Ui.LayerRoot(UILayer.Common);
        var group = layer.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The toggles are 80 wide and 200 apart, so a click at x = 100 + 200 * i can hit
            // toggle i only.
            var t = Widgets.Toggle(layer, "t" + i, Anchors.TopLeft, new Vector2(100 + 200 * i, 100), new Vector2(80, 80),
                Color.White, Color.Black, isOn: i == 0, group: group);
            // A for loop shares one i among its lambdas, so without this copy each handler would
            // report 3.
            int index = i;
            // Attached after the toggle is built, so the initial on state of toggle 0 leaves no
            // event.
            t.OnValueChanged += on => events.Add(index + (on ? "+" : "-"));
            toggles[i] = t;
        }
        return (w, toggles, events);
    }

    private static string States(Toggle[] ts) => string.Concat(ts.Select(t => t.IsOn ? "1" : "0"));

    // Clicks by toggle index → final on/off pattern and the changes raised, in order.
    [Theory]
    [InlineData(false, "1", "010", "0- 1+")]
    [InlineData(false, "12", "001", "0- 1+ 1- 2+")]
    [InlineData(false, "0", "100", "")]
    [InlineData(false, "11", "010", "0- 1+")]
    [InlineData(true, "0", "000", "0-")]
    [InlineData(true, "1", "010", "0- 1+")]
    [InlineData(true, "11", "000", "0- 1+ 1-")]
    public void Clicks_in_an_exclusive_group(bool allowSwitchOff, string clicks, string expectedStates, string expectedEvents)
    {
        // For "12" with switch-off forbidden, the first click turns 0 off before 1 goes on, and
        // the second does the same with 1 and 2: "0- 1+ 1- 2+", pattern 001.
        var (w, toggles, events) = Group(allowSwitchOff);

        foreach (var c in clicks)
            UiTestKit.Click(w, new Vector2(100 + 200 * (c - '0'), 100));

        Assert.Equal(expectedStates, States(toggles));
        Assert.Equal(expectedEvents, string.Join(" ", events));
    }

    [Fact]
    public void Setting_from_code_follows_the_group_rules_and_raises_changes()
    {
        var (_, toggles, events) = Group(allowSwitchOff: false);

        toggles[0].IsOn = false; // the last one on cannot go off
        Assert.Equal("100", States(toggles));
        toggles[2].IsOn = true;
        toggles[2].IsOn = true; // no change, no event

        Assert.Equal("001", States(toggles));
        // The refused switch-off adds no entry either; only the first write to toggle 2 changes
        // anything.
        Assert.Equal("0- 2+", string.Join(" ", events));
    }

    [Fact]
    public void Without_notify_the_group_still_switches_but_nobody_hears()
    {
        var (_, toggles, events) = Group(allowSwitchOff: false);

        // Toggles 0 and 1 both change here, so the empty list shows that the one switched off by
        // the group is silent too.
        toggles[1].SetIsOnWithoutNotify(true);

        Assert.Equal("010", States(toggles));
        Assert.Empty(events);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_on_every_click_unless_not_interactable()
    {
        var w = UiTestKit.NewWorld();
        var t = Widgets.Toggle(w.Ui.LayerRoot(UILayer.Common), "t", Anchors.TopLeft, new Vector2(100, 100), new Vector2(80, 80), Color.White, Color.Black);
        var seen = new List<bool>();
        t.OnValueChanged += seen.Add;

        UiTestKit.Click(w, new Vector2(100, 100));
        UiTestKit.Click(w, new Vector2(100, 100));
        // Two clicks have left the toggle off; a third that got through would add true to seen and
        // leave it on.
        t.Interactable = false;
        UiTestKit.Click(w, new Vector2(100, 100));

        Assert.Equal(new[] { true, false }, seen);
        Assert.False(t.IsOn);
    }

    [Fact]
    public void The_check_graphic_is_drawn_only_while_on()
    {
        var w = UiTestKit.NewWorld();
        var t = Widgets.Toggle(w.Ui.LayerRoot(UILayer.Common), "t", Anchors.TopLeft, new Vector2(100, 100), new Vector2(80, 80), Color.White, Color.Black);
        var items = new List<UiDrawItem>();

        w.Ui.CollectDrawList(items);
        Assert.DoesNotContain(items, i => i.Source == t.Graphic);

        t.IsOn = true;
        // The list is reused, but the check above found no item of this graphic, so one found now
        // comes from this call.
        w.Ui.CollectDrawList(items);
        Assert.Contains(items, i => i.Source == t.Graphic);
    }

    [Fact]
    public void Joining_a_group_while_on_switches_the_others_off()
    {
        var (w, toggles, events) = Group(allowSwitchOff: false);
        // Created without a group, so it can be on while toggle 0 is still on.
        var extra = Widgets.Toggle(w.Ui.LayerRoot(UILayer.Common), "extra", Anchors.TopLeft, new Vector2(100, 300), new Vector2(80, 80),
            Color.White, Color.Black, isOn: true);

        extra.Group = toggles[0].Group;

        Assert.Equal("000", States(toggles));
        Assert.True(extra.IsOn);
        // The handlers sit on the three grouped toggles only, so a change raised by extra would
        // not show here.
        Assert.Equal("0-", string.Join(" ", events));
    }
}
