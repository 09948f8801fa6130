using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "compactpanel": the compact window's view, for a landscape canvas 750 units wide. "fieldImage" shows the
/// field picture cut to the band of the stations (the rest falls outside the canvas); over it, at the top
/// left, a plate with the coin, "goldText" and "incomeText"; at the top right "restoreButton"; at the bottom
/// right the compact window's own "soundToggle" with its label.
/// </summary>
public static class CompactPanelTemplate
{
    public const string Name = "compactpanel";

    /// <summary>How far above the canvas's centre the field picture's centre sits: the stations' band is in view.</summary>
    public const float FieldShift = -70;

    private static readonly Color Plate = new(0.05f, 0.08f, 0.06f, 0.55f);

    public static GameObject Build(World world)
    {
        var root = world.CreateObject(Name);
        var rt = root.AddComponent<RectTransform>();
        rt.Pivot = Anchors.Center;
        rt.SetStretch();
        var t = root.Transform;

        // Catches every press that misses the widgets, so nothing under the view is reached.
        Widgets.StretchedImage(t, "Background", Color.Hex(0x1B2430)).RaycastTarget = true;
        Widgets.RawImage(t, "fieldImage", Anchors.Center, new Vector2(0, FieldShift), new Vector2(Camera.CanvasWidth, Camera.CanvasHeight));

        Widgets.Image(t, "goldPlate", Anchors.TopLeft, new Vector2(182, 74), new Vector2(340, 124), Plate, 30).RaycastTarget = false;
        Widgets.Image(t, "goldCoin", Anchors.TopLeft, new Vector2(52, 50), new Vector2(50, 50), Color.White, 25, "coin").RaycastTarget = false;
        var gold = Widgets.Text(t, "goldText", Anchors.TopLeft, new Vector2(250, 50), new Vector2(320, 64), "0", 50, S.Gold, TextAlign.Left);
        gold.Bold = true;
        gold.Outline = S.GoldOutline;
        var income = Widgets.Text(t, "incomeText", Anchors.TopLeft, new Vector2(192, 106), new Vector2(300, 44), "… / min", 30,
            Color.Hex(0xE8F5E0), TextAlign.Left);
        income.Bold = true;

        S.Button(root, "restoreButton", "Full window", Vector2.Zero, new Vector2(230, 72), S.Accent, fontSize: 28)
            .GetComponent<RectTransform>()!.Place(Anchors.TopRight, new Vector2(-135, 52));

        Widgets.Image(t, "soundPlate", Anchors.BottomRight, new Vector2(-128, -46), new Vector2(236, 76), Plate, 38).RaycastTarget = false;
        Widgets.Text(t, "soundLabel", Anchors.BottomRight, new Vector2(-172, -46), new Vector2(110, 50), "Sound", 26, Color.White, TextAlign.Left).Bold = true;
        S.Switch(root, "soundToggle", Vector2.Zero).GetComponent<RectTransform>()!.Place(Anchors.BottomRight, new Vector2(-74, -46));
        return root;
    }

    private static void Place(this RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.SetAnchor(anchor);
        rt.AnchoredPosition = pos;
    }
}
