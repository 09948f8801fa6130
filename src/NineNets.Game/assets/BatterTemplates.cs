/*
 * Assembles a batter from primitive shapes, taking colours and proportions from a Look. The root
 * carries the touch collider, the animation and "playPoint", while the visible body hangs below
 * "model". Legs are children of "model"; head and arms are children of "torso", so turning the
 * torso carries both along. Each part's node sits at its joint, so a rotation swings the part from
 * there.
 */
using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Assets;

/// <summary>
/// The five batters ("customer1", "customer2", "customer4", "customer5", "customer6"): the same
/// figure in different kits, helmets, skin tones and builds. The limbs are child objects that
/// <see cref="BatterPose"/> turns; the whole figure is the touchable object (layer "touchModel").
/// </summary>
public static class BatterTemplates
{
    /// <summary>
    /// CartTemplates declares the same layer name separately, so a change here has to be made there
    /// too.
    /// </summary>
    public const string TouchLayer = "touchModel";

    /// <summary>How one batter looks.</summary>
    public sealed record Look(string Name, Color Kit, Color Trim, Color Helmet, Color Skin, Vector3 Build);

    /// <summary>
    /// Name becomes the root object's name, and Build is a scale per axis: customer4 is 1.09 times
    /// the basic height and 0.96 times its width and depth.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new("customer1", Color.Hex(0x1F3A93), Color.Hex(0xF2C230), Color.Hex(0x15264F), Color.Hex(0xE8B48A), new Vector3(1f, 1f, 1f)),
        new("customer2", Color.Hex(0x8E1B2B), Color.Hex(0xF3F1EA), Color.Hex(0x5C0F1B), Color.Hex(0xC98E5E), new Vector3(1.12f, 0.95f, 1.1f)),
        new("customer4", Color.Hex(0x14806B), Color.Hex(0xF4D35E), Color.Hex(0x0B3D33), Color.Hex(0x8D5A3B), new Vector3(0.96f, 1.09f, 0.96f)),
        new("customer5", Color.Hex(0xE36B1A), Color.Hex(0x1C1C1E), Color.Hex(0x1C1C1E), Color.Hex(0xF1C7A0), new Vector3(0.9f, 1.02f, 0.9f)),
        new("customer6", Color.Hex(0xF3F1EA), Color.Hex(0x3AA0E0), Color.Hex(0x3AA0E0), Color.Hex(0xA86D45), new Vector3(1.04f, 1f, 1.04f)),
    };

    public static GameObject Build(World world, Look look)
    {
        var root = world.CreateObject(look.Name);
        root.Layer = world.Layers.NameToLayer(TouchLayer);
        var collider = root.AddComponent<BoxCollider>();
        // Reaches from the ground to 1.5 high. It sits on the root, outside the scaled "model", so
        // each batter has the same touch area and the same "playPoint" whatever the build.
        collider.Center = new Vector3(0f, 0.75f, 0.05f);
        collider.Size = new Vector3(0.7f, 1.5f, 0.6f);

        // Where the bat meets the ball, in front of the batter at waist height.
        Shapes.Node(root, "playPoint", new Vector3(0.05f, 0.6f, 0.42f));

        var (model, hips) = Shapes.Child(root, "model", Vector3.Zero);
        model.Transform.LocalScale = look.Build;
        hips.ShadowRadius = 0.32f;
        hips.Add(PrimitiveShape.Box, new Vector3(0f, 0.62f, 0f), new Vector3(0.34f, 0.14f, 0.22f), FieldPalette.Whites);

        foreach (var (name, x) in new[] { ("legL", -0.09f), ("legR", 0.09f) })
        {
            // The node is the hip joint at height 0.58 and the shapes hang below it. The shoe's
            // underside is at 0.58 - 0.545 - 0.035 = 0, exactly on the ground, so a change to one
            // of these heights needs the others adjusted.
            var (_, leg) = Shapes.Child(model, name, new Vector3(x, 0.58f, 0f));
            leg.Add(PrimitiveShape.Box, new Vector3(0f, -0.27f, 0f), new Vector3(0.13f, 0.54f, 0.14f), FieldPalette.Whites);
            leg.Add(PrimitiveShape.Box, new Vector3(0f, -0.34f, 0.07f), new Vector3(0.16f, 0.38f, 0.08f), FieldPalette.Pad);
            leg.Add(PrimitiveShape.Box, new Vector3(0f, -0.545f, 0.04f), new Vector3(0.13f, 0.07f, 0.22f), FieldPalette.Shoe);
        }

        var (torso, shirt) = Shapes.Child(model, "torso", new Vector3(0f, 0.66f, 0f));
        shirt.Add(PrimitiveShape.Box, new Vector3(0f, 0.23f, 0f), new Vector3(0.38f, 0.46f, 0.22f), look.Kit);
        shirt.Add(PrimitiveShape.Box, new Vector3(0f, 0.3f, 0.112f), new Vector3(0.36f, 0.05f, 0.01f), look.Trim);
        shirt.Add(PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(0.1f, 0.06f, 0.1f), look.Skin);

        var (_, head) = Shapes.Child(torso, "head", new Vector3(0f, 0.5f, 0f));
        head.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.11f, 0f), new Vector3(0.22f), look.Skin);
        head.Add(PrimitiveShape.Sphere, new Vector3(0f, 0.15f, -0.012f), new Vector3(0.25f), look.Helmet);
        head.Add(PrimitiveShape.Box, new Vector3(0f, 0.16f, 0.12f), new Vector3(0.22f, 0.025f, 0.09f), look.Helmet);
        head.Add(PrimitiveShape.Box, new Vector3(0f, 0.07f, 0.125f), new Vector3(0.18f, 0.09f, 0.012f), FieldPalette.Grille);

        // Arms and bat swing together from the shoulders; the hands meet in front of the chest.
        var (_, swing) = Shapes.Child(torso, "swing", new Vector3(0f, 0.4f, 0.03f));
        // Measured from the shoulder node, and shared by both arms, the glove and the bat, so
        // moving this point keeps them joined.
        var hands = new Vector3(0f, -0.3f, 0.17f);
        swing.Segment(new Vector3(-0.2f, 0f, 0f), hands, 0.085f, look.Kit);
        swing.Segment(new Vector3(0.2f, 0f, 0f), hands, 0.085f, look.Kit);
        swing.Add(PrimitiveShape.Box, hands, new Vector3(0.11f, 0.09f, 0.09f), FieldPalette.Pad);
        swing.Add(PrimitiveShape.Cylinder, hands + new Vector3(0f, -0.11f, 0f), new Vector3(0.035f, 0.16f, 0.035f), FieldPalette.Grip);
        // The blade hangs below the grip. Its lower end is at 0.66 + 0.4 - 0.3 - 0.44 - 0.25 =
        // 0.07, just above the ground, before the build scale and with the arms at rest.
        swing.Add(PrimitiveShape.Box, hands + new Vector3(0f, -0.44f, 0f), new Vector3(0.105f, 0.5f, 0.035f), FieldPalette.Willow);

        var anim = root.AddComponent<Animator>();
        FieldAnimations.AddBatterStates(anim);
        root.AddComponent<BatterPose>();
        return root;
    }
}
