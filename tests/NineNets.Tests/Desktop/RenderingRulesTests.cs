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
}
