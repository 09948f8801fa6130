using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>"helpoverlay": the list of keys, one row each (key in bold, what it does beside it), and "closeButton".</summary>
public static class ExtrasHelpOverlayTemplate
{
    public const string Name = "helpoverlay";

    public static GameObject Build(World world)
    {
        var keys = Extras.HelpOverlay.Keys;
        // The card grows by a row's height for every key past the sixth.
        float extra = Math.Max(0, keys.Length - 6) * 62f;
        var root = S.Root(world, Name, new Vector2(620, 640 + extra));
        S.Title(root, "Keys", -260 - extra / 2);
        for (int i = 0; i < keys.Length; i++)
        {
            float y = -175 - extra / 2 + i * 62;
            var key = S.Label(root, "key" + (i + 1), keys[i].Key, new Vector2(-180, y), new Vector2(200, 56), S.LabelSize, S.Ink, TextAlign.Left);
            key.Bold = true;
            S.Label(root, "action" + (i + 1), keys[i].Action, new Vector2(100, y), new Vector2(360, 56), S.LabelSize, S.SoftInk, TextAlign.Left);
        }
        S.Button(root, "closeButton", "Close", new Vector2(0, 245 + extra / 2), new Vector2(300, 80), S.Accent);
        return root;
    }
}
