using System.Numerics;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The start-up splash: the game's name on a grass-green screen, on the top UI layer. The canvas
/// survives scene loads, so the splash removes itself as soon as another scene has been loaded.
/// </summary>
public sealed class SplashScreen : Component
{
    public const string ObjectName = "Splash";
    public const string Title = "Nine Nets";

    public static SplashScreen Build(World world)
    {
        var root = Widgets.Stretch(world.Ui.LayerRoot(UILayer.Top), ObjectName).GameObject;
        root.AddComponent<Image>().Color = Color.Hex(0x2E7D32);
        for (int i = 0; i < 7; i++)
        {
            var stripe = Widgets.Image(root.Transform, "Stripe" + i, Anchors.Top, new Vector2(0, 95 + i * 190), new Vector2(750, 95), Color.Hex(0x388E3C));
            stripe.RaycastTarget = false;
        }
        var title = Widgets.Text(root.Transform, "Title", Anchors.Center, new Vector2(0, -60), new Vector2(700, 140), Title, 96, Color.Hex(0xFFF3C4));
        title.Bold = true;
        title.Outline = Color.Hex(0x1B5E20);
        Widgets.Text(root.Transform, "Tagline", Anchors.Center, new Vector2(0, 40), new Vector2(700, 50), "an idle cricket ground", 32, Color.Hex(0xE8F5E9));
        return root.AddComponent<SplashScreen>();
    }

    protected override void OnCreate() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroyed() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (scene == ServicesScenes.StartupScene) return;
        // Before the new scene's first frame is drawn.
        World.DestroyImmediate(GameObject);
    }
}
