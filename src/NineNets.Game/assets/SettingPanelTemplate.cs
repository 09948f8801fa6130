using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "settingpanel": the settings card. Widgets: "vabrationToggle" and "soundToggle" (switches beside their labels), the effects
/// volume "volumeSlider" (0..100) with its "volumeValue" text, "compactToggle" (the compact window), "numbersButton" (the
/// notation of amounts, its label naming the one in force), "frameRateButton" (60 or 30), the interface size's "uiScaleDown"
/// and "uiScaleUp" with "uiScaleValue", the buttons to the extra pages "backupsButton", "transferButton", "statsButton" and
/// "keysButton", and "closeButton".
/// </summary>
public static class SettingPanelTemplate
{
    public const string Name = "settingpanel";

    public static GameObject Build(World world)
    {
        // Rows 90 units apart: the switches (the sound's with its volume), the settings with a value, the
        // four pages two by two, then Close.
        var root = S.Root(world, Name, new Vector2(600, 1060));
        S.Title(root, "Settings", -450);
        S.Label(root, "vabrationLabel", "Vibration", new Vector2(-90, -350), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "vabrationToggle", new Vector2(170, -350), isOn: true);
        S.Label(root, "soundLabel", "Sound", new Vector2(-90, -260), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "soundToggle", new Vector2(170, -260), isOn: true);
        // The effects volume, between the sound label and its switch: a bar dragged from 0 to 100 %.
        var volume = Widgets.Slider(root.Transform, "volumeSlider", Anchors.Center, new Vector2(-5, -260), new Vector2(190, 30),
            S.BarBack, S.BarFill, 0, 100, 100, 15);
        volume.WholeNumbers = true;
        var knob = Widgets.Image(volume.Transform, "Handle", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(36, 36), S.Accent, 18);
        knob.RaycastTarget = false; // the bar takes the pointer; the knob only shows where it is
        volume.HandleRect = knob.GetComponent<RectTransform>();
        S.Label(root, "volumeValue", "100 %", new Vector2(-5, -223), new Vector2(190, 30), 20, S.SoftInk);
        S.Label(root, "compactLabel", "Compact window", new Vector2(-90, -170), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "compactToggle", new Vector2(170, -170));
        S.Label(root, "numbersLabel", "Numbers", new Vector2(-110, -80), new Vector2(260, 56), 30, S.Ink, TextAlign.Left);
        S.Button(root, "numbersButton", "Short", new Vector2(120, -80), new Vector2(220, 64), S.Accent, fontSize: 26);
        S.Label(root, "frameRateLabel", "Frame rate", new Vector2(-110, 10), new Vector2(260, 56), 30, S.Ink, TextAlign.Left);
        S.Button(root, "frameRateButton", "60", new Vector2(120, 10), new Vector2(220, 64), S.Accent, fontSize: 26);
        // The size of the interface in a landscape window.
        S.Label(root, "uiScaleLabel", "Interface size", new Vector2(-120, 100), new Vector2(240, 56), 28, S.Ink, TextAlign.Left);
        S.Button(root, "uiScaleDown", "-", new Vector2(60, 100), new Vector2(64, 56), S.Muted, fontSize: 32);
        S.Label(root, "uiScaleValue", "100 %", new Vector2(150, 100), new Vector2(110, 56), 28, S.Ink);
        S.Button(root, "uiScaleUp", "+", new Vector2(240, 100), new Vector2(64, 56), S.Accent, fontSize: 32);
        var page = new Vector2(255, 80);
        S.Button(root, "backupsButton", "Backups", new Vector2(-135, 200), page, S.Accent, fontSize: 28);
        S.Button(root, "transferButton", "Export / import", new Vector2(135, 200), page, S.Accent, fontSize: 28);
        S.Button(root, "statsButton", "Statistics", new Vector2(-135, 300), page, S.Accent, fontSize: 28);
        S.Button(root, "keysButton", "Keys", new Vector2(135, 300), page, S.Accent, fontSize: 28);
        S.Button(root, "closeButton", "Close", new Vector2(0, 420), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
