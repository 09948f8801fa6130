using System.Numerics;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets;

/// <summary>
/// What a host needs from the game: install its scenes, templates and panels into a world, and the
/// name of the first scene to load.
/// </summary>
public static class GameApp
{
    /// <summary>The scene the host loads first.</summary>
    public static string FirstScene => ServicesScenes.StartupScene;

    /// <summary>Registers every scene, object template and panel of the game in the world.</summary>
    public static void Install(World world)
    {
        ServicesScenes.Register(world, PlaceholderScene.Build);
        PlaceholderScene.Install(world);
    }

    /// <summary>Checks that a text reads back as a saved game; the reason when it does not.</summary>
    public static bool IsValidSave(string text, out string? reason)
    {
        bool ok = NineNets.Core.GameDataStore.TryReadSave(text, out _, out string? why);
        reason = why;
        return ok;
    }

    /// <summary>
    /// A stand-in game scene until the game's own exists: a lit ground seen by the main camera through a
    /// render target, a cart driving to and fro on tweens, balls lying on the field, and a panel with the
    /// field picture, a top bar, the icons, fills and a button that reacts to a click.
    /// </summary>
    private static class PlaceholderScene
    {
        public const string PanelName = "PlaceholderPanel";

        public static void Install(World world)
        {
            world.Assets.Register(PanelName, BuildPanel);
            world.Panels.Register<PlaceholderPanel>(PanelName);
        }

        public static void Build(World world)
        {
            var cameraObject = world.CreateObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0f, 8f, -9f);
            cameraObject.Transform.LookAt(new Vector3(0f, 0f, 4f));
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.Background = Color.Hex(0x8FC7E8);
            camera.TargetTexture = new RenderTarget("FieldTexture", Camera.CanvasWidth, Camera.CanvasHeight);
            world.MainCamera = camera;

            BuildGround(world);
            for (int i = -1; i <= 1; i++) BuildStation(world, i * 3.2f);

            var cart = world.CreateObject("ballCar");
            cart.Transform.Position = new Vector3(-4f, 0f, 4f);
            var cartModel = cart.AddComponent<ModelRenderer>();
            cartModel.ShadowRadius = 1.1f;
            cartModel.Add(PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.5f, 1.5f), Color.Hex(0x3E8EDE))
                .Add(PrimitiveShape.Box, new Vector3(0f, 0.85f, -0.45f), new Vector3(0.9f, 0.35f, 0.5f), Color.Hex(0xF2F2F2));
            foreach (var (x, z) in new[] { (-0.55f, -0.5f), (0.55f, -0.5f), (-0.55f, 0.5f), (0.55f, 0.5f) })
                cartModel.Add(PrimitiveShape.Cylinder, new Vector3(x, 0.22f, z), new Vector3(0.44f, 0.16f, 0.44f), Color.Hex(0x2B2F36), new Vector3(0f, 0f, 90f));
            var sparkle = world.CreateObject("sparkle", cart.Transform);
            sparkle.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
            sparkle.AddComponent<ParticleEmitter>();
            DriveToAndFro(world, cart.Transform, new Vector3(4f, 0f, 4f), new Vector3(-4f, 0f, 4f));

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

            world.Panels.Open<PlaceholderPanel>(UILayer.Bottom);
        }

        private static void DriveToAndFro(World world, Transform target, Vector3 to, Vector3 back) =>
            world.Tweens.Move(target, to, 3f).SetEase(Ease.InOutQuad).OnComplete(() => DriveToAndFro(world, target, back, to));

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

        private static GameObject BuildPanel(World world)
        {
            var root = world.CreateObject(PanelName);
            var rect = root.AddComponent<RectTransform>();
            rect.SetStretch();
            var t = root.Transform;

            var field = Widgets.RawImage(t, "FieldImage", Anchors.Center, Vector2.Zero, new Vector2(750, 1334));
            field.GetComponent<RectTransform>()!.SetStretch();
            field.Texture = world.MainCamera?.TargetTexture;

            var bar = Widgets.Image(t, "TopBar", Anchors.Top, new Vector2(0, 64), new Vector2(720, 104), Color.Hex(0x000000, 0.35f), 28);
            Widgets.Image(bar.Transform, "LevelBadge", Anchors.Left, new Vector2(56, 0), new Vector2(76, 76), Color.Hex(0x2F80ED), 38);
            Widgets.Text(bar.Transform, "LevelText", Anchors.Left, new Vector2(56, 0), new Vector2(76, 76), "7", 36, Color.White).Bold = true;
            var exp = Widgets.Image(bar.Transform, "ExpBar", Anchors.Left, new Vector2(160, 0), new Vector2(120, 22), Color.Hex(0x7EE081), 11);
            exp.Fill = FillMethod.Horizontal;
            exp.FillAmount = 0.35f;
            Widgets.Image(bar.Transform, "Coin", Anchors.Center, new Vector2(-40, 0), new Vector2(64, 64), Color.White, icon: "coin");
            Widgets.Text(bar.Transform, "GoldText", Anchors.Center, new Vector2(80, 0), new Vector2(180, 70), "12.5K", 44, Color.Hex(0xFFD54A), TextAlign.Left).Bold = true;
            Widgets.Image(bar.Transform, "SettingsIcon", Anchors.Right, new Vector2(-56, 0), new Vector2(64, 64), Color.White, icon: "gear");

            var icons = Widgets.Image(t, "IconShelf", Anchors.Top, new Vector2(0, 190), new Vector2(720, 80), Color.Hex(0xFFFFFF, 0.8f), 20);
            string[] names = { "coin", "gear", "ad", "lock", "ball", "bat", "cart", "club", "star", "play", "close" };
            for (int i = 0; i < names.Length; i++)
            {
                var plate = names[i] is "play" or "close" ? Color.Hex(0x2F80ED) : Color.Clear;
                var holder = Widgets.Image(icons.Transform, "Icon_" + names[i], Anchors.Left, new Vector2(40 + i * 64, 0), new Vector2(56, 56), plate, 28);
                Widgets.Image(holder.Transform, "Glyph", Anchors.Center, Vector2.Zero, new Vector2(48, 48), Color.White, icon: names[i]);
            }

            var ringBack = Widgets.Image(t, "RingBack", Anchors.TopRight, new Vector2(-70, 320), new Vector2(96, 96), Color.Hex(0x000000, 0.35f), 48);
            var ring = Widgets.Image(ringBack.Transform, "Countdown", Anchors.Center, Vector2.Zero, new Vector2(84, 84), Color.Hex(0xFFD54A));
            ring.Fill = FillMethod.Radial360;
            ring.FillAmount = 0.7f;
            Widgets.Image(ringBack.Transform, "AdIcon", Anchors.Center, Vector2.Zero, new Vector2(52, 52), Color.White, icon: "ad");

            var drawer = Widgets.Image(t, "Drawer", Anchors.Bottom, new Vector2(0, -200), new Vector2(750, 440), Color.Hex(0xFFF8E7), 36);
            Widgets.Text(drawer.Transform, "Title", Anchors.Top, new Vector2(0, 52), new Vector2(700, 56), "Placeholder ground", 34, Color.Hex(0x3A3F47)).Bold = true;
            var note = Widgets.Text(drawer.Transform, "Note", Anchors.Top, new Vector2(0, 140), new Vector2(640, 100),
                "The real game replaces this scene. Texts wrap, in one sans-serif face: 超过数值 ×2 ✓", 24, Color.Hex(0x5B6370));
            note.Wrap = true;
            var button = Widgets.Button(drawer.Transform, "PlayButton", Anchors.Top, new Vector2(0, 280), new Vector2(360, 96), Color.Hex(0x2F80ED), "Launch", 36, Color.White, 48);
            button.GameObject.GetComponentInChildren<Text>()!.Bold = true;
            var counter = Widgets.Text(drawer.Transform, "ClickCount", Anchors.Top, new Vector2(0, 370), new Vector2(500, 40), "not launched yet", 22, Color.Hex(0x5B6370));

            root.AddComponent<PlaceholderPanel>().Bind(button, counter, ring, exp);
            return root;
        }
    }

    /// <summary>The placeholder panel: counts clicks on its button, bursts the cart's sparkle, keeps its fills moving.</summary>
    private sealed class PlaceholderPanel : BasePanel
    {
        private Button? _button;
        private Text? _counter;
        private Image? _ring, _exp;
        private int _clicks;

        public void Bind(Button button, Text counter, Image ring, Image exp)
        {
            _button = button;
            _counter = counter;
            _ring = ring;
            _exp = exp;
            button.OnClick += Clicked;
        }

        private void Clicked()
        {
            _clicks++;
            _counter!.Value = _clicks == 1 ? "launched once" : $"launched {_clicks} times";
            _button!.GetComponent<Image>()!.Color = _clicks % 2 == 1 ? Color.Hex(0x27AE60) : Color.Hex(0x2F80ED);
            World.Tweens.PunchScale(_button.Transform, new Vector3(0.15f, 0.15f, 0f), 0.4f);
            World.FindObject("sparkle")?.GetComponent<ParticleEmitter>()?.Play();
        }

        protected override void OnUpdate()
        {
            float t = (float)World.Time.Time;
            if (_ring != null) _ring.FillAmount = 1f - t % 10f / 10f;
            if (_exp != null) _exp.FillAmount = t % 6f / 6f;
        }
    }
}
