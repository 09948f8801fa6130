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
}
