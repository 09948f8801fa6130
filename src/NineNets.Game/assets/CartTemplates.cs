using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Assets;

/// <summary>
/// The four ball carts ("ballCar", "ballCar2", "ballCar3", "ballCar4"), alike but for their colour.
/// "rotateModel" is the invisible body the cart drives (balls hop to its child "UpPoint");
/// "renderModel" follows its position and carries the touch collider; "ballCarModel", inside it,
/// follows its heading and holds the visible cart with its load of balls.
/// </summary>
public static class CartTemplates
{
    public const string TouchLayer = "touchModel";
    public const int LoadBalls = 6;

    public static readonly (string Name, Color Body)[] Kinds =
    {
        ("ballCar", Color.Hex(0xD6342C)),
        ("ballCar2", Color.Hex(0x2F6FD6)),
        ("ballCar3", Color.Hex(0xF2B630)),
        ("ballCar4", Color.Hex(0x8A4FD0)),
    };

    /// <summary>
    /// The touchable model is kept at half scale with its content at double scale, so the small
    /// punch a touch gives it shows clearly.
    /// </summary>
    public const float RenderScale = 0.5f;

    public static GameObject Build(World world, string name, Color body)
    {
        var root = world.CreateObject(name);

        var rotate = Shapes.Node(root, "rotateModel", Vector3.Zero);
        Shapes.Node(rotate, "UpPoint", new Vector3(0f, 0.45f, -0.19f));

        var render = Shapes.Node(root, "renderModel", Vector3.Zero);
        render.Layer = world.Layers.NameToLayer(TouchLayer);
        render.Transform.LocalScale = new Vector3(RenderScale);
        var collider = render.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.3f / RenderScale, 0f);
        collider.Size = new Vector3(1.1f, 0.7f, 1.1f) / RenderScale;

        var (car, m) = Shapes.Child(render, "ballCarModel", Vector3.Zero);
        car.Transform.LocalScale = new Vector3(1f / RenderScale);
        m.ShadowRadius = 0.62f;
        var dark = body.Scale(0.7f);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.17f, 0f), new Vector3(0.62f, 0.14f, 0.95f), dark);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.4f, 0.28f), new Vector3(0.54f, 0.32f, 0.32f), body);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.47f, 0.445f), new Vector3(0.46f, 0.16f, 0.015f), Color.Hex(0xBFE3F5), emissive: 0.15f);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.575f, 0.26f), new Vector3(0.58f, 0.04f, 0.38f), Color.Hex(0xF3F1EA));
        m.Add(PrimitiveShape.Box, new Vector3(-0.2f, 0.26f, 0.48f), new Vector3(0.09f, 0.06f, 0.02f), Color.Hex(0xFFF3B0), emissive: 0.8f);
        m.Add(PrimitiveShape.Box, new Vector3(0.2f, 0.26f, 0.48f), new Vector3(0.09f, 0.06f, 0.02f), Color.Hex(0xFFF3B0), emissive: 0.8f);
        // The open bin behind the cab.
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.25f, -0.19f), new Vector3(0.6f, 0.03f, 0.52f), dark);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.35f, -0.44f), new Vector3(0.6f, 0.2f, 0.03f), body);
        m.Add(PrimitiveShape.Box, new Vector3(-0.29f, 0.35f, -0.19f), new Vector3(0.03f, 0.2f, 0.52f), body);
        m.Add(PrimitiveShape.Box, new Vector3(0.29f, 0.35f, -0.19f), new Vector3(0.03f, 0.2f, 0.52f), body);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.35f, 0.06f), new Vector3(0.6f, 0.2f, 0.03f), body);
        foreach (float x in new[] { -0.34f, 0.34f })
            foreach (float z in new[] { -0.3f, 0.3f })
            {
                m.Add(PrimitiveShape.Cylinder, new Vector3(x, 0.06f, z), new Vector3(0.26f, 0.09f, 0.26f), FieldPalette.Tyre, new Vector3(0f, 0f, 90f));
                m.Add(PrimitiveShape.Cylinder, new Vector3(x * 1.03f, 0.06f, z), new Vector3(0.11f, 0.1f, 0.11f), FieldPalette.Metal, new Vector3(0f, 0f, 90f));
            }

        // The load: up to six balls show in the bin as it fills.
        for (int i = 0; i < LoadBalls; i++)
        {
            float x = -0.16f + 0.16f * (i % 3);
            float z = i < 3 ? -0.3f : -0.1f;
            float y = 0.33f + 0.04f * (i % 2);
            var (ball, bm) = Shapes.Child(car, "load" + i, new Vector3(x, y, z));
            bm.Add(PrimitiveShape.BallSprite, Vector3.Zero, new Vector3(0.17f), FieldPalette.Ball);
            bm.CastShadow = false;
            ball.SetActive(false);
        }

        root.AddComponent<CartLoadView>();
        return root;
    }
}
