using NineNets.Desktop.Rendering;
using NineNets.Engine;
using RlColor = Raylib_cs.Color;

namespace NineNets.Tests.Desktop;

/// <summary>
/// A dimmer over the whole canvas is left out and the colours under it are multiplied instead: only a
/// plain black translucent quad over every drawn pixel may be folded (anything else would change the
/// picture), and the folded picture must match the blended one to within the rounding of a byte or two.
/// </summary>
public class FoldedDimmersTests
{
    // The area drawn, in canvas units.
    private const float W = 750, H = 1334;

    private static UiDrawItem Quad(float x, float y, float w, float h, Color color, float radius = 0f, string? icon = null,
        FillMethod fill = FillMethod.None, UiDrawKind kind = UiDrawKind.Image) =>
        new() { Kind = kind, Rect = new UiRect(x, y, w, h), Color = color, CornerRadius = radius, Icon = icon, Fill = fill, FillAmount = 1f };

    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    public static TheoryData<string, UiDrawItem, bool> Candidates() => new()
    {
        { "the card's dimmer, reaching past the canvas", Quad(-800, 0, W + 1600, H, Dim), true },
        { "exactly the canvas", Quad(0, 0, W, H, Dim), true },
        { "scaled in with its card (short of the top and bottom)", Quad(-400, 300, W + 800, H - 600, Dim), false },
        { "short of the right edge by a hair", Quad(0, 0, W - 0.01f, H, Dim), false },
        { "not black", Quad(-800, 0, W + 1600, H, new Color(0.1f, 0f, 0f, 0.62f)), false },
        { "opaque black (a cover, drawn as it is)", Quad(-800, 0, W + 1600, H, Color.Black), false },
        { "fully clear", Quad(-800, 0, W + 1600, H, Color.Clear), false },
        { "rounded", Quad(-800, 0, W + 1600, H, Dim, radius: 20), false },
        { "an icon", Quad(-800, 0, W + 1600, H, Dim, icon: "coin"), false },
        { "a fill", Quad(-800, 0, W + 1600, H, Dim, fill: FillMethod.Horizontal), false },
        { "a raw image", Quad(-800, 0, W + 1600, H, Dim, kind: UiDrawKind.RawImage), false },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void Only_a_plain_black_translucent_quad_over_everything_is_folded(string name, UiDrawItem candidate, bool folded)
    {
        var items = new List<UiDrawItem> { Quad(0, 0, W, H, Color.White), candidate, Quad(100, 100, 50, 50, Color.White) };
        var dimmers = new FoldedDimmers();
        dimmers.Find(items, 0, 0, W, H);

        Assert.True(dimmers.IsFolded(1) == folded, name);
        Assert.False(dimmers.IsFolded(0));
        Assert.Equal(folded ? new RlColor(97, 97, 97, 255) : new RlColor(255, 255, 255, 255), dimmers.Apply(0, new RlColor(255, 255, 255, 255)));
        Assert.Equal(new RlColor(255, 255, 255, 255), dimmers.Apply(2, new RlColor(255, 255, 255, 255)));
        Assert.Equal(folded ? 97f / 255f : 1f, dimmers.Background, 5);
    }

    /// <summary>A pixel's colour after blending a colour over it as the GPU does with 8-bit channels.</summary>
    private static (int R, int G, int B) Blend((int R, int G, int B) dst, RlColor c)
    {
        float s = c.A / 255f;
        int One(int d, int v) => (int)MathF.Round(d * (1f - s) + v * s);
        return (One(dst.R, c.R), One(dst.G, c.G), One(dst.B, c.B));
    }

    public static TheoryData<string> Stacks() => new() { "one card", "a card over another card" };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_folded_picture_matches_the_blended_one_to_a_byte_or_two(string stack)
    {
        // One pixel under everything: the canvas's clear, then the items in draw order, each over the pixel.
        var background = new RlColor(27, 36, 48, 255);
        var items = new List<(UiDrawItem Item, RlColor Color)>
        {
            (Quad(0, 0, W, H, Color.White), new RlColor(109, 190, 69, 255)), // the field picture
            (Quad(0, 0, W, H, Color.White), new RlColor(30, 60, 40, 180)),   // the drawer's translucent plate
            (Quad(0, 0, W, H, Color.White), new RlColor(250, 240, 200, 90)), // a faint glint on it
            (Quad(-800, 0, W + 1600, H, Dim), new RlColor(0, 0, 0, 158)),
            (Quad(0, 0, W, H, Color.White), new RlColor(255, 248, 231, 120)), // the card, over the dimmer
        };
        if (stack == "a card over another card")
        {
            items.Add((Quad(-800, 0, W + 1600, H, new Color(0, 0, 0, 0.95f)), new RlColor(0, 0, 0, 242)));
            items.Add((Quad(0, 0, W, H, Color.White), new RlColor(60, 44, 28, 200)));
        }
        var dimmers = new FoldedDimmers();
        dimmers.Find(items.ConvertAll(i => i.Item), 0, 0, W, H);

        (int R, int G, int B) blended = (background.R, background.G, background.B);
        foreach (var (_, c) in items) blended = Blend(blended, c);

        var bg = FoldedDimmers.Scale(background, dimmers.Background);
        (int R, int G, int B) folded = (bg.R, bg.G, bg.B);
        for (int i = 0; i < items.Count; i++)
            if (!dimmers.IsFolded(i)) folded = Blend(folded, dimmers.Apply(i, items[i].Color));

        Assert.Equal(stack == "one card" ? 1 : 2, Enumerable.Range(0, items.Count).Count(dimmers.IsFolded));
        Assert.InRange(Math.Abs(blended.R - folded.R), 0, 2);
        Assert.InRange(Math.Abs(blended.G - folded.G), 0, 2);
        Assert.InRange(Math.Abs(blended.B - folded.B), 0, 2);
    }

    private static readonly RlColor White = new(255, 255, 255, 255);

    // A card's dimmer scaled in with its card: the canvas's width and more, short of the top and bottom.
    private static UiDrawItem Scaled(Color color) => Quad(-400, 300, W + 800, H - 600, color);

    public static TheoryData<string, UiDrawItem[], bool, int> Bands() => new()
    {
        { "one scaled dimmer", new[] { Scaled(Dim) }, true, 1 },
        { "one scaled dimmer, bands not allowed", new[] { Scaled(Dim) }, false, -1 },
        { "two scaled dimmers (a card popping over a popping card)", new[] { Scaled(Dim), Scaled(Dim) }, true, -1 },
        { "a dimmer wholly off the canvas", new[] { Quad(0, H + 10, W, 100, Dim) }, true, -1 },
        { "a scaled quad that is not black", new[] { Scaled(new Color(0.1f, 0f, 0f, 0.62f)) }, true, -1 },
        { "a rounded scaled quad", new[] { Quad(-400, 300, W + 800, H - 600, Dim, radius: 8) }, true, -1 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Only_one_plain_black_dimmer_over_part_of_the_canvas_is_folded_as_a_band(string name, UiDrawItem[] dimmers, bool allowed, int band)
    {
        var items = new List<UiDrawItem> { Quad(0, 0, W, H, Color.White) };
        items.AddRange(dimmers);
        items.Add(Quad(100, 100, 50, 50, Color.White));
        var found = new FoldedDimmers();
        found.Find(items, 0, 0, W, H, allowed);

        Assert.True(found.Band == band, name);
        for (int i = 1; i <= dimmers.Length; i++) Assert.True(found.IsFolded(i) == (i == band), name);
        // Under the band: dimmed inside its rectangle only; over it: plain everywhere; the canvas outside it plain.
        Assert.Equal(band > 0 ? new RlColor(97, 97, 97, 255) : White, found.ApplyInBand(0, White));
        Assert.Equal(White, found.Apply(0, White));
        Assert.Equal(White, found.ApplyInBand(items.Count - 1, White));
        Assert.Equal(1f, found.Background, 5);
    }

    [Fact]
    public void A_band_under_a_whole_canvas_dimmer_multiplies_inside_it_and_only_the_whole_one_outside()
    {
        var items = new List<UiDrawItem>
        {
            Quad(0, 0, W, H, Color.White),                  // the field picture
            Scaled(Dim),                                    // a card scaling in
            Quad(100, 400, 500, 500, Color.White),          // its face
            Quad(-800, 0, W + 1600, H, Dim),                // a second card's dimmer, open
            Quad(200, 500, 300, 300, Color.White),
        };
        var found = new FoldedDimmers();
        found.Find(items, 0, 0, W, H, band: true);

        Assert.Equal(1, found.Band);
        Assert.True(found.IsFolded(3));
        Assert.Equal(new RlColor(37, 37, 37, 255), found.ApplyInBand(0, White)); // 255 · (97/255)²
        Assert.Equal(new RlColor(97, 97, 97, 255), found.Apply(0, White));
        Assert.Equal(new RlColor(97, 97, 97, 255), found.ApplyInBand(2, White)); // the face is over the band
        Assert.Equal(97f / 255f, found.Background, 5);
    }

    public static TheoryData<string, float, float, float, (int, int, int, int)> BandEdges() => new()
    {
        // A 450 × 800 canvas in the window from (0, 0); the rows whose pixel centres the quad takes in.
        { "edges on pixel centres: the top row in, the bottom row out", 0.5f, 201f, 200f, (0, 100, 450, 100) },
        { "edges between centres", 0.5f, 200f, 200.9f, (0, 100, 450, 100) },
        { "a scaled card's dimmer", 0.6f, 300f, 734f, (0, 180, 450, 440) },
        { "reaching past the canvas", 0.6f, -50f, 1400f, (0, 0, 450, 800) },
        { "below the canvas", 0.6f, 1400f, 100f, (0, 800, 450, 0) },
    };

    [Theory]
    [MemberData(nameof(BandEdges))]
    public void A_band_dimmers_pixels_are_the_rows_its_quad_fills_and_the_rest_of_the_canvas_is_four_boxes_at_most(
        string name, float scale, float top, float height, (int, int, int, int) expected)
    {
        var clip = (0, 0, 450, 800);
        var band = UiRenderer.BandPixels(new UiRect(-1000, top, 3000, height), System.Numerics.Vector2.Zero, scale, clip);
        Assert.True(band == expected, $"{name}: {band}");

        // Every pixel of the canvas is in the band or in exactly one box outside it, none in both.
        var boxes = new List<(int X, int Y, int Width, int Height)>();
        UiRenderer.Outside(band, clip, boxes);
        Assert.InRange(boxes.Count, 0, 4);
        var seen = new int[450 * 800];
        void Mark((int X, int Y, int Width, int Height) b)
        {
            for (int y = b.Y; y < b.Y + b.Height; y++)
                for (int x = b.X; x < b.X + b.Width; x++) seen[y * 450 + x]++;
        }
        Mark(band);
        boxes.ForEach(Mark);
        Assert.True(seen.All(n => n == 1), name);
    }

    [Fact]
    public void The_boxes_around_a_band_short_of_every_side_take_in_the_rest_of_the_canvas_once()
    {
        var clip = (10, 20, 300, 200);
        var band = (50, 60, 100, 80);
        var boxes = new List<(int X, int Y, int Width, int Height)>();
        UiRenderer.Outside(band, clip, boxes);
        Assert.Equal(4, boxes.Count);
        Assert.Equal(300 * 200 - 100 * 80, boxes.Sum(b => b.Width * b.Height));
        foreach (var b in boxes)
            Assert.False(b.X < band.Item1 + band.Item3 && band.Item1 < b.X + b.Width && b.Y < band.Item2 + band.Item4 && band.Item2 < b.Y + b.Height, $"{b} overlaps the band");
    }
}
