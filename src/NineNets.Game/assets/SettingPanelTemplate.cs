using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "settingpanel": the settings card. Widgets: "vabrationToggle" and "soundToggle" (switches beside their labels), the buttons
/// to the extra pages "backupsButton", "transferButton", "statsButton" and "keysButton", "numbersButton" (the notation of
/// amounts, its label naming the one in force), "compactToggle" (the compact window), "frameRateButton" (60 or 30) and "closeButton".
/// </summary>
public static class SettingPanelTemplate
{
    public const string Name = "settingpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 1140));
        S.Title(root, "Settings", -460);
        S.Label(root, "vabrationLabel", "Vibration", new Vector2(-90, -360), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "vabrationToggle", new Vector2(170, -360), isOn: true);
        S.Label(root, "soundLabel", "Sound", new Vector2(-90, -270), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "soundToggle", new Vector2(170, -270), isOn: true);
        S.Label(root, "compactLabel", "Compact window", new Vector2(-90, -180), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "compactToggle", new Vector2(170, -180));
        var page = new Vector2(420, 80);
        S.Button(root, "backupsButton", "Backups", new Vector2(0, -80), page, S.Accent, fontSize: 30);
        S.Button(root, "transferButton", "Export / import", new Vector2(0, 20), page, S.Accent, fontSize: 30);
        S.Button(root, "statsButton", "Statistics", new Vector2(0, 120), page, S.Accent, fontSize: 30);
        S.Button(root, "keysButton", "Keys", new Vector2(0, 220), page, S.Accent, fontSize: 30);
        S.Label(root, "numbersLabel", "Numbers", new Vector2(-110, 305), new Vector2(260, 56), 30, S.Ink, TextAlign.Left);
        S.Button(root, "numbersButton", "Short", new Vector2(120, 305), new Vector2(220, 64), S.Accent, fontSize: 26);
        S.Label(root, "frameRateLabel", "Frame rate", new Vector2(-110, 395), new Vector2(260, 56), 30, S.Ink, TextAlign.Left);
        S.Button(root, "frameRateButton", "60", new Vector2(120, 395), new Vector2(220, 64), S.Accent, fontSize: 26);
        S.Button(root, "closeButton", "Close", new Vector2(0, 490), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
