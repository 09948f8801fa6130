/*
 * Checks where UI rectangles end up in canvas units, with the origin at the top left and y growing
 * downwards. The layout tests give a child anchors, pivot, offset, size and scale below a known
 * parent, then compare its WorldRect through AssertRect. Others convert points between canvas and
 * local space, or set a screen size and check the canvas size that follows from it. The last test
 * covers the canvas object itself: its layers and its life across scene loads.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiRectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    // Parent: top-left (100, 200), 400 × 300, centred pivot, with a scale; child as given.
    public static TheoryData<string, float, Vector2, Vector2, Vector2, Vector2, Vector2, float, UiRect> Layouts => new()
    {
        { "pinned at the centre", 1, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), 1, new UiRect(250, 325, 100, 50) },
        { "top-left anchor and pivot, offset down-right", 1, V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(50, 60), 1, new UiRect(110, 220, 50, 60) },
        { "bottom-right anchor and pivot, offset up-left", 1, V(1, 1), V(1, 1), V(1, 1), V(-10, -20), V(50, 60), 1, new UiRect(440, 420, 50, 60) },
        { "stretched with margins", 1, V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-20, -40), 1, new UiRect(110, 220, 380, 260) },
        { "stretched across the top", 1, V(0, 0), V(1, 0), V(.5f, 0), V(0, 10), V(0, 40), 1, new UiRect(100, 210, 400, 40) },
        { "partial span, pivot on the left edge", 1, V(.25f, 0), V(.75f, 1), V(0, .5f), V(5, 0), V(10, 0), 1, new UiRect(205, 200, 210, 300) },
        { "own scale grows about a centred pivot", 1, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), 2, new UiRect(200, 300, 200, 100) },
        { "own scale grows about a top-left pivot", 1, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(100, 50), 2, new UiRect(100, 200, 200, 100) },
        { "parent scale shrinks the child towards the parent's pivot", .5f, V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(50, 60), 1, new UiRect(205, 285, 25, 30) },
        { "both scales multiply", .5f, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), 3, new UiRect(225, 312.5f, 150, 75) },
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot lands on its fraction of that span
    /// plus the offset. For "partial span": 0.25 to 0.75 of 400 runs from x 200 to 400, the width
    /// is 200 + 10 = 210, and the pivot on the left edge puts x at 200 + 5 = 205.
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void World_rect_applies_anchors_pivot_position_size_and_scale(string _, float parentScale, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 pos, Vector2 sizeDelta, float childScale, UiRect expected)
    {
        var w = UiTestKit.NewWorld();
        var parent = Widgets.Rect(w.Ui.LayerRoot(UILayer.Common), "parent", Anchors.TopLeft, Vector2.Zero, Vector2.Zero);
        parent.SetFrame(100, 200, 400, 300);
        // The parent scales about its centre (300, 350). With 0.5, a child corner at (110, 220)
        // moves to 300 - 190 × 0.5 = 205 and 350 - 130 × 0.5 = 285.
        parent.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var child = RectTransform.Create(w, "child", parent.Transform);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = sizeDelta;
        child.Transform.LocalScale = new Vector3(childScale, childScale, 1);

        AssertRect(expected, child.WorldRect);
    }

    [Fact]
    public void Objects_without_a_rectangle_pass_their_parents_rectangle_through()
    {
        var w = UiTestKit.NewWorld();
        var parent = Widgets.Rect(w.Ui.LayerRoot(UILayer.Common), "parent", Anchors.TopLeft, Vector2.Zero, Vector2.Zero);
        parent.SetFrame(100, 200, 400, 300);
        // This object has no RectTransform, so the child below it must be laid out against the 400
        // × 300 parent one level further up.
        var plain = w.CreateObject("plain", parent.Transform);
        var child = RectTransform.Create(w, "child", plain.Transform);
        // The margins are left, top, right, bottom: the width is 400 - 10 - 30 = 360 and the
        // height 300 - 20 - 40 = 240.
        child.SetStretch(10, 20, 30, 40);

        AssertRect(new UiRect(110, 220, 360, 240), child.WorldRect);
    }

    [Fact]
    public void Canvas_and_layers_cover_the_canvas_and_follow_its_size()
    {
        var w = UiTestKit.NewWorld();
        AssertRect(new UiRect(0, 0, 750, 1334), w.Ui.LayerRoot(UILayer.System).GameObject.GetComponent<RectTransform>()!.WorldRect);

        w.Ui.SetScreenSize(1500, 1334); // a wide screen: the canvas stays 750 wide and gets shorter
        // The screen is twice the reference width, so the height is halved: 1334 / 2 = 667. The
        // rectangle is read without a world step and must already be current.
        AssertRect(new UiRect(0, 0, 750, 667), w.Ui.Root.WorldRect);
    }

    [Fact]
    public void Canvas_to_local_places_a_child_under_the_point_even_in_a_scaled_parent()
    {
        var w = UiTestKit.NewWorld();
        var panel = Widgets.Stretch(w.Ui.LayerRoot(UILayer.Common), "panel");
        panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var point = new Vector2(120, 900);

        // CanvasToLocal gives an offset that serves directly as the anchored position of a
        // centre-anchored child. It has to undo the panel's 0.8 scale, or the ripple would land
        // too close to the panel's centre.
        var ripple = Widgets.Rect(panel.Transform, "ripple", Anchors.Center, panel.CanvasToLocal(point), new Vector2(40, 40));

        Assert.Equal(point.X, ripple.WorldRect.Center.X, 3);
        Assert.Equal(point.Y, ripple.WorldRect.Center.Y, 3);
        // Converting to local space and back must return the starting point.
        Assert.Equal(point, panel.LocalToCanvas(panel.CanvasToLocal(point)));
    }

    [Fact]
    public void Stretch_margins_hold_for_any_pivot()
    {
        var w = UiTestKit.NewWorld();
        var rt = RectTransform.Create(w, "r", w.Ui.LayerRoot(UILayer.Common));
        // An off-centre pivot set before stretching: SetStretch has to work it into the position,
        // or the margins would shift.
        rt.Pivot = new Vector2(0.2f, 0.9f);
        rt.SetStretch(10, 20, 30, 40);
        AssertRect(new UiRect(10, 20, 710, 1274), rt.WorldRect);
    }

    // Screen size in pixels and match factor → canvas size in canvas units.
    [Theory]
    [InlineData(750, 1334, 0, 750, 1334)]
    [InlineData(375, 667, 0, 750, 1334)]
    [InlineData(450, 800, 0, 750, 1333.333f)]
    [InlineData(1500, 1334, 0, 750, 667)]
    [InlineData(1500, 1334, 1, 1500, 1334)]
    [InlineData(750, 667, 0.5f, 1060.66f, 943.28f)]
    public void Canvas_size_matches_the_reference_width_or_height(float sw, float sh, float match, float cw, float ch)
    {
        var w = UiTestKit.NewWorld();
        w.Ui.MatchWidthOrHeight = match;
        w.Ui.SetScreenSize(sw, sh);
        // The factor blends the width and height ratios as powers, not as a plain average. For 750
        // × 667 at 0.5 the ratios are 1 and 0.5, the scale is √0.5 ≈ 0.7071, and 750 / 0.7071 ≈
        // 1060.66. A plain average of 0.75 would give 1000.
        Assert.Equal(cw, w.Ui.CanvasSize.X, 1);
        Assert.Equal(ch, w.Ui.CanvasSize.Y, 1);
        // The bottom-right screen pixel corner must map to the canvas corner, so point conversion
        // and canvas size have to use the same scale.
        var corner = w.Ui.ScreenToCanvas(new Vector2(sw, sh));
        Assert.Equal(cw, corner.X, 1);
        Assert.Equal(ch, corner.Y, 1);
    }

    [Fact]
    public void A_minimised_screen_keeps_the_last_canvas_size()
    {
        var w = UiTestKit.NewWorld();
        w.Ui.SetScreenSize(450, 800);
        // A zero size is not taken over: ScreenSize still reports the last real size, 450 × 800.
        w.Ui.SetScreenSize(0, 0);
        Assert.Equal(new Vector2(450, 800), w.Ui.ScreenSize);
    }

    [Fact]
    public void The_canvas_has_its_layers_in_order_and_survives_scene_loads()
    {
        var w = UiTestKit.NewWorld();
        // The callback adds one object per load, which lets the end of the test tell the two loads
        // apart.
        w.Scenes.Register("a", world => world.CreateObject("scene object"));
        w.Scenes.LoadSceneNow("a");
        var root = w.Ui.Root;
        // This query is lazy: the children are read when the assertion below walks it, which is
        // before the second load.
        var names = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject.Name);
        Assert.Equal("Canvas", root.Name);
        Assert.Equal(new[] { "Bottom", "Common", "Pop", "Top", "System" }, names);

        w.Scenes.LoadSceneNow("a");

        Assert.False(root.IsDestroyed);
        Assert.Same(root, w.Ui.Root);
        // The second load adds a new scene object and the first one must be destroyed, so exactly
        // one live object is left. The IsDestroyed filter allows for a destroyed one still being
        // listed.
        Assert.Single(w.Objects, o => o.Name == "scene object" && !o.IsDestroyed);
    }

    /// <summary>
    /// Compares field by field to three decimals, because scaled float coordinates can differ in
    /// their last digits.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
