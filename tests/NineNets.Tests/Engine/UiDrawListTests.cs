/*
 * Checks the flat list of draw items that a world's UI produces: which graphics appear, in what
 * order, and with what final colour, rectangle and text values. The tests build a small object
 * tree through UiTestKit and Widgets, let CollectDrawList fill a list, and compare the items'
 * source names or fields with the expected ones. Each test makes its own world, so nothing carries
 * over between them. The last two look past the content, at allocation on a repeated collect and
 * at a world whose canvas was never asked for.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiDrawListTests
{
    /// <summary>
    /// Fills a new list on each call, so a result taken before a change is not overwritten by one
    /// taken after it.
    /// </summary>
    private static List<UiDrawItem> Collect(World w)
    {
        var items = new List<UiDrawItem>();
        w.Ui.CollectDrawList(items);
        return items;
    }

    /// <summary>
    /// Joins the names in list order, so one string comparison catches a missing item, an extra
    /// item and a wrong order.
    /// </summary>
    private static string Names(List<UiDrawItem> items) => string.Join(" ", items.Select(i => i.Source.Name));

    [Fact]
    public void Items_come_back_to_front_parents_first_then_children_in_sibling_order_and_layers_in_order()
    {
        var w = UiTestKit.NewWorld();
        // The Pop image is created first but expected near the end, so creation order alone cannot
        // pass the test.
        UiTestKit.ImageAt(w, "pop", 0, 0, 10, 10, w.Ui.LayerRoot(UILayer.Pop));
        var parent = UiTestKit.ImageAt(w, "parent", 0, 0, 10, 10);
        var second = UiTestKit.ImageAt(w, "second", 0, 0, 10, 10, parent.Transform);
        var first = UiTestKit.ImageAt(w, "first", 0, 0, 10, 10, parent.Transform);
        UiTestKit.ImageAt(w, "grandchild", 0, 0, 10, 10, first.Transform);
        second.Transform.SetAsLastSibling(); // sibling order, not creation order
        UiTestKit.ImageAt(w, "bottom", 0, 0, 10, 10, w.Ui.LayerRoot(UILayer.Bottom));
        UiTestKit.ImageAt(w, "system", 0, 0, 10, 10, w.Ui.LayerRoot(UILayer.System));

        // After the move the parent's children are first, second. The grandchild comes straight
        // after first and before second, so the walk finishes one child's subtree before it starts
        // the next sibling.
        Assert.Equal("bottom parent first grandchild second pop system", Names(Collect(w)));
    }

    [Fact]
    public void Hidden_things_are_left_out()
    {
        var w = UiTestKit.NewWorld();
        UiTestKit.ImageAt(w, "shown", 0, 0, 10, 10);
        var inactive = UiTestKit.ImageAt(w, "inactive", 0, 0, 10, 10);
        UiTestKit.ImageAt(w, "under inactive", 0, 0, 10, 10, inactive.Transform);
        // Only the parent is switched off; its child stays active itself and must vanish because
        // of its ancestor.
        inactive.GameObject.SetActive(false);
        UiTestKit.ImageAt(w, "disabled", 0, 0, 10, 10).Enabled = false;
        UiTestKit.ImageAt(w, "transparent", 0, 0, 10, 10).Color = Color.Clear;
        var faded = UiTestKit.ImageAt(w, "faded group", 0, 0, 10, 10);
        // The group sits on the same object as the image, so an alpha of 0 has to hide that image
        // as well as the child below it.
        faded.GameObject.AddComponent<UiGroup>().Alpha = 0;
        UiTestKit.ImageAt(w, "under faded", 0, 0, 10, 10, faded.Transform);

        Assert.Equal("shown", Names(Collect(w)));
    }

    [Fact]
    public void Group_alphas_multiply_down_the_chain_into_each_colour()
    {
        var w = UiTestKit.NewWorld();
        var outer = Widgets.Stretch(w.Ui.LayerRoot(UILayer.Common), "outer");
        outer.GameObject.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = Widgets.Stretch(outer.Transform, "inner");
        inner.GameObject.AddComponent<UiGroup>().Alpha = 0.5f;
        var img = UiTestKit.ImageAt(w, "img", 0, 0, 10, 10, inner.Transform);
        img.Color = new Color(1, 0.5f, 0.25f, 0.8f);

        var item = Assert.Single(Collect(w));

        // The image's own alpha is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2, compared to
        // five decimals because float products round. Green keeps its 0.5, so groups fade alpha
        // only.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.2f).A, item.Color.A, 5);
        Assert.Equal(0.5f, item.Color.G);
    }

    [Fact]
    public void A_button_that_cannot_be_used_is_drawn_with_its_disabled_tint()
    {
        var w = UiTestKit.NewWorld();
        var b = UiTestKit.ButtonAt(w, "b", 0, 0, 10, 10);
        // On a white image the tinted colour comes out equal to the tint, which makes the expected
        // value below easy to read.
        b.GetComponent<Image>()!.Color = new Color(1, 1, 1, 1);
        b.DisabledTint = new Color(0.5f, 0.5f, 0.5f, 0.5f);

        Assert.Equal(Color.White, Collect(w)[0].Color);
        // No world step follows; the next collect has to see the new state by itself.
        b.Interactable = false;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Collect(w)[0].Color);
    }

    [Fact]
    public void Items_carry_what_the_renderer_needs_with_the_scale_applied()
    {
        var w = UiTestKit.NewWorld();
        var panel = Widgets.Rect(w.Ui.LayerRoot(UILayer.Common), "panel", Anchors.TopLeft, Vector2.Zero, Vector2.Zero);
        panel.SetFrame(0, 0, 400, 400);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var text = Widgets.Text(panel.Transform, "label", Anchors.Center, Vector2.Zero, new Vector2(200, 50), "+40", 44, Color.Yellow, TextAlign.Left);
        text.Bold = true;
        var ring = Widgets.Image(panel.Transform, "ring", Anchors.Center, Vector2.Zero, new Vector2(100, 100), Color.White, cornerRadius: 50, icon: "coin");
        ring.Fill = FillMethod.Radial360;
        ring.FillAmount = 1.5f;
        var target = new RenderTarget("field", 750, 1334);
        Widgets.RawImage(panel.Transform, "picture", Anchors.Center, Vector2.Zero, new Vector2(10, 10)).Texture = target;

        var items = Collect(w);

        // The panel has a rectangle but no graphic, so it adds no item and index 0 is its first
        // child, the label.
        var t = items[0];
        // The font size follows the panel's scale: 44 × 0.5 = 22.
        Assert.Equal((UiDrawKind.Text, "+40", 22f, TextAlign.Left, true), (t.Kind, t.Text, t.FontSize, t.Align, t.Bold));
        // The panel shrinks about its centre (200, 200), so the centred 200 × 50 label becomes 100
        // × 25 around that point: x = 200 - 50 = 150, y = 200 - 12.5 = 187.5.
        Assert.Equal(new UiRect(150, 187.5f, 100, 25), t.Rect);
        var r = items[1];
        // The fill amount of 1.5 arrives limited to 1, and the corner radius is scaled like the
        // size: 50 × 0.5 = 25.
        Assert.Equal((UiDrawKind.Image, FillMethod.Radial360, 1f, 25f, "coin"), (r.Kind, r.Fill, r.FillAmount, r.CornerRadius, r.Icon));
        Assert.Equal((UiDrawKind.RawImage, target), (items[2].Kind, items[2].Texture));
    }

    [Fact]
    public void Collecting_again_allocates_nothing()
    {
        var w = UiTestKit.NewWorld();
        for (int i = 0; i < 20; i++)
        {
            var b = UiTestKit.ButtonAt(w, "b" + i, i * 10, 0, 10, 10);
            Widgets.StretchedText(b.Transform, "Text", "label");
        }
        var items = new List<UiDrawItem>();
        // This first collect grows the list to its needed capacity, so that only the repeat is
        // measured.
        w.Ui.CollectDrawList(items);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Ui.CollectDrawList(items);
        // The point lies inside button b5, which spans x 50 to 60, so the raycast is measured on a
        // real hit.
        w.Ui.Raycast(new Vector2(55, 5));
        long after = GC.GetAllocatedBytesForCurrentThread();

        // 20 buttons with one image and one label each give 40 items. A collect that appended
        // instead of replacing would leave 80.
        Assert.Equal(40, items.Count);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_world_without_a_canvas_draws_nothing_and_creates_none()
    {
        var w = UiTestKit.NewWorld();
        // The list starts with a leftover item, so finding it empty proves that collecting clears
        // it even when there is nothing to draw.
        var items = new List<UiDrawItem> { default };
        w.Ui.CollectDrawList(items);
        UiTestKit.Click(w, new Vector2(10, 10));
        Assert.Empty(items);
        // The canvas comes into being when a test asks for a layer root; neither collecting nor a
        // click may trigger that.
        Assert.False(w.Ui.HasCanvas);
    }
}
