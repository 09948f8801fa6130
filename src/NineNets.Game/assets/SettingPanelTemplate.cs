using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "settingpanel": the settings card. Widgets: "vabrationToggle" and "soundToggle" (switches beside their labels), the buttons
/// to the extra pages "backupsButton", "transferButton", "statsButton" and "keysButton", and "closeButton".
/// </summary>
public static class SettingPanelTemplate
{
    public const string Name = "settingpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 970));
        S.Title(root, "Settings", -415);
        S.Label(root, "vabrationLabel", "Vibration", new Vector2(-90, -270), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "vabrationToggle", new Vector2(170, -270), isOn: true);
        S.Label(root, "soundLabel", "Sound", new Vector2(-90, -180), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "soundToggle", new Vector2(170, -180), isOn: true);
        var page = new Vector2(420, 80);
        S.Button(root, "backupsButton", "Backups", new Vector2(0, -80), page, S.Accent, fontSize: 30);
        S.Button(root, "transferButton", "Export / import", new Vector2(0, 20), page, S.Accent, fontSize: 30);
        S.Button(root, "statsButton", "Statistics", new Vector2(0, 120), page, S.Accent, fontSize: 30);
        S.Button(root, "keysButton", "Keys", new Vector2(0, 220), page, S.Accent, fontSize: 30);
        // The size of the interface in a landscape window.
        S.Label(root, "uiScaleLabel", "Interface size", new Vector2(-120, 320), new Vector2(240, 56), 28, S.Ink, TextAlign.Left);
        S.Button(root, "uiScaleDown", "-", new Vector2(60, 320), new Vector2(64, 56), S.Muted, fontSize: 32);
        S.Label(root, "uiScaleValue", "100 %", new Vector2(150, 320), new Vector2(110, 56), 28, S.Ink);
        S.Button(root, "uiScaleUp", "+", new Vector2(240, 320), new Vector2(64, 56), S.Accent, fontSize: 32);
        S.Button(root, "closeButton", "Close", new Vector2(0, 420), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
