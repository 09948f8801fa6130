using System.Numerics;
using NineNets.Engine;
using NineNets.Input;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>"helpoverlay": the list of keys, one row each (key in bold, what it does beside it), and "closeButton".</summary>
public static class ExtrasHelpOverlayTemplate
{
    public const string Name = "helpoverlay";

    public static GameObject Build(World world)
    {
        var keys = HelpOverlay.Keys;
        // The card grows with the list: 62 units a key, the title above and the button below.
        float height = 268 + keys.Length * 62, top = -height / 2;
        var root = S.Root(world, Name, new Vector2(620, height));
        S.Title(root, "Keys", top + 60);
        for (int i = 0; i < keys.Length; i++)
        {
            float y = top + 145 + i * 62;
            var key = S.Label(root, "key" + (i + 1), keys[i].Key, new Vector2(-180, y), new Vector2(200, 56), S.LabelSize, S.Ink, TextAlign.Left);
            key.Bold = true;
            S.Label(root, "action" + (i + 1), keys[i].Action, new Vector2(100, y), new Vector2(360, 56), S.LabelSize, S.SoftInk, TextAlign.Left);
        }
        S.Button(root, "closeButton", "Close", new Vector2(0, -top - 75), new Vector2(300, 80), S.Accent);
        return root;
    }
}
