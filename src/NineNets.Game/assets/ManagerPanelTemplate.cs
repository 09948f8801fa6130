using System.Numerics;
using NineNets.Engine;
using S = NineNets.Assets.PanelTemplatesStyle;

namespace NineNets.Assets;

/// <summary>
/// "managerpanel": the offline-earnings card. Widgets: "goldText1" (the running "+" counter beside a coin),
/// "managerSlider" (the time bar, 0 to ten hours, with its end marker "managerSlider/Handle"), "timeText"
/// (the time away on the bar, "3h 20m of 10h"), "goldText" (the base amount), "managerGoldText" (what a
/// switched-on manager yields), the bonus bar "managerJiangLiSlider" (kept, not shown), "managerToggle" with
/// "toggleText", "getManagerButton", "conllectButton" ("Collect ×2" with the advert icon) and "closeBtn".
/// </summary>
public static class ManagerPanelTemplate
{
    public const string Name = "managerpanel";
    /// <summary>The time bar's full length: ten hours.</summary>
    public const float TimeBarSeconds = 36000;

    public static GameObject Build(World world)
    {
        var root = S.Root(world, Name, new Vector2(640, 940));
        S.Title(root, "Welcome back!", -410);
        S.Label(root, "Subtitle", "Your ground kept earning while you were away", new Vector2(0, -356), new Vector2(580, 36), 22);
        S.Amount(root, "goldText1", "+0", new Vector2(0, -272), S.AmountSize, 320);

        S.Label(root, "timeCaption", "Time away", new Vector2(0, -192), new Vector2(520, 32), S.SmallSize + 2);
        var bar = S.Bar(root, "managerSlider", new Vector2(0, -146), new Vector2(520, 34), TimeBarSeconds, 0);
        var handle = Widgets.Image(bar.Transform, "Handle", Anchors.Left, Vector2.Zero, new Vector2(44, 44), S.Gold, 22);
        handle.RaycastTarget = false;
        bar.HandleRect = handle.GetComponent<RectTransform>();
        S.Label(root, "timeText", "0m of 10h", new Vector2(0, -100), new Vector2(520, 34), 24, S.Ink);

        S.Label(root, "baseCaption", "Base", new Vector2(-150, -22), new Vector2(270, 32), S.SmallSize + 2);
        S.Label(root, "managerCaption", "With manager ×2.5", new Vector2(150, -22), new Vector2(270, 32), S.SmallSize + 2);
        S.Amount(root, "goldText", "0", new Vector2(-150, 26), 40, 180);
        S.Amount(root, "managerGoldText", "0", new Vector2(150, 26), 40, 180);
        // The bonus bar stays in the template but is not drawn: a bar that is full whatever the amount tells nothing.
        S.Bar(root, "managerJiangLiSlider", new Vector2(150, 72), new Vector2(230, 14), 1, 1, S.Gold).GameObject.SetActive(false);

        S.Switch(root, "managerToggle", new Vector2(-120, 158));
        S.Label(root, "toggleText", "Manager:Off", new Vector2(80, 158), new Vector2(260, 56), 28, S.Ink, TextAlign.Left);

        S.Button(root, "getManagerButton", "Hire a manager: free", new Vector2(0, 246), new Vector2(380, 72), Color.Hex(0xD98C00), fontSize: 28);
        S.Button(root, "conllectButton", "Collect ×2", new Vector2(0, 338), new Vector2(420, 92), S.Accent, icon: "ad", fontSize: 34);
        S.Button(root, "closeBtn", "Close", new Vector2(0, 424), new Vector2(240, 60), S.Muted, fontSize: 26);
        return root;
    }
}
