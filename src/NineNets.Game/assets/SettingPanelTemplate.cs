using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "settingpanel": the settings card. Widgets: "vabrationToggle" and "soundToggle" (switches beside their labels), the effects
/// volume "volumeSlider" (0..100) with its "volumeValue" text, the buttons to the extra pages "backupsButton",
/// "transferButton", "statsButton" and "keysButton", "numbersButton" (the notation of amounts, its label naming the one in
/// force) and "closeButton".
/// </summary>
public static class SettingPanelTemplate
{
    public const string Name = "settingpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 960));
        S.Title(root, "Settings", -370);
        S.Label(root, "vabrationLabel", "Vibration", new Vector2(-90, -270), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "vabrationToggle", new Vector2(170, -270), isOn: true);
        S.Label(root, "soundLabel", "Sound", new Vector2(-90, -180), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "soundToggle", new Vector2(170, -180), isOn: true);
        // The effects volume, between the sound label and its switch: a bar dragged from 0 to 100 %.
        var volume = Widgets.Slider(root.Transform, "volumeSlider", Anchors.Center, new Vector2(-5, -180), new Vector2(190, 30),
            S.BarBack, S.BarFill, 0, 100, 100, 15);
        volume.WholeNumbers = true;
        var knob = Widgets.Image(volume.Transform, "Handle", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(36, 36), S.Accent, 18);
        knob.RaycastTarget = false; // the bar takes the pointer; the knob only shows where it is
        volume.HandleRect = knob.GetComponent<RectTransform>();
        S.Label(root, "volumeValue", "100 %", new Vector2(-5, -143), new Vector2(190, 30), 20, S.SoftInk);
        var page = new Vector2(420, 80);
        S.Button(root, "backupsButton", "Backups", new Vector2(0, -80), page, S.Accent, fontSize: 30);
        S.Button(root, "transferButton", "Export / import", new Vector2(0, 20), page, S.Accent, fontSize: 30);
        S.Button(root, "statsButton", "Statistics", new Vector2(0, 120), page, S.Accent, fontSize: 30);
        S.Button(root, "keysButton", "Keys", new Vector2(0, 220), page, S.Accent, fontSize: 30);
        S.Label(root, "numbersLabel", "Numbers", new Vector2(-110, 305), new Vector2(260, 56), 30, S.Ink, TextAlign.Left);
        S.Button(root, "numbersButton", "Short", new Vector2(120, 305), new Vector2(220, 64), S.Accent, fontSize: 26);
        S.Button(root, "closeButton", "Close", new Vector2(0, 400), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
