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

    /// <summary>Steps frames with one desktop input applied before each: a key held, or wheel notches.</summary>
    private static void Hold(World world, int frames, Key key = Key.None, Vector2 scroll = default)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.BeginFrame();
            if (key != Key.None) world.Input.SetKey(key, true);
            world.Input.AddScroll(scroll);
            world.Step(Dt);
        }
        if (key != Key.None) world.Input.SetKey(key, false);
    }

    public static TheoryData<string, Key, float, float, int> DesktopPans => new()
    {
        // what, key held, wheel notches a frame (y), sideways notches a frame (x), direction (+1 right, -1 left)
        { "Right", Key.Right, 0f, 0f, 1 },
        { "D", Key.D, 0f, 0f, 1 },
        { "Left", Key.Left, 0f, 0f, -1 },
        { "A", Key.A, 0f, 0f, -1 },
        { "wheel towards the player", Key.None, 1f, 0f, 1 },
        { "wheel away", Key.None, -1f, 0f, -1 },
        { "scroll right", Key.None, 0f, 1f, 1 },
        { "scroll left", Key.None, 0f, -1f, -1 },
    };

    /// <summary>
    /// The pan keys and the wheel move the camera smoothly and stop exactly at the end of the range, with
    /// the range's ends moved in by the insets of a wide view; from the far end they come back.
    /// </summary>
    [Theory]
    [MemberData(nameof(DesktopPans))]
    public void Keys_and_the_wheel_pan_the_camera_and_stop_at_each_end(string what, Key key, float wheel, float sideways, int direction)
    {
        foreach (var (insetLeft, insetRight) in new[] { (0f, 0f), (2f, 3f) })
        {
            var (world, cc) = Make(ControlllerObjType.model, 0f, 12f);
            (cc.insetLeft, cc.insetRight) = (insetLeft, insetRight);
            float lo = insetLeft, hi = 12f - insetRight;
            // Start at the end it pans away from.
            cc.Transform.Position = cc.Transform.Position with { X = direction > 0 ? lo : hi };
            world.Step(Dt);

            var scroll = new Vector2(sideways, wheel);
            Hold(world, 3, key, scroll);
            float moved = (cc.Transform.Position.X - (direction > 0 ? lo : hi)) * direction;
            // Three notches at once would jump 4.5 units; smoothed, three frames cover well under that.
            Assert.True(moved > 0f && moved < 2.5f, $"{what}: three frames move a little, not a jump ({moved})");

            Hold(world, 600, key, scroll);
            Hold(world, 60); // a glide still under way ends
            Assert.Equal(direction > 0 ? hi : lo, cc.Transform.Position.X, 4);
            Assert.Equal((8f, -10.5f), (cc.Transform.Position.Y, cc.Transform.Position.Z));
        }
    }

    [Fact]
    public void A_key_held_pans_at_its_speed_and_a_wheel_notch_glides_its_step()
    {
        var (world, cc) = Make(ControlllerObjType.model, 0f, 20f);
        Hold(world, 60, Key.D);
        Assert.Equal(ControlCamera.KeySpeed, cc.Transform.Position.X, 2);

        Hold(world, 1, scroll: new Vector2(0f, 2f));
        Hold(world, 90);
        Assert.Equal(ControlCamera.KeySpeed + 2 * ControlCamera.WheelStep, cc.Transform.Position.X, 2);
    }

    [Fact]
    public void A_drag_stops_a_glide_and_a_glide_stays_in_the_range()
    {
        var (world, cc) = Make(ControlllerObjType.model, 0f, 10f);
        cc.GlideTo(50f);
        Hold(world, 120);
        Assert.Equal(10f, cc.Transform.Position.X, 4);

        cc.GlideTo(0f);
        Hold(world, 5);
        Drag(world, 1, 10f);
        float atDrag = cc.Transform.Position.X;
        Hold(world, 60);
        Assert.Equal(atDrag, cc.Transform.Position.X, 4);
        Assert.False(cc.Gliding);
    }

    [Fact]
    public void Insets_wider_than_the_range_pin_the_camera_at_the_left_end_moved_in()
    {
        var (world, cc) = Make(ControlllerObjType.model, 0f, 3f);
        (cc.insetLeft, cc.insetRight) = (5f, 5f);
        Hold(world, 1, Key.Right);
        Assert.Equal((5f, 5f), cc.Range);
        Assert.Equal(5f, cc.Transform.Position.X, 4);
        Drag(world, 30, -10f);
        Assert.Equal(5f, cc.Transform.Position.X, 4);
    }

    public static TheoryData<string, float> ScriptedPans => new()
    {
        // script line, where the camera ends (from 0, range up to 20)
        // A drag of 300 canvas units to the left pans right by 300 × 1/60 s, however it is spread.
        { "at 0 drag -300 0", 5f },
        { "at 0 drag -300 0 0.5", 5f },
        { "at 0 drag -300 40 1", 5f },
        { "at 0 drag 300 0", 0f },
        { "at 0 scroll 2", 2 * ControlCamera.WheelStep },
        { "at 0 scroll -2", 0f },
    };

    /// <summary>A script's drag and scroll reach the camera as a player's would, and leave the pointer released.</summary>
    [Theory]
    [MemberData(nameof(ScriptedPans))]
    public void Script_drags_and_scrolls_pan_the_camera(string line, float expected)
    {
        var (world, cc) = Make(ControlllerObjType.model, 0f, 20f);
        var runner = new NineNets.Engine.Automation.ScriptRunner(world, NineNets.Engine.Automation.Script.Empty);
        runner.Enqueue(NineNets.Engine.Automation.Script.ParseLine(line));
        bool pressed = false;
        for (int i = 0; i < 150; i++)
        {
            world.Input.BeginFrame();
            runner.BeforeUpdate(null);
            pressed |= world.Input.PointerDown;
            world.Step(Dt);
        }
        Assert.Equal(expected, cc.Transform.Position.X, 2);
        Assert.True(runner.IsDone);
        Assert.False(world.Input.PointerHeld);
        Assert.Equal(line.Contains("drag"), pressed);
    }
}
