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
}
