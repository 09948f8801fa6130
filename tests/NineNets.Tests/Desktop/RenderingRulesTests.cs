using System.Numerics;
using NineNets.Desktop.Rendering;
using Raylib_cs;

namespace NineNets.Tests.Desktop;

public class RenderingRulesTests
{
    public static TheoryData<int, int, float, float, int, int> Pictures => new()
    {
        // picture size, shown at (window pixels), texture made at
        { 750, 1334, 450f, 800.4f, 450, 800 },      // portrait canvas in the default window
        { 750, 1334, 607.2f, 1080f, 607, 1080 },    // letterboxed in a 1920 × 1080 window
        { 750, 1334, 900f, 1600.8f, 750, 1334 },    // shown larger: never more than its own size
        { 1000, 720, 1000f, 720f, 1000, 720 },      // a wide picture already in window pixels
        { 750, 1334, 450f, 2000f, 750, 1334 },      // stretched: the larger side decides
        { 750, 1334, 0f, 0f, 750, 1334 },           // shown at no size: its own
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_made_at_the_pixels_it_is_shown_at_and_no_more(int w, int h, float shownW, float shownH, int ew, int eh)
    {
        Assert.Equal((ew, eh), Renderer.PicturePixels(w, h, (shownW, shownH)));
    }

    [Fact]
    public void A_picture_not_shown_yet_is_made_at_its_own_size()
    {
        Assert.Equal((750, 1334), Renderer.PicturePixels(750, 1334, null));
    }

    public static TheoryData<string, Vector3> Eyes => new()
    {
        { "above", new Vector3(0f, 10f, 0f) },
        { "below", new Vector3(0f, -10f, 0f) },
        { "beside", new Vector3(10f, 0.5f, 0f) },
        { "above and beside", new Vector3(3f, 6f, -4f) },
        { "close to a side", new Vector3(0.2f, 0.5f, 0.6f) },
    };

    /// <summary>
    /// A cylinder placed, turned and scaled, seen from several places: the batch holds exactly the
    /// triangles that face the eye (those the GPU would not cull), each with its corners where the
    /// placed mesh has them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Eyes))]
    public void The_batch_keeps_exactly_the_triangles_that_face_the_eye(string where, Vector3 eye)
    {
        var unit = UnitMesh.Round(10, cone: false);
        var model = Matrix4x4.CreateScale(1.5f, 0.8f, 1.5f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0.1f, 0f, -0.2f);
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < unit.Indices.Length; i += 3)
        {
            var a = Vector3.Transform(unit.Positions[unit.Indices[i]], model);
            var b = Vector3.Transform(unit.Positions[unit.Indices[i + 1]], model);
            var c = Vector3.Transform(unit.Positions[unit.Indices[i + 2]], model);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0f) expected.Add((a, b, c));
        }

        using var batch = new MeshBatch();
        batch.Append(unit, model, Color.White, 0f, eye);
        var kept = batch.Triangles().ToList();

        Assert.NotEmpty(expected);
        Assert.True(expected.Count < unit.Indices.Length / 3, $"{where}: some triangles face away");
        Assert.Equal(expected, kept);
        Assert.True(batch.VertexCount <= 3 * kept.Count && batch.VertexCount < unit.Positions.Length, $"{where}: corners no front face uses are left out");
    }

    // A view that puts a point (x, y, z) at pixel ((x + 1) · 5, (y + 1) · 5) of a 10 × 10 picture (w = 1), or,
    // "behind the eye", at w = z.
    private static readonly Matrix4x4 Flat = Matrix4x4.Identity;
    private static readonly Matrix4x4 WFromZ = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0);

    // The part seen is a four-sided post end on: its end is four triangles from its middle, one in each quarter of
    // a square of the given side.
    public static TheoryData<string, float, float, float, bool, int> Placings => new()
    {
        // where (the end's middle in the picture's pixels, rows from the bottom, and its side in pixels), behind the eye, triangles kept
        { "between four pixel centres", 3.0f, 3.0f, 0.8f, false, 0 },
        { "over one pixel centre", 3.5f, 3.5f, 0.3f, false, 4 },
        { "between two centres of a row", 3.0f, 3.5f, 0.6f, false, 0 },
        { "its right half a hair short of a centre", 3.2f, 3.5f, 0.58f, false, 2 },
        { "left of the picture", -2f, 5f, 1f, false, 0 },
        { "above the picture", 5f, 11f, 1f, false, 0 },
        { "across the picture's left edge", 0f, 5f, 2f, false, 2 },
        { "behind the eye (never tested)", 3.0f, 3.0f, 0.8f, true, 4 },
    };

    private static (int Kept, int Facing) Place(float px, float py, float side, bool behind, Matrix4x4? view,
        (int X, int Y, int Width, int Height)? part = null)
    {
        var unit = UnitMesh.Round(4, cone: false);
        float s = side / 5f;
        var centre = new Vector3(px / 5f - 1f, py / 5f - 1f, behind ? -1f : 0f);
        // Stood along z (its end towards the eye), its end's corners on the axes.
        var model = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(s)
            * Matrix4x4.CreateTranslation(centre);
        var eye = centre + new Vector3(0f, 0f, 50f);
        using var all = new MeshBatch();
        all.Append(unit, model, Color.White, 0f, eye);
        using var batch = new MeshBatch();
        if (view is { } v) batch.SetView(v, 10, 10, part);
        batch.Append(unit, model, Color.White, 0f, eye);
        return (batch.Triangles().Count(), all.Triangles().Count());
    }

    [Theory]
    [MemberData(nameof(Placings))]
    public void A_triangle_that_takes_in_no_pixel_centre_is_left_out(string where, float px, float py, float side, bool behind, int expected)
    {
        var (kept, facing) = Place(px, py, side, behind, behind ? WFromZ : Flat);
        Assert.True(facing == 4, $"{where}: {facing} triangles face the eye");
        Assert.Equal(expected, kept);
    }

    public static TheoryData<string, float, float, bool> InPart => new()
    {
        // the scissor is the picture's top half (rows 5-9 from the bottom) and left half of its columns
        { "inside it", 2.5f, 7.5f, true },
        { "in the bottom half", 2.5f, 2.5f, false },
        { "in the right half", 7.5f, 7.5f, false },
    };

    [Theory]
    [MemberData(nameof(InPart))]
    public void Only_the_pixel_centres_inside_the_scissor_count(string where, float px, float py, bool draws)
    {
        var (kept, facing) = Place(px, py, 0.5f, false, Flat, part: (0, 0, 5, 5)); // from the top left, as the scissor is set
        Assert.True(facing == 4, $"{where}: {facing} triangles face the eye");
        Assert.Equal(draws ? facing : 0, kept);
    }
}
