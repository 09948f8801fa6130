using NineNets.Desktop.Rendering;

namespace NineNets.Tests.Desktop;

/// <summary>
/// What a quad is cut into around the opaque items drawn after it: every point of the quad outside the
/// covers must be drawn exactly once (twice would blend a translucent layer twice, never would leave a hole),
/// and nothing outside the quad at all.
/// </summary>
public class OpaqueCoversTests
{
    private sealed record Layout(string Name, (float X, float Y, float W, float H, float Radius)[] Later, (float L, float T, float R, float B) Quad);

    private static readonly Layout[] Layouts =
    {
        new("nothing over it", Array.Empty<(float, float, float, float, float)>(), (0, 0, 100, 80)),
        new("a card's face over its border", new[] { (3f, 3f, 94f, 74f, 12f) }, (0, 0, 100, 80)),
        new("a card over the window's dimmer", new[] { (30f, 20f, 40f, 30f, 8f) }, (-50, -10, 150, 120)),
        new("beside the quad, touching it", new[] { (100f, 0f, 20f, 80f, 0f) }, (0, 0, 100, 80)),
        new("over one corner", new[] { (70f, -10f, 50f, 30f, 0f) }, (0, 0, 100, 80)),
        new("lines on a drawer, overlapping each other",
            new[] { (5f, 5f, 90f, 20f, 6f), (5f, 30f, 90f, 20f, 6f), (60f, 8f, 30f, 14f, 4f), (0f, 40f, 100f, 50f, 0f) }, (0, 0, 100, 80)),
        new("a pill too small for its radius", new[] { (10f, 10f, 30f, 8f, 20f) }, (0, 0, 50, 30)),
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var layout in Layouts) data.Add(layout.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_point_the_covers_leave_is_drawn_once_and_only_inside_the_quad(string name)
    {
        var layout = Layouts.Single(l => l.Name == name);
        var covers = new OpaqueCovers();
        for (int i = 0; i < layout.Later.Length; i++)
        {
            var (x, y, w, h, radius) = layout.Later[i];
            covers.AddRect(i + 1, x, y, w, h, radius);
        }
        var pieces = new List<(float Left, float Top, float Right, float Bottom)>();
        var (ql, qt, qr, qb) = layout.Quad;
        covers.Split(0, ql, qt, qr, qb, pieces);

        foreach (var p in pieces)
        {
            Assert.True(p.Left >= ql && p.Right <= qr && p.Top >= qt && p.Bottom <= qb, $"{p} leaves the quad");
            Assert.True(p.Right > p.Left && p.Bottom > p.Top, $"{p} is empty");
        }
        // Sample points off any edge (a quarter of a unit in from the grid), as pixel centres.
        for (float y = qt - 5.25f; y < qb + 5; y += 0.5f)
            for (float x = ql - 5.25f; x < qr + 5; x += 0.5f)
            {
                int drawn = pieces.Count(p => x >= p.Left && x < p.Right && y >= p.Top && y < p.Bottom);
                bool inQuad = x >= ql && x < qr && y >= qt && y < qb;
                bool covered = covers.All.Any(c => x >= c.Left && x < c.Right && y >= c.Top && y < c.Bottom);
                Assert.True(drawn <= 1, $"({x}, {y}) drawn {drawn} times");
                if (!inQuad) Assert.Equal(0, drawn);
                else if (!covered) Assert.True(drawn == 1, $"({x}, {y}) left out");
            }
    }

    [Fact]
    public void Only_items_drawn_later_cover_and_a_rounded_corner_does_not()
    {
        var covers = new OpaqueCovers();
        covers.AddRect(2, 0, 0, 100, 100, 20);
        var pieces = new List<(float Left, float Top, float Right, float Bottom)>();

        covers.Split(2, 10, 10, 90, 90, pieces); // the item itself
        Assert.Equal(new[] { (10f, 10f, 90f, 90f) }, pieces);
        covers.Split(3, 10, 10, 90, 90, pieces); // drawn after it
        Assert.Single(pieces);

        Assert.True(covers.Hides(1, 10, 30, 90, 70));
        Assert.False(covers.Hides(2, 10, 30, 90, 70));
        Assert.False(covers.Hides(1, 1, 1, 10, 10)); // inside the rounded corner, where the field shows through
        Assert.True(covers.Hides(1, 25, 1, 75, 10));
    }

    public static TheoryData<string, float, float, float, float, float, (int, int, int, int)> FieldPictures => new()
    {
        // what lies over a 750 × 1334 field picture (made at 450 × 800), and the pixels of it to draw
        { "the portrait drawer, rounded: the picture down to its corners", 0, 900, 750, 470, 28, (0, 0, 450, 559) },
        { "an opaque bar across the top", 0, 0, 750, 120, 0, (0, 69, 450, 731) },
        { "a card in the middle: the box around what shows is all of it", 100, 400, 550, 500, 30, (0, 0, 450, 800) },
        { "a plate over all of it", -10, -10, 770, 1354, 0, (0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(FieldPictures))]
    public void A_picture_is_drawn_only_in_the_box_around_what_the_ui_over_it_leaves(string what, float x, float y, float w, float h,
        float radius, (int, int, int, int) expected)
    {
        _ = what;
        var covers = new OpaqueCovers();
        covers.AddRect(1, x, y, w, h, radius);
        var pieces = new List<(float Left, float Top, float Right, float Bottom)>();
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        covers.Shown(0, 0, 0, 750, 1334, pieces, ref left, ref top, ref right, ref bottom);
        Assert.Equal(expected, UiRenderer.PixelBox(left, top, right, bottom, 450, 800));

        // Drawn before the picture, the same plate hides none of it.
        left = top = float.MaxValue; right = bottom = float.MinValue;
        covers.Shown(2, 0, 0, 750, 1334, pieces, ref left, ref top, ref right, ref bottom);
        Assert.Equal((0, 0, 450, 800), UiRenderer.PixelBox(left, top, right, bottom, 450, 800));
    }
}
