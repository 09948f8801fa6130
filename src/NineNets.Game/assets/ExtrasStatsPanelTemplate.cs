using System.Numerics;
using NineNets.Engine;
using NineNets.Stats;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "statspanel": the statistics card. Widgets: a caption and a value label per row ("playTimeText",
/// "ballsFiredText", "ballsHitOutText", "goldenBallsText", "goldEarnedText", "goldSpentText",
/// "cartsUnloadedText", "bestOfflineText"), the chart's window buttons "chartHourButton",
/// "chartDayButton" and "chartAllButton", the chart "progressChart" and "closeButton".
/// </summary>
public static class ExtrasStatsPanelTemplate
{
    public const string Name = "statspanel";

    /// <summary>The chart's window buttons, in the order of <see cref="ChartWindow"/>, with their labels.</summary>
    public static readonly (string Name, string Label)[] WindowButtons =
    {
        ("chartHourButton", "Last hour"),
        ("chartDayButton", "Last day"),
        ("chartAllButton", "All time"),
    };

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(690, 1250));
        S.Title(root, "Statistics", -575);
        var rows = StatsPanel.Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -505 + i * 50;
            S.Label(root, rows[i].Name + "Caption", rows[i].Caption, new Vector2(-120, y), new Vector2(380, 48), S.LabelSize, S.SoftInk, TextAlign.Left);
            var value = S.Label(root, rows[i].Name, "0", new Vector2(180, y), new Vector2(240, 48), S.LabelSize, S.Ink, TextAlign.Right);
            value.Bold = true;
        }
        for (int i = 0; i < WindowButtons.Length; i++)
            S.Button(root, WindowButtons[i].Name, WindowButtons[i].Label, new Vector2(-210 + i * 210, -70), new Vector2(196, 62), S.Muted, fontSize: 24);
        var chart = Widgets.Rect(root.Transform, "progressChart", Anchors.Center, new Vector2(0, 215), new Vector2(660, 480));
        chart.GameObject.AddComponent<ProgressChart>();
        S.Button(root, "closeButton", "Close", new Vector2(0, 535), new Vector2(300, 76), S.Accent);
        return root;
    }
}
