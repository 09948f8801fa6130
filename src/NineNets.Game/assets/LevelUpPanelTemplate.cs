using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "leveluppanel": the level-up reward card. Widgets: "goldText" (the reward, "+" and the amount, beside a
/// coin), "conllectButton" ("Collect ×2" with the advert icon) and "closeButton".
/// </summary>
public static class LevelUpPanelTemplate
{
    public const string Name = "leveluppanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 540));
        S.Title(root, "Level up!", -200);
        S.Label(root, "Subtitle", "Your club grows. Here is your reward:", new Vector2(0, -138), new Vector2(540, 40));
        S.Amount(root, "goldText", "+0", new Vector2(0, -40), S.AmountSize, 300);
        S.Button(root, "conllectButton", "Collect ×2", new Vector2(0, 100), new Vector2(420, 96), S.Accent, icon: "ad", fontSize: 34);
        S.Button(root, "closeButton", "Close", new Vector2(0, 206), new Vector2(260, 68), S.Muted, fontSize: 28);
        return root;
    }
}
