/*
 * Checks how pointer input reaches UI objects: which graphic under the pointer takes a press,
 * which button or handler that press belongs to, and when a press and a release make a click. The
 * tests step the world through UiTestKit's Press, Pointer, Release and Click, then read click
 * counters, recorded events, or the PointerTarget and PointerOverUi state. One test writes to the
 * input directly, to fit a press and a release into one step. Two private components act as
 * handlers: Recorder notes the events it receives, and Thrower fails on the press.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiPointerRoutingTests
{
    // Two overlapping buttons: "a" at (100, 100)-(300, 300) below, "b" at (200, 200)-(400, 400) above it.
    private static readonly Vector2 Overlap = new(250, 250);

    /// <summary>
    /// Each row holds a description, a change made to the overlapping pair, and the letters of the
    /// buttons that should click. Rows expecting "a" take "b" out of the hit test or move "a" above
    /// it. Rows expecting an empty string leave something on top that takes the press without
    /// clicking, so the press must not fall through to "a".
    /// </summary>
    public static TheoryData<string, Action<World, Button, Button>, string> Overlaps => new()
    {
        { "the later sibling is on top", (_, _, _) => { }, "b" },
        { "a graphic that is no raycast target lets the press through", (w, a, b) => b.GetComponent<Image>()!.RaycastTarget = false, "a" },
        { "a plain raycast-target image on top swallows the press", (w, a, b) => UiTestKit.ImageAt(w, "cover", 0, 0, 750, 600), "" },
        { "an inactive button is not hit", (w, a, b) => b.GameObject.SetActive(false), "a" },
        { "a disabled graphic is not hit", (w, a, b) => b.GetComponent<Image>()!.Enabled = false, "a" },
        { "a non-interactable button takes the press and does nothing", (w, a, b) => b.Interactable = false, "" },
        { "a disabled button takes the press and does nothing", (w, a, b) => b.Enabled = false, "" },
        { "a group that lets the pointer through", (w, a, b) => b.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false, "a" },
        { "a group that forbids interaction", (w, a, b) => b.GameObject.AddComponent<UiGroup>().Interactable = false, "" },
        { "a higher layer wins whatever the creation order", (w, a, b) => a.Transform.SetParent(w.Ui.LayerRoot(UILayer.Pop)), "a" },
        { "sibling order, not creation order", (w, a, b) => a.Transform.SetAsLastSibling(), "a" },
    };

    [Theory, MemberData(nameof(Overlaps))]
    public void The_topmost_raycast_target_gets_the_press(string _, Action<World, Button, Button> arrange, string expectedClicks)
    {
        var w = UiTestKit.NewWorld();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 200);
        var b = UiTestKit.ButtonAt(w, "b", 200, 200, 200, 200);
        // Collects a letter per click, so a double click ("bb") or a click on both buttons ("ab")
        // fails as clearly as a missing one.
        var clicks = "";
        a.OnClick += () => clicks += "a";
        b.OnClick += () => clicks += "b";
        // Runs after both buttons exist, so the "cover" image of one row becomes the last sibling
        // and lies above them.
        arrange(w, a, b);

        UiTestKit.Click(w, Overlap);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_raycast_target_child_presses_its_parent_button()
    {
        var w = UiTestKit.NewWorld();
        var button = UiTestKit.ButtonAt(w, "b", 100, 100, 200, 100);
        var label = Widgets.StretchedText(button.Transform, "Text", "Buy");
        // The label fills the button and now takes hits itself, so the press lands on a child that
        // is no button.
        label.RaycastTarget = true;
        int clicks = 0;
        button.OnClick += () => clicks++;

        UiTestKit.Press(w, new Vector2(150, 150));
        // The target stays the graphic that was hit, while the pressed state goes to the button
        // above it in the tree. Press and release are separate calls here so that both can be read
        // in between.
        Assert.Same(label, w.Ui.PointerTarget);
        Assert.True(button.IsPressed);
        UiTestKit.Release(w, new Vector2(150, 150));

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    // Pointer path: press at the first point, then frames at the others (held), release at the last.
    [Theory]
    [InlineData("released where pressed", 1, 150f, 150f, 150f)]
    [InlineData("dragged within the button", 1, 110f, 190f, 290f)]
    [InlineData("dragged off and back", 1, 150f, 500f, 150f)]
    [InlineData("released off the button", 0, 150f, 150f, 500f)]
    [InlineData("released over another button", 0, 150f, 150f, 650f)]
    public void A_click_needs_press_and_release_over_the_same_button(string _, int expectedClicks, float pressX, float midX, float releaseX)
    {
        // Button "a" spans x 100 to 300 and "other" 600 to 700, both at y 100 to 200. So x = 500
        // is over neither, and x = 650 is over "other".
        var w = UiTestKit.NewWorld();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);
        var other = UiTestKit.ButtonAt(w, "other", 600, 100, 100, 100);
        int clicks = 0, otherClicks = 0;
        a.OnClick += () => clicks++;
        other.OnClick += () => otherClicks++;

        UiTestKit.Press(w, new Vector2(pressX, 150));
        // In the "dragged off and back" row this held frame is outside the button; leaving it must
        // not cancel the click as long as the release is back over it.
        UiTestKit.Pointer(w, new Vector2(midX, 150), true);
        UiTestKit.Release(w, new Vector2(releaseX, 150));

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void A_press_that_began_elsewhere_does_not_click_where_it_ends()
    {
        var w = UiTestKit.NewWorld();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);
        int clicks = 0;
        a.OnClick += () => clicks++;

        // Nothing lies under this point, so the press has no button and the release over "a" has
        // nothing to complete.
        UiTestKit.Press(w, new Vector2(500, 500));
        UiTestKit.Release(w, new Vector2(150, 150));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_tap_inside_one_frame_clicks()
    {
        var w = UiTestKit.NewWorld();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);
        int clicks = 0;
        a.OnClick += () => clicks++;

        // Both pointer changes fall between BeginFrame and Step. By the time the step runs the
        // pointer is up again, so a step that looked only at the final state would miss the tap.
        w.Input.BeginFrame();
        w.Input.SetPointer(new Vector2(150, 150), true);
        w.Input.SetPointer(new Vector2(150, 150), false);
        w.Step(UiTestKit.Dt);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click()
    {
        var w = UiTestKit.NewWorld();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);
        int clicks = 0;
        a.OnClick += () => clicks++;

        UiTestKit.Press(w, new Vector2(150, 150));
        // The button goes inactive between press and release, so the release finds no button to
        // click even though the point is the same.
        a.GameObject.SetActive(false);
        UiTestKit.Release(w, new Vector2(150, 150));
        a.GameObject.SetActive(true);
        // A full click after showing the button again proves it still works. The total of 1 is
        // this click; the interrupted press added none.
        UiTestKit.Click(w, new Vector2(150, 150));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_ignores_a_full_screen_picture_but_not_widgets()
    {
        var w = UiTestKit.NewWorld();
        var picture = Widgets.RawImage(w.Ui.LayerRoot(UILayer.Common), "scenesImage", Anchors.Center, Vector2.Zero, Vector2.Zero);
        // Without margins the picture covers the whole canvas, so it lies under both points tested
        // below.
        picture.GetComponent<RectTransform>()!.SetStretch();
        UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);

        // Only the picture is under this point. The pointer hovers without a press, and the
        // picture counts neither as UI nor as a target.
        UiTestKit.Pointer(w, new Vector2(500, 700), false);
        Assert.False(w.Ui.PointerOverUi);
        Assert.Null(w.Ui.PointerTarget);

        UiTestKit.Pointer(w, new Vector2(150, 150), false);
        Assert.True(w.Ui.PointerOverUi);
    }

    /// <summary>
    /// Turns each event into a short text, so a test can compare kinds, order and values in one
    /// assertion. Only x positions are kept, since the tests move the pointer sideways.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// A missing target gives an empty name instead of an exception.
        /// </summary>
        public void OnPointerDown(UiPointerEvent e) => Events.Add($"down {e.Position.X} on {e.Target?.Name}");
        public void OnPointerUp(UiPointerEvent e) => Events.Add($"up {e.Position.X} from {e.PressPosition.X}");
        public void OnDrag(UiPointerEvent e) => Events.Add($"drag {e.Delta.X}");
    }

    [Fact]
    public void Pointer_handlers_on_an_ancestor_get_down_drag_and_up_of_their_press()
    {
        var w = UiTestKit.NewWorld();
        var panel = Widgets.Stretch(w.Ui.LayerRoot(UILayer.Common), "panel");
        var recorder = panel.GameObject.AddComponent<Recorder>();
        UiTestKit.ImageAt(w, "bg", 0, 0, 750, 1334, panel.Transform);
        // Brings the pointer to the starting point before the press, so the press frame itself
        // holds no movement.
        UiTestKit.Pointer(w, new Vector2(100, 500), false);

        UiTestKit.Press(w, new Vector2(100, 500));
        UiTestKit.Pointer(w, new Vector2(130, 500), true);
        UiTestKit.Pointer(w, new Vector2(130, 500), true); // held still: no drag
        UiTestKit.Pointer(w, new Vector2(120, 500), true);
        UiTestKit.Release(w, new Vector2(900, 500)); // moved off the canvas as it lifts: no drag, the up still comes

        // The recorder sits on the panel, yet the target is the image that was hit. Drag deltas
        // count from the previous frame, not from the press: 130 - 100 = 30, then 120 - 130 = -10.
        // The up event still carries the press position 100, although it ends at x = 900 on a
        // canvas 750 wide.
        Assert.Equal(new[] { "down 100 on bg", "drag 30", "drag -10", "up 900 from 100" }, recorder.Events);
    }

    [Fact]
    public void Handlers_get_nothing_from_presses_on_other_objects()
    {
        var w = UiTestKit.NewWorld();
        var panel = Widgets.Stretch(w.Ui.LayerRoot(UILayer.Common), "panel");
        var recorder = panel.GameObject.AddComponent<Recorder>();
        // The panel's rectangle covers the canvas, but its only graphic covers 100 × 100. Both
        // clicks below fall inside the panel's rectangle and outside that graphic, so a rectangle
        // alone must not attract events.
        UiTestKit.ImageAt(w, "bg", 0, 0, 100, 100, panel.Transform);
        UiTestKit.ButtonAt(w, "elsewhere", 300, 300, 100, 100);

        UiTestKit.Click(w, new Vector2(350, 350));
        UiTestKit.Click(w, new Vector2(600, 600)); // nothing there

        Assert.Empty(recorder.Events);
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(UiPointerEvent e) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_click_still_happens()
    {
        var w = UiTestKit.NewWorld();
        // Captures log output until the test ends, when the using declaration disposes it.
        using var log = new UiTestKit.LogCapture();
        var a = UiTestKit.ButtonAt(w, "a", 100, 100, 200, 100);
        // The failing handler shares the button's object, so it throws during the same press that
        // has to start the click.
        a.GameObject.AddComponent<Thrower>();
        int clicks = 0;
        a.OnClick += () => clicks++;

        UiTestKit.Click(w, new Vector2(150, 150));

        Assert.Equal(1, clicks);
        // The exception must show up in the log with its message, not disappear or reach the
        // caller.
        Assert.Contains(log.Of(LogLevel.Exception), m => m.Contains("broken handler"));
    }
}
