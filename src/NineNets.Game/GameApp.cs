using System.Numerics;
using NineNets.Engine;

namespace NineNets;

/// <summary>
/// What a host needs from the game: install its scenes, templates and panels into a world, and the
/// name of the first scene to load.
/// </summary>
public static class GameApp
{
    /// <summary>The scene the host loads first.</summary>
    public static string FirstScene => "Placeholder";

    /// <summary>Registers every scene, object template and panel of the game in the world.</summary>
    public static void Install(World world)
    {
        world.Scenes.Register("Placeholder", PlaceholderScene.Build);
    }

    /// <summary>Checks that a text reads back as a saved game; the reason when it does not.</summary>
    public static bool IsValidSave(string text, out string? reason)
    {
        bool ok = NineNets.Core.GameDataStore.TryReadSave(text, out _, out string? why);
        reason = why;
        return ok;
    }

    /// <summary>
    /// A stand-in scene until the game's own scenes exist: a lit ground seen by the main camera, a cart
    /// driving to and fro, balls lying on the field.
    /// </summary>
    private static class PlaceholderScene
    {
        public static void Build(World world)
        {
            var cameraObject = world.CreateObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0f, 8f, -9f);
            cameraObject.Transform.LookAt(new Vector3(0f, 0f, 4f));
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.Background = Color.Hex(0x8FC7E8);
            world.MainCamera = camera;

            BuildGround(world);
            for (int i = -1; i <= 1; i++) BuildStation(world, i * 3.2f);

            var cart = world.CreateObject("ballCar");
            cart.Transform.Position = new Vector3(0f, 0f, 4f);
            var cartModel = cart.AddComponent<ModelRenderer>();
            cartModel.ShadowRadius = 1.1f;
            cartModel.Add(PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.5f, 1.5f), Color.Hex(0x3E8EDE))
                .Add(PrimitiveShape.Box, new Vector3(0f, 0.85f, -0.45f), new Vector3(0.9f, 0.35f, 0.5f), Color.Hex(0xF2F2F2));
            foreach (var (x, z) in new[] { (-0.55f, -0.5f), (0.55f, -0.5f), (-0.55f, 0.5f), (0.55f, 0.5f) })
                cartModel.Add(PrimitiveShape.Cylinder, new Vector3(x, 0.22f, z), new Vector3(0.44f, 0.16f, 0.44f), Color.Hex(0x2B2F36), new Vector3(0f, 0f, 90f));
            cart.AddComponent<ToAndFro>();

            var rng = world.Random;
            for (int i = 0; i < 14; i++)
            {
                var ball = world.CreateObject("ball");
                ball.Transform.Position = new Vector3(rng.Range(-5f, 5f), 0.12f, rng.Range(1.6f, 6.9f));
                var model = ball.AddComponent<ModelRenderer>();
                model.ShadowRadius = 0.22f;
                bool golden = i % 5 == 0;
                model.Add(PrimitiveShape.BallSprite, Vector3.Zero, new Vector3(0.24f), golden ? Color.Hex(0xF5C542) : Color.Hex(0xC8302C), emissive: golden ? 0.6f : 0f);
            }
        }

        private static void BuildGround(World world)
        {
            var ground = world.CreateObject("ground");
            var model = ground.AddComponent<ModelRenderer>();
            model.CastShadow = false;
            model.Add(PrimitiveShape.Plane, new Vector3(0f, 0f, 6f), new Vector3(60f, 1f, 40f), Color.Hex(0x5FAE3E));
            for (int i = 0; i < 10; i++) // mowing stripes
                model.Add(PrimitiveShape.Plane, new Vector3(0f, 0.002f, -3f + i * 3f), new Vector3(60f, 1f, 1.5f), Color.Hex(0x6DBE4A));
            for (int i = -1; i <= 1; i++) // pitch strips
                model.Add(PrimitiveShape.Plane, new Vector3(i * 3.2f, 0.004f, -0.6f), new Vector3(1.4f, 1f, 3.2f), Color.Hex(0xE6D9A8));
            model.Add(PrimitiveShape.Box, new Vector3(0f, 0.15f, 13f), new Vector3(60f, 0.3f, 0.3f), Color.Hex(0xF4F1E6)); // boundary
        }

        private static void BuildStation(World world, float x)
        {
            var batter = world.CreateObject("customer");
            batter.Transform.Position = new Vector3(x, 0f, -1.5f);
            var body = batter.AddComponent<ModelRenderer>();
            body.ShadowRadius = 0.45f;
            body.Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.45f, 1.1f, 0.45f), Color.Hex(0xF5F5F0))
                .Add(PrimitiveShape.Sphere, new Vector3(0f, 1.32f, 0f), new Vector3(0.34f), Color.Hex(0xE0B48A))
                .Add(PrimitiveShape.Box, new Vector3(0.3f, 0.6f, 0.15f), new Vector3(0.1f, 0.8f, 0.06f), Color.Hex(0xE9D29A), new Vector3(0f, 0f, -20f));

            var launcher = world.CreateObject("launcher");
            launcher.Transform.Position = new Vector3(x, 0f, 0.36f);
            var machine = launcher.AddComponent<ModelRenderer>();
            machine.ShadowRadius = 0.6f;
            machine.Add(PrimitiveShape.Box, new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f), Color.Hex(0xD94A3A))
                .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.85f, 0f), new Vector3(0.3f, 0.4f, 0.3f), Color.Hex(0x3A3F47))
                .Add(PrimitiveShape.Cone, new Vector3(0f, 1.2f, 0f), new Vector3(0.5f, 0.3f, 0.5f), Color.Hex(0xF2C14E));
        }
    }

    /// <summary>Drives its object along x and back on game time.</summary>
    private sealed class ToAndFro : Component
    {
        private Vector3 _home;

        protected override void OnStart() => _home = Transform.Position;

        protected override void OnUpdate()
        {
            float t = (float)World.Time.Time;
            Transform.Position = _home + new Vector3(MathF.Sin(t * 0.8f) * 4f, 0f, 0f);
        }
    }
}
