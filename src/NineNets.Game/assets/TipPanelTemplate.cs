/*
 * Lays out a small message card at fixed offsets under one root object and returns that root, with
 * the message still blank.
 */
using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>"tippanel": a notice card. Widgets: "Text" (the tip, wrapped) and "closeButton" ("OK").</summary>
public static class TipPanelTemplate
{
    public const string Name = "tippanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 460));
        S.Title(root, "Notice", -170);
        // Offsets grow downward from the card's middle: 200 units centred on -20 end at 80, above
        // the button's top edge at 110.
        var text = S.Label(root, "Text", "", new Vector2(0, -20), new Vector2(520, 200), S.LabelSize, S.Ink);
        text.Wrap = true;
        S.Button(root, "closeButton", "OK", new Vector2(0, 150), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
