using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>"confirmpanel": a question. Widgets: "titleText", "messageText", "confirmButton" (its label "Text") and "cancelButton".</summary>
public static class ExtrasConfirmPanelTemplate
{
    public const string Name = "confirmpanel";

    /// <summary>The confirm button's colour: a warm red, since the step replaces the game.</summary>
    public static readonly Color Warning = Color.Hex(0xC8463A);

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(620, 600));
        S.Title(root, "", -230).GameObject.Name = "titleText";
        var message = S.Label(root, "messageText", "", new Vector2(0, -40), new Vector2(560, 260), S.LabelSize, S.Ink);
        message.Wrap = true;
        S.Button(root, "confirmButton", "OK", new Vector2(-140, 205), new Vector2(240, 80), Warning);
        S.Button(root, "cancelButton", "Cancel", new Vector2(140, 205), new Vector2(240, 80), S.Muted);
        return root;
    }
}
