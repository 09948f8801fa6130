/*
 * Builds the launcher's object tree from primitive shapes and returns its root. The tripod is
 * drawn on the model node, the head hangs on the model, and the guard with its two wheels hangs on
 * the head, so turning a node carries whatever is below it. The reload bar hangs on the root
 * instead, which keeps it out of the model's half turn and scale. The animator and the pose
 * component are added last, when the whole tree exists.
 */
using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Assets;

/// <summary>
/// The bowling machine ("launcher"): a tripod with a tilting head, two throwing wheels and a ball
/// hopper, facing the batter (towards −z); above it the reload bar at "Canvas/Image (1)/zhuangtianSlider".
/// </summary>
public static class LauncherTemplate
{
    public const string Name = "launcher";
    /// <summary>
    /// Path from the root; it must match the node names given in Build, so rename them together.
    /// </summary>
    public const string ReloadBarPath = "Canvas/Image (1)/zhuangtianSlider";

    public static GameObject Build(World world)
    {
        var root = world.CreateObject(Name);

        // The machine is modelled facing its local +z and turned round to face the batter.
        var (model, stand) = Shapes.Child(root, "model", Vector3.Zero);
        model.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        model.Transform.LocalScale = new Vector3(1.2f);
        stand.ShadowRadius = 0.45f;
        var top = new Vector3(0f, 0.62f, 0f);
        for (int i = 0; i < 3; i++)
        {
            // Legs stand at 90, 210 and 330 degrees on a circle of radius 0.32. The first foot is
            // at local (0, 0, 0.32), which the half turn and the 1.2 scale bring to z -0.384, on
            // the batter's side.
            float a = (90f + 120f * i) * MathUtil.Deg2Rad;
            stand.Segment(new Vector3(0.32f * MathF.Cos(a), 0f, 0.32f * MathF.Sin(a)), top, 0.045f, FieldPalette.Metal, PrimitiveShape.Cylinder);
        }
        stand.Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.66f, 0f), new Vector3(0.09f, 0.14f, 0.09f), FieldPalette.MachineDark);

        var (head, body) = Shapes.Child(model, "head", new Vector3(0f, 0.76f, 0f));
        body.Add(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.46f, 0.24f, 0.5f), FieldPalette.Machine);
        body.Add(PrimitiveShape.Box, new Vector3(0f, 0.13f, -0.02f), new Vector3(0.4f, 0.03f, 0.42f), FieldPalette.MachineDark);
        body.Add(PrimitiveShape.Box, new Vector3(0.235f, 0f, 0.05f), new Vector3(0.02f, 0.12f, 0.18f), FieldPalette.Hopper);
        body.Add(PrimitiveShape.Box, new Vector3(-0.235f, 0f, 0.05f), new Vector3(0.02f, 0.12f, 0.18f), FieldPalette.Hopper);
        // The hopper: an upturned cone full of balls.
        body.Add(PrimitiveShape.Cone, new Vector3(0f, 0.3f, -0.1f), new Vector3(0.34f, 0.28f, 0.34f), FieldPalette.Hopper, new Vector3(180f, 0f, 0f));
        body.Add(PrimitiveShape.BallSprite, new Vector3(-0.06f, 0.45f, -0.12f), new Vector3(0.12f), FieldPalette.Ball);
        body.Add(PrimitiveShape.BallSprite, new Vector3(0.07f, 0.45f, -0.08f), new Vector3(0.12f), FieldPalette.Ball);
        body.Add(PrimitiveShape.BallSprite, new Vector3(0f, 0.5f, -0.14f), new Vector3(0.12f), FieldPalette.Ball);

        var (front, guard) = Shapes.Child(head, "front", new Vector3(0f, -0.01f, 0.27f));
        guard.Add(PrimitiveShape.Box, new Vector3(0f, 0.09f, 0f), new Vector3(0.48f, 0.03f, 0.16f), FieldPalette.MachineDark);
        guard.Add(PrimitiveShape.Cylinder, new Vector3(0f, 0f, 0.1f), new Vector3(0.09f, 0.14f, 0.09f), FieldPalette.Metal, new Vector3(90f, 0f, 0f));
        // One node per wheel, so each can turn by itself. The model's half turn swaps the sides:
        // wheelL, at local x -0.13, ends up at x +0.156 from the root.
        foreach (var (name, x) in new[] { ("wheelL", -0.13f), ("wheelR", 0.13f) })
        {
            var (_, wheel) = Shapes.Child(front, name, new Vector3(x, 0f, 0f));
            wheel.Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.24f, 0.06f, 0.24f), FieldPalette.Tyre);
            wheel.Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.08f, 0.075f, 0.08f), FieldPalette.Metal);
            // Sits off the axle, unlike the two round parts, so the wheel's turning can be seen.
            wheel.Add(PrimitiveShape.Box, new Vector3(0.085f, 0f, 0f), new Vector3(0.05f, 0.07f, 0.035f), FieldPalette.Hopper);
        }

        // Reload bar, tilted to face the field camera, hidden until a reload starts.
        var canvas = Shapes.Node(root, "Canvas", new Vector3(0f, 1.75f, 0f));
        canvas.Transform.LocalEulerAngles = new Vector3(35f, 0f, 0f);
        var (frame, back) = Shapes.Child(canvas, "Image (1)", Vector3.Zero);
        back.Add(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.86f, 0.14f, 0.015f), FieldPalette.BarBack);
        back.CastShadow = false;
        // Set towards the camera: the fill's front face is at z -0.022 and the back's at -0.0075,
        // so the back does not cover it.
        var (slider, fill) = Shapes.Child(frame, "zhuangtianSlider", new Vector3(0f, 0f, -0.012f));
        fill.Add(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.76f, 0.08f, 0.02f), Color.White, emissive: 0.3f);
        fill.CastShadow = false;
        slider.AddComponent<ReloadBar>();
        // Switched on the frame, the slider's parent, so back and fill are hidden together.
        frame.SetActive(false);

        var anim = root.AddComponent<Animator>();
        FieldAnimations.AddLauncherStates(anim);
        root.AddComponent<LauncherPose>();
        return root;
    }
}
