using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>"settingpanel": the settings card. Widgets: "vabrationToggle" (a switch beside its label) and "closeButton".</summary>
public static class SettingPanelTemplate
{
    public const string Name = "settingpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(600, 440));
        S.Title(root, "Settings", -150);
        S.Label(root, "vabrationLabel", "Vibration", new Vector2(-90, -30), new Vector2(300, 56), 30, S.Ink, TextAlign.Left);
        S.Switch(root, "vabrationToggle", new Vector2(170, -30), isOn: true);
        S.Button(root, "closeButton", "Close", new Vector2(0, 130), new Vector2(300, 80), S.Accent, fontSize: 30);
        return root;
    }
}
