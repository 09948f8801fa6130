using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class ControlCameraTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Steps frames with the mouse dragged by <paramref name="dxPerFrame"/> pixels each frame (0: not held).</summary>
    private static void Drag(World world, int frames, float dxPerFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.BeginFrame();
            var p = world.Input.PointerPosition;
            world.Input.SetPointer(p + new Vector2(dxPerFrame, 0f), dxPerFrame != 0f);
            world.Step(Dt);
        }
    }

    private static (World, ControlCamera) Make(ControlllerObjType kind, float startX, float rightX)
    {
        var world = new World();
        var go = world.CreateObject("Main Camera");
        go.Transform.Position = new Vector3(startX, 8f, -10.5f);
        var cc = go.AddComponent<ControlCamera>();
        cc.controlllerObjType = kind;
        cc.rightX = rightX;
        world.Input.SetPointer(new Vector2(400f, 600f), false);
        world.Step(Dt); // start hook: leftX = start x
        return (world, cc);
    }

    public static TheoryData<ControlllerObjType, float, float, int, float, float> Drags => new()
    {
        // kind, start x, rightX, frames, pixels per frame, expected x
        // The camera moves against the finger: dragging left pans right, up to rightX.
        { ControlllerObjType.model, 0f, 20f, 30, -10f, 5f },
        { ControlllerObjType.model, 0f, 20f, 600, -10f, 20f },
        // Dragging right at the left end stays at leftX.
        { ControlllerObjType.model, 0f, 20f, 30, 10f, 0f },
        // A reversed range pins the object at rightX: the last clamp wins.
        { ControlllerObjType.model, 0f, -3f, 1, 0f, -3f },
        // Background images move with the finger, between rightX (negative) and leftX.
        { ControlllerObjType.ui, 0f, -7.159348f, 30, -10f, -5f },
        { ControlllerObjType.ui, 0f, -7.159348f, 600, -10f, -7.159348f },
        { ControlllerObjType.ui, 0f, -7.159348f, 30, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_pans_along_x_within_the_range(ControlllerObjType kind, float startX, float rightX, int frames, float dx, float expected)
    {
        var (world, cc) = Make(kind, startX, rightX);
        Drag(world, frames, dx);
        var pos = cc.Transform.Position;
        Assert.Equal(expected, pos.X, 3);
        Assert.Equal(8f, pos.Y);
        Assert.Equal(-10.5f, pos.Z);
    }

    [Fact]
    public void Without_a_touch_the_object_stays_put_and_a_drag_of_10_pixels_moves_a_sixth()
    {
        var (world, cc) = Make(ControlllerObjType.model, 2f, 14.4126f);
        Assert.Equal(2f, cc.leftX);
        Drag(world, 20, 0f);
        Assert.Equal(2f, cc.Transform.Position.X);
        Drag(world, 1, -10f);
        Assert.Equal(2f + 1f / 6f, cc.Transform.Position.X, 4);
    }

    [Fact]
    public void A_finger_on_the_screen_drags_like_the_mouse()
    {
        var (world, cc) = Make(ControlllerObjType.model, 0f, 20f);
        for (int i = 0; i < 6; i++)
        {
            world.Input.BeginFrame();
            world.Input.AddTouch(new Touch(0, new Vector2(300f - 10f * i, 600f), new Vector2(-10f, 0f), TouchPhase.Moved));
            world.Step(Dt);
        }
        Assert.Equal(1f, cc.Transform.Position.X, 4);
    }
}
