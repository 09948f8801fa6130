/*
 * Checks the camera's mapping between world points, screen pixels and depth by sending points
 * through it and comparing where they land. MakeCamera places a camera in a world that the test
 * class holds, and Poses feeds the same three set-ups to the round trip, straight-ahead, matrix
 * and mirrored-camera tests. Those tests mostly take a pixel, follow its ray to a world point and
 * project that point back by another route, so an error in either direction shows as a pixel
 * offset. The last test leaves geometry aside and follows which camera the world reports as its
 * main one.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class CameraTests
{
    private readonly World _world = new();

    /// <summary>
    /// The default name "cam" matters: a camera named "Main Camera" becomes the world's main one by
    /// its name alone, and the last test relies on the default not doing so.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, RenderTarget? target = null, string name = "cam")
    {
        var go = _world.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>Camera poses: the field view (behind and above, pitched down), a turned and rolled one, a wide target.</summary>
    public static TheoryData<string, Vector3, Vector3, float, int, int> Poses() => new()
    {
        { "field camera on the canvas", new(0, 8, -9), new(35, 0, 0), 60f, 0, 0 },
        { "turned and rolled", new(3, 2, 1), new(-20, 130, 15), 45f, 0, 0 },
        { "wide target", new(-4, 1, 2), new(10, -60, 0), 75f, 1280, 720 },
    };

    /// <summary>
    /// A width of zero stands for no target, so the camera measures its pixels on the canvas; the
    /// height is then ignored.
    /// </summary>
    private static RenderTarget? Target(int w, int h) => w == 0 ? null : new RenderTarget("rt", w, h);

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_to_ray_and_back_lands_on_the_same_pixel(string pose, Vector3 pos, Vector3 euler, float fov, int w, int h)
    {
        var cam = MakeCamera(pos, euler, fov, Target(w, h));
        // The centre, two opposite corners and two uneven points: the corners catch a wrong scale,
        // the uneven ones a swapped or flipped axis that the centre would hide.
        Vector2[] pixels =
        {
            new(cam.PixelWidth / 2, cam.PixelHeight / 2), new(0, 0), new(cam.PixelWidth, cam.PixelHeight),
            new(10, cam.PixelHeight - 30), new(cam.PixelWidth * 0.8f, cam.PixelHeight * 0.1f),
        };
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // Starting at zero makes the first comparison demand a positive depth at distance 0,
            // which holds because the ray begins on the near plane; after that, depth must
            // strictly grow along the ray.
            float lastDepth = 0f;
            foreach (float d in new[] { 0f, 1f, 10f, 300f })
            {
                var s = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.True(Vector2.Distance(px, new Vector2(s.X, s.Y)) < 0.05f, $"{pose}: {px} came back as {s} at {d}");
                Assert.True(s.Z > lastDepth, pose);
                lastDepth = s.Z;
            }
            // The ray starts on the near plane.
            Assert.Equal(cam.Near, cam.WorldToScreenPoint(ray.Origin).Z, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_straight_ahead_is_at_the_screen_centre(string pose, Vector3 pos, Vector3 euler, float fov, int w, int h)
    {
        var cam = MakeCamera(pos, euler, fov, Target(w, h));
        // Depth is measured along Forward, so 12 units straight ahead must give exactly 12
        // whatever the turn or roll.
        var s = cam.WorldToScreenPoint(pos + cam.Transform.Forward * 12f);
        Assert.Equal(cam.PixelWidth / 2, s.X, 2);
        Assert.Equal(cam.PixelHeight / 2, s.Y, 2);
        Assert.Equal(12f, s.Z, 3);

        var centre = cam.ScreenPointToRay(new Vector2(cam.PixelWidth / 2, cam.PixelHeight / 2));
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-4f, pose);
    }

    /// <summary>World points on the edges of the view of an unturned camera, where each must land (y down, vertical field of view).</summary>
    public static TheoryData<string, Vector3, float, float> Edges()
    {
        // Half of the default 60 degree field is 30, so up = tan(30°) * 10, about 5.77, and side =
        // 5.77 * 750 / 1334, about 3.25. The field of view is vertical, which is why the width is
        // derived from the height.
        float up = MathF.Tan(30f * MathUtil.Deg2Rad) * 10f;      // half height of the view 10 units ahead
        float side = up * 750f / 1334f;                            // half width: aspect of the canvas
        return new()
        {
            { "top edge", new(0, up, 10), 375f, 0f },
            { "bottom edge", new(0, -up, 10), 375f, 1334f },
            { "right edge", new(side, 0, 10), 750f, 667f },
            { "left edge", new(-side, 0, 10), 0f, 667f },
            { "top-right corner", new(side, up, 10), 750f, 0f },
        };
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_view_spans_the_vertical_field_of_view_with_y_down(string edge, Vector3 world, float x, float y)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(world);
        Assert.True(MathF.Abs(s.X - x) < 0.05f && MathF.Abs(s.Y - y) < 0.05f, $"{edge}: {s}");
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var cam = MakeCamera(new(0, 8, -9), new(35, 0, 0));
        // The sign of the depth is how a caller tells a point behind the camera from one in front,
        // so it must come out as -5 and not as a plain distance.
        Assert.Equal(-5f, cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 5f).Z, 3);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void View_and_projection_matrices_agree_with_world_to_screen(string pose, Vector3 pos, Vector3 euler, float fov, int w, int h)
    {
        var cam = MakeCamera(pos, euler, fov, Target(w, h));
        // View comes first because System.Numerics treats vectors as rows: Transform applies the
        // left matrix of a product before the right one.
        var viewProj = cam.View * cam.Projection;
        foreach (var px in new[] { new Vector2(100, 200), new Vector2(cam.PixelWidth - 5, 40) })
        {
            var world = cam.ScreenPointToRay(px).GetPoint(7f);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // Normalized x from -1 to 1 becomes 0 to the pixel width. Y is subtracted from 1
            // because it points up in normalized space and down on the screen: y = 1 gives row 0.
            var screen = new Vector2((ndc.X + 1f) * 0.5f * cam.PixelWidth, (1f - ndc.Y) * 0.5f * cam.PixelHeight);
            Assert.True(Vector2.Distance(px, screen) < 0.05f, $"{pose}: {screen}");
            Assert.InRange(ndc.Z, 0f, 1f);
        }
    }

    /// <summary>
    /// The desktop renderer draws with a right-handed look-at camera after mirroring z of the world and
    /// of the camera. The same picture must come out: build that camera the way such a renderer does
    /// and compare pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_z_mirrored_right_handed_camera_draws_each_point_where_world_to_screen_puts_it(string pose, Vector3 pos, Vector3 euler, float fov, int w, int h)
    {
        var cam = MakeCamera(pos, euler, fov, Target(w, h));
        // Negating z turns the left-handed world into a right-handed one. Position, look-at
        // target, up vector and the drawn point must all pass through it, or the two pictures
        // would no longer match.
        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
        var t = cam.Transform;
        var view = Matrix4x4.CreateLookAt(Mirror(t.Position), Mirror(t.Position + t.Forward), Mirror(t.Up));
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, cam.PixelWidth / cam.PixelHeight, cam.Near, cam.Far);

        foreach (var px in new[] { new Vector2(30, 50), new Vector2(cam.PixelWidth / 2 + 100, cam.PixelHeight - 80) })
        {
            // The world point is found in the unmirrored world and mirrored only when drawn, so
            // the expected pixel comes from the camera under test and the drawn one from the
            // independent matrices.
            var world = cam.ScreenPointToRay(px).GetPoint(9f);
            var clip = Vector4.Transform(new Vector4(Mirror(world), 1f), view * proj);
            var drawn = new Vector2((clip.X / clip.W + 1f) * 0.5f * cam.PixelWidth, (1f - clip.Y / clip.W) * 0.5f * cam.PixelHeight);
            Assert.True(Vector2.Distance(px, drawn) < 0.05f, $"{pose}: drawn at {drawn}, expected {px}");
        }
    }

    [Fact]
    public void Main_camera_is_the_one_named_so_or_marked_and_is_cleared_when_destroyed()
    {
        var other = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Null(_world.MainCamera);

        var main = MakeCamera(new(0, 8, -9), Vector3.Zero, name: "Main Camera");
        Assert.Same(main, _world.MainCamera);

        _world.Destroy(main.GameObject);
        // Destroying waits for the end of the frame, so a whole step runs before the main camera
        // is expected to be gone.
        _world.Step(0.016f);
        Assert.Null(_world.MainCamera);

        // The flag works without the name and in both directions: setting it makes this camera the
        // main one, clearing it leaves the world with none.
        other.IsMain = true;
        Assert.Same(other, _world.MainCamera);
        other.IsMain = false;
        Assert.Null(_world.MainCamera);
    }
}
