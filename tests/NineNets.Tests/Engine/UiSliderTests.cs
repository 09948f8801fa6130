/*
 * Checks a slider's value, the pointer input that sets it, the change events it raises and the
 * width of its fill. Make gives every test the same slider and a list that gathers the raised
 * values. The bar is 400 units wide for a range of 10, so 40 canvas units equal 1 in value and x =
 * 300 means (300 - 100) / 40 = 5.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiSliderTests
{
    // A slider 0..10 spanning x 100..500 at y 480..520.
    private static (World w, Slider s, List<float> changes) Make(bool wholeNumbers = false)
    {
        var w = UiTestKit.NewWorld();
        var s = Widgets.Slider(w.Ui.LayerRoot(UILayer.Common), "slider", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.Black, Color.Green, 0, 10, 0);
        s.GetComponent<RectTransform>()!.SetFrame(100, 480, 400, 40);
        s.WholeNumbers = wholeNumbers;
        var changes = new List<float>();
        // Subscribed after the setup, so the list holds only changes the test itself causes.
        s.OnValueChanged += changes.Add;
        return (w, s, changes);
    }

    // Press at x, drag through the other points while held, then release: value after each step.
    [Theory]
    [InlineData(false, new[] { 300f }, new[] { 5f })]
    [InlineData(false, new[] { 100f, 200f, 500f }, new[] { 0f, 2.5f, 10f })]
    [InlineData(false, new[] { 300f, 20f }, new[] { 5f, 0f })]
    [InlineData(false, new[] { 300f, 740f }, new[] { 5f, 10f })]
    [InlineData(true, new[] { 310f, 330f }, new[] { 5f, 6f })]
    public void The_value_follows_the_pointer_while_held_and_stays_in_range(bool wholeNumbers, float[] xs, float[] expected)
    {
        // Positions past the ends are limited: x = 20 would give -2 and becomes 0, x = 740 would
        // give 16 and becomes 10. Whole numbers round to the nearest: 310 gives 5.25, so 5, and
        // 330 gives 5.75, so 6.
        var (w, s, _) = Make(wholeNumbers);

        UiTestKit.Press(w, new Vector2(xs[0], 500));
        var values = new List<float> { s.Value };
        foreach (var x in xs.Skip(1))
        {
            UiTestKit.Pointer(w, new Vector2(x, 500), true);
            values.Add(s.Value);
        }
        UiTestKit.Release(w, new Vector2(xs[^1], 500));
        UiTestKit.Pointer(w, new Vector2(150, 500), false); // moving after the release changes nothing

        Assert.Equal(expected, values);
        Assert.Equal(expected[^1], s.Value);
    }

    [Fact]
    public void A_drag_that_leaves_the_slider_vertically_keeps_controlling_it()
    {
        var (w, s, _) = Make();
        UiTestKit.Press(w, new Vector2(300, 500));
        // y = 900 is far below the bar, but the press began on it and only x counts: (400 - 100) /
        // 40 = 7.5.
        UiTestKit.Pointer(w, new Vector2(400, 900), true);
        Assert.Equal(7.5f, s.Value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (w, s, changes) = Make();
        s.Interactable = false;

        UiTestKit.Press(w, new Vector2(300, 500));
        UiTestKit.Pointer(w, new Vector2(400, 500), true);
        UiTestKit.Release(w, new Vector2(400, 500));

        Assert.Equal(0f, s.Value);
        // Checked besides the value, because an event could be raised even though the value stayed
        // at 0.
        Assert.Empty(changes);
    }

    [Fact]
    public void Changes_are_raised_once_per_change_and_not_when_silent()
    {
        var (_, s, changes) = Make();

        s.Value = 4;
        s.Value = 4;
        s.Value = 40; // clamped to 10
        s.SetValueWithoutNotify(2);
        s.MaxValue = 1; // the range shrinks under the value: clamped and raised

        // The repeated 4 adds nothing, 40 is reported as the limited 10, and the silent 2 is
        // missing although it did become the value that MaxValue then cut to 1.
        Assert.Equal(new[] { 4f, 10f, 1f }, changes);
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void The_fill_spans_from_the_left_to_the_value()
    {
        var (_, s, _) = Make();

        s.Value = 2.5f;
        Assert.Equal(0f, s.FillRect!.AnchorMin.X);
        Assert.Equal(0.25f, s.FillRect.AnchorMax.X);
        Assert.Equal(100f, s.FillRect.WorldRect.Width, 3); // a quarter of the 400-wide bar

        s.MaxValue = 5; // same value, new range
        // The fill must follow a change of range even when the value stays: 2.5 / 5 = 0.5.
        Assert.Equal(0.5f, s.FillRect.AnchorMax.X);

        s.MinValue = 5; // empty range
        // With both ends at 5 there is no range to divide by, and the fill is empty instead of an
        // undefined number.
        Assert.Equal(0f, s.FillRect.AnchorMax.X);
    }

    [Fact]
    public void Normalised_value_maps_onto_the_range()
    {
        var (_, s, _) = Make();
        s.MinValue = 2;
        s.NormalizedValue = 0.5f;
        // The fraction is taken between the two ends, not from zero: 2 + 0.5 × (10 - 2) = 6.
        Assert.Equal(6f, s.Value);
        Assert.Equal(0.5f, s.NormalizedValue);
    }
}
