using NineNets.Desktop.Rendering;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The shared text-and-shapes texture: each atlas is kept only as tall as its glyphs reach, and the
/// atlases are packed beside the reserved room and beside each other without overlapping.
/// </summary>
public sealed class FontTextureTests
{
    [Theory]
    [InlineData(16, false)]
    [InlineData(96, false)]
    [InlineData(24, true)]
    public void An_atlas_keeps_every_glyph_with_its_padding_and_no_empty_rows_below(int size, bool chinese)
    {
        using var stream = FontFaces.OpenResource(FontFaces.BoldResource)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var face = copy.ToArray();
        var atlas = FontLibrary.Build(face, chinese ? face : null, size, bundled: true, FontLibrary.LatinCodepoints, FontLibrary.CjkCodepoints);
        Assert.NotNull(atlas);
        try
        {
            int lowest = atlas!.Recs.Max(static r => (int)MathF.Ceiling(r.Y + r.Height)) + FontLibrary.GlyphPadding;
            Assert.Equal(lowest, atlas.Height);
            // Packed without space between them, atlases rely on their own empty border: the glyph
            // padding on every side, more than bilinear filtering reaches from a glyph's edge.
            for (int y = 0; y < atlas.Height; y++)
                for (int x = 0; x < atlas.Width; x++)
                {
                    bool border = x < FontLibrary.GlyphPadding || y < FontLibrary.GlyphPadding
                        || x >= atlas.Width - FontLibrary.GlyphPadding || y >= atlas.Height - FontLibrary.GlyphPadding;
                    if (border) Assert.True(atlas.CoverageAt(x, y) == 0, $"ink at {x},{y} in the border");
                }
        }
        finally
        {
            atlas!.Free();
        }
    }

    public static TheoryData<string, (int W, int H)[]> Sets => new()
    {
        { "the start-up atlases", new[] { (1024, 830), (512, 150), (512, 160), (256, 100), (512, 400), (256, 110) } },
        { "small ones only", new[] { (256, 100), (256, 90), (128, 60), (512, 200) } },
        { "a wide one after small ones", new[] { (256, 100), (512, 150), (1024, 700), (256, 80) } },
        { "one taller than the reserved room", new[] { (256, 600), (256, 600), (512, 50) } },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Atlases_are_packed_inside_the_texture_apart_from_each_other_and_the_reserved_room(string _, (int W, int H)[] sizes)
    {
        var atlases = sizes.Select(static (s, i) => ((FontFace.Regular, i), new FontLibrary.Atlas { Width = s.W, Height = s.H })).ToList();
        var (width, height, places) = FontLibrary.Layout(atlases);

        Assert.Equal(Math.Max(FontLibrary.ReservedWidth, sizes.Max(static s => s.W)), width);
        var reserved = FontLibrary.Reserved;
        // The white patch and the reserved room under it, and the empty row below them.
        var boxes = new List<(int X, int Y, int W, int H)> { (0, 0, (int)reserved.Width, (int)(reserved.Y + reserved.Height) + 1) };
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            Assert.True(x >= 0 && y >= 0 && x + sizes[i].W <= width && y + sizes[i].H <= height, $"atlas {i} at {x},{y} is outside {width} x {height}");
            foreach (var b in boxes)
                Assert.False(x < b.X + b.W && b.X < x + sizes[i].W && y < b.Y + b.H && b.Y < y + sizes[i].H, $"atlas {i} at {x},{y} overlaps {b}");
            boxes.Add((x, y, sizes[i].W, sizes[i].H));
        }
        Assert.Equal(boxes.Max(static b => b.Y + b.H), height);
        // Packed, not stacked: never taller than one atlas under the other, and the same places every time.
        Assert.True(height <= reserved.Y + reserved.Height + 1 + sizes.Sum(static s => s.H));
        Assert.Equal(places, FontLibrary.Layout(atlases).Places);
    }

    [Fact]
    public void The_start_up_atlases_fill_the_room_beside_the_reserved_one()
    {
        var sizes = new[] { (1024, 830), (512, 150), (512, 160), (256, 100), (512, 400), (256, 110) };
        var atlases = sizes.Select(static (s, i) => ((FontFace.Regular, i), new FontLibrary.Atlas { Width = s.Item1, Height = s.Item2 })).ToList();
        var (_, height, places) = FontLibrary.Layout(atlases);
        Assert.Equal((FontLibrary.ReservedWidth, 0), places[1]); // the first that fits goes beside the reserved room
        Assert.True(height <= 262 + 830 + 400, $"height {height}");
    }
}
