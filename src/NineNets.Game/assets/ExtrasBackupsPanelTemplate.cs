using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "backupspanel": the backups card. Widgets: "backupRow1" … "backupRow5" (each with "infoText" and
/// "restoreButton"), "emptyText" and "closeButton".
/// </summary>
public static class ExtrasBackupsPanelTemplate
{
    public const string Name = "backupspanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(680, 980));
        S.Title(root, "Backups", -420);
        S.Label(root, "noteText", "One at every start and one every ten minutes\nof play; the newest five are kept.",
            new Vector2(0, -345), new Vector2(620, 70), S.SmallSize);
        var rows = new List<GameObject>();
        for (int i = 0; i < 5; i++)
            rows.Add(ExtrasRowStyle.Row(root, "backupRow" + (i + 1), -240 + i * 120, "restoreButton", "Restore"));
        S.Label(root, "emptyText", "", new Vector2(0, -120), new Vector2(600, 90), S.LabelSize);
        var close = S.Button(root, "closeButton", "Close", new Vector2(0, 405), new Vector2(300, 80), S.Accent);
        // The card ends under the last backup listed (or the empty text).
        NineNets.Ui.Panels.CardFit.Dress(root, rows, close.GameObject, listTop: -75);
        return root;
    }
}
