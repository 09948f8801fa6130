using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "getmanagerpanel": the offer to hire the manager. Widgets: "goldText12" (the bonus, large),
/// "goldText" (what the manager does), "managerSlider2" with its marker "managerSlider2/Handle" (kept in the
/// template, not shown), "managerToggle2" (on once the manager is hired), "hireTheMnagaerMnagaerBtn" and
/// "closeMainBtn".
/// </summary>
public static class GetManagerPanelTemplate
{
    public const string Name = "getmanagerpanel";

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(620, 760));
        S.Title(root, "Hire a manager", -320);
        var bonus = S.Label(root, "goldText12", "×2.5", new Vector2(0, -220), new Vector2(400, 96), 80, S.Gold);
        bonus.Bold = true;
        bonus.Outline = S.GoldOutline;
        var about = S.Label(root, "goldText", "A manager runs the ground while you are away:\noffline earnings ×2.5.",
            new Vector2(0, -120), new Vector2(520, 90), S.LabelSize, S.Ink);
        about.Wrap = true;

        var bar = S.Bar(root, "managerSlider2", new Vector2(0, -30), new Vector2(480, 30), 1, 1, S.Gold);
        var handle = Widgets.Image(bar.Transform, "Handle", Anchors.Right, Vector2.Zero, new Vector2(46, 46), Color.White, 23, "coin");
        handle.RaycastTarget = false;
        bar.HandleRect = handle.GetComponent<RectTransform>();
        // Kept in the template, not drawn: a bar that is always full shows no quantity.
        bar.GameObject.SetActive(false);

        S.Label(root, "managerLabel", "Manager", new Vector2(-80, 60), new Vector2(220, 56), 30, S.Ink, TextAlign.Right);
        var toggle = S.Switch(root, "managerToggle2", new Vector2(110, 60));
        // It shows whether the manager is hired; the player switches the manager from the main panel.
        var graphics = new List<Graphic>();
        toggle.GameObject.GetComponentsInChildren(graphics);
        foreach (var g in graphics) g.RaycastTarget = false;

        S.Button(root, "hireTheMnagaerMnagaerBtn", "Hire for free", new Vector2(0, 190), new Vector2(400, 96), S.Accent, fontSize: 36);
        S.Button(root, "closeMainBtn", "Close", new Vector2(0, 300), new Vector2(260, 68), S.Muted, fontSize: 28);
        return root;
    }
}
