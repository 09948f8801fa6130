using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "newsrewardpanel": the news prize card. Widgets: "goldText" (the prize beside a coin), "conllectButton"
/// ("Collect") and "closeButton"; both buttons only close the card, the prize is paid when it opens.
/// </summary>
public static class NewsRewardPanelTemplate
{
    public const string Name = "newsrewardpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 540));
        S.Title(root, "Breaking news!", -200);
        S.Label(root, "Subtitle", "A fan sent the club a prize:", new Vector2(0, -138), new Vector2(540, 40));
        S.Amount(root, "goldText", "0", new Vector2(0, -40), S.AmountSize, 300);
        S.Button(root, "conllectButton", "Collect", new Vector2(0, 100), new Vector2(420, 96), S.Accent, fontSize: 34);
        S.Button(root, "closeButton", "Close", new Vector2(0, 206), new Vector2(260, 68), S.Muted, fontSize: 28);
        return root;
    }
}
