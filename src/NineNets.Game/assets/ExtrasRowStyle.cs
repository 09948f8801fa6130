using System.Numerics;
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>The rows of the extra panels' lists: a soft plate with a two-line label on the left and a button on the right.</summary>
internal static class ExtrasRowStyle
{
    /// <summary>A row named <paramref name="name"/> centred at <paramref name="y"/>: children "infoText" and the button <paramref name="buttonName"/>.</summary>
    public static GameObject Row(GameObject root, string name, float y, string buttonName, string buttonLabel, float width = 620, float height = 100)
    {
        var row = Widgets.Rect(root.Transform, name, Anchors.Center, new Vector2(0, y), new Vector2(width, height)).GameObject;
        Widgets.StretchedImage(row.Transform, "Plate", PanelTemplatesStyle.BarBack, 18).RaycastTarget = false;
        var info = Widgets.Text(row.Transform, "infoText", Anchors.Center, new Vector2(-95, 0), new Vector2(width - 230, height - 10), "",
            PanelTemplatesStyle.LabelSize, PanelTemplatesStyle.Ink, TextAlign.Left);
        info.Wrap = true;
        PanelTemplatesStyle.Button(row, buttonName, buttonLabel, new Vector2(width / 2 - 100, 0), new Vector2(170, 66),
            PanelTemplatesStyle.Accent, fontSize: 24);
        return row;
    }
}
