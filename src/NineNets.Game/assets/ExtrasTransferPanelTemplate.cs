using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "transferpanel": export and import. Widgets: "exportFileButton", "exportClipboardButton",
/// "importClipboardButton", "folderText", "fileRow1" … "fileRow5" (each with "infoText" and
/// "importButton"), "noFilesText" and "closeButton".
/// </summary>
public static class ExtrasTransferPanelTemplate
{
    public const string Name = "transferpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(680, 1200));
        S.Title(root, "Export and import", -530);
        var size = new Vector2(440, 76);
        S.Button(root, "exportFileButton", "Export to a file", new Vector2(0, -435), size, S.Accent, fontSize: 28);
        S.Button(root, "exportClipboardButton", "Copy to the clipboard", new Vector2(0, -345), size, S.Accent, fontSize: 28);
        S.Button(root, "importClipboardButton", "Import from the clipboard", new Vector2(0, -255), size, S.Accent, fontSize: 28);
        S.Label(root, "filesLabel", "Or import a file of the data folder:", new Vector2(0, -180), new Vector2(620, 40), S.LabelSize, S.Ink);
        var folder = S.Label(root, "folderText", "", new Vector2(0, -130), new Vector2(620, 56), S.SmallSize);
        folder.Wrap = true;
        var rows = new List<GameObject>();
        for (int i = 0; i < 5; i++)
            rows.Add(ExtrasRowStyle.Row(root, "fileRow" + (i + 1), -40 + i * 110, "importButton", "Import", height: 96));
        S.Label(root, "noFilesText", "No .json files there yet.", new Vector2(0, -40), new Vector2(600, 60), S.LabelSize);
        var close = S.Button(root, "closeButton", "Close", new Vector2(0, 525), new Vector2(300, 80), S.Accent);
        // The card ends under the last file listed (or the word that there is none).
        NineNets.Ui.Panels.CardFit.Dress(root, rows, close.GameObject, listTop: -10);
        return root;
    }
}
