using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "statspanel": the statistics card. Widgets: a caption and a value label per row ("playTimeText",
/// "ballsFiredText", "ballsHitOutText", "goldenBallsText", "goldEarnedText", "goldSpentText",
/// "cartsUnloadedText", "bestOfflineText") and "closeButton".
/// </summary>
public static class ExtrasStatsPanelTemplate
{
    public const string Name = "statspanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(640, 900));
        S.Title(root, "Statistics", -380);
        var rows = Extras.StatsPanel.Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -280 + i * 74;
            S.Label(root, rows[i].Name + "Caption", rows[i].Caption, new Vector2(-110, y), new Vector2(360, 56), S.LabelSize, S.SoftInk, TextAlign.Left);
            var value = S.Label(root, rows[i].Name, "0", new Vector2(170, y), new Vector2(220, 56), S.LabelSize, S.Ink, TextAlign.Right);
            value.Bold = true;
        }
        S.Button(root, "closeButton", "Close", new Vector2(0, 360), new Vector2(300, 80), S.Accent);
        return root;
    }
}
