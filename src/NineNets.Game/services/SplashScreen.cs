using System.Numerics;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>The start-up splash: the game's name on a grass-green screen. It belongs to the start-up scene and goes with it.</summary>
public static class SplashScreen
{
    public const string ObjectName = "Splash";
    public const string Title = "Nine Nets";

    public static GameObject Build(World world)
    {
        var root = world.CreateObject(ObjectName);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.AddComponent<Image>().Color = Color.Hex(0x2E7D32);

        var title = world.CreateObject("Title", root.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.SizeDelta = new Vector2(700, 160);
        titleRect.AnchoredPosition = new Vector2(0, -80);
        var text = title.AddComponent<Text>();
        text.Value = Title;
        text.FontSize = 96;
        text.Bold = true;
        text.Color = Color.Hex(0xFFF3C4);

        var tagline = world.CreateObject("Tagline", root.Transform);
        var taglineRect = tagline.AddComponent<RectTransform>();
        taglineRect.SizeDelta = new Vector2(700, 60);
        taglineRect.AnchoredPosition = new Vector2(0, 40);
        var line = tagline.AddComponent<Text>();
        line.Value = "an idle cricket ground";
        line.FontSize = 32;
        line.Color = Color.Hex(0xE8F5E9);
        return root;
    }
}
