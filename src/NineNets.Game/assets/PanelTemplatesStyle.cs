using System.Numerics;
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>
/// The shared look of the reward and dialog panels: a full-canvas dimmer that catches every press, a
/// centred cream card with a soft shadow, a title, gold amounts in large type beside a coin, and
/// pill-shaped buttons in the accent colour. Widgets are placed from the canvas centre (y down) and are
/// direct children of the panel root, so scripts reach them as "panelname/widgetName".
/// </summary>
internal static class PanelTemplatesStyle
{
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Card = Color.Hex(0xFFF8E7);
    public static readonly Color CardEdge = Color.Hex(0xE9DCC0);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);
    public static readonly Color Ink = Color.Hex(0x3E2C1C);
    public static readonly Color SoftInk = Color.Hex(0x7A6650);
    public static readonly Color Gold = Color.Hex(0xF2A900);
    public static readonly Color GoldOutline = Color.Hex(0x6B4A00);
    public static readonly Color Accent = Color.Hex(0x2E9E4F);
    public static readonly Color Muted = Color.Hex(0xA89A86);
    public static readonly Color BarBack = Color.Hex(0xE3D6BA);
    public static readonly Color BarFill = Color.Hex(0x5BB974);
    public static readonly Color ToggleOff = Color.Hex(0xC9BBA3);

    public const float TitleSize = 44;
    /// <summary>How far the dimmer reaches past each side of the canvas.</summary>
    public const float DimmerReach = 800;
    public const float AmountSize = 64;
    public const float LabelSize = 26;
    public const float SmallSize = 20;

    /// <summary>
    /// The panel root: stretched over the canvas with its pivot at the centre (scale tweens grow it from the
    /// middle), a dimmer child that is a pointer target so nothing under the panel gets the presses, and the
    /// card with its shadow. Returns the root.
    /// </summary>
    public static GameObject Root(World world, string templateName, Vector2 cardSize)
    {
        var root = world.CreateObject(templateName);
        var rt = root.AddComponent<RectTransform>();
        rt.Pivot = Anchors.Center;
        rt.SetStretch();

        var dim = Widgets.StretchedImage(root.Transform, "Dimmer", Dimmer);
        dim.RaycastTarget = true;
        // Reaching a canvas width past both sides, so a card sliding in or out (the hire offer) never
        // shows the dimmer's edge; it darkens further over another card.
        dim.GetComponent<RectTransform>()!.SetStretch(-DimmerReach, 0, -DimmerReach, 0);
        dim.GameObject.AddComponent<NineNets.Ui.Panels.StackedDimmer>();

        var shadow = Widgets.Image(root.Transform, "CardShadow", Anchors.Center, new Vector2(0, 10), cardSize + new Vector2(8, 8), Shadow, 40);
        shadow.RaycastTarget = false;
        Widgets.Image(root.Transform, "CardEdge", Anchors.Center, Vector2.Zero, cardSize + new Vector2(6, 6), CardEdge, 39).RaycastTarget = false;
        Widgets.Image(root.Transform, "Card", Anchors.Center, Vector2.Zero, cardSize, Card, 36);
        return root;
    }

    public static Text Title(GameObject root, string value, float y, float width = 540)
    {
        var t = Widgets.Text(root.Transform, "Title", Anchors.Center, new Vector2(0, y), new Vector2(width, 64), value, TitleSize, Ink);
        t.Bold = true;
        return t;
    }

    public static Text Label(GameObject root, string name, string value, Vector2 pos, Vector2 size, float fontSize = LabelSize,
        Color? color = null, TextAlign align = TextAlign.Center)
        => Widgets.Text(root.Transform, name, Anchors.Center, pos, size, value, fontSize, color ?? SoftInk, align);

    /// <summary>
    /// A gold amount: a coin icon (named <paramref name="name"/> + "Coin") and the amount text
    /// <paramref name="name"/>, left-aligned just right of the coin so the pair reads as one.
    /// <paramref name="width"/> is the width of the pair for an amount of usual length ("+360K"), centred
    /// on <paramref name="center"/>; the text's rectangle reaches further right so longer amounts still fit.
    /// </summary>
    public static Text Amount(GameObject root, string name, string value, Vector2 center, float fontSize, float width)
    {
        float coin = fontSize * 1.05f;
        // The coin sits left of the row's centre; the text starts after it.
        float left = center.X - width / 2;
        Widgets.Image(root.Transform, name + "Coin", Anchors.Center, new Vector2(left + coin / 2, center.Y), new Vector2(coin, coin),
            Color.White, coin / 2, "coin").RaycastTarget = false;
        float textWidth = width - coin - 12 + fontSize * 1.5f;
        var text = Widgets.Text(root.Transform, name, Anchors.Center, new Vector2(left + coin + 12 + textWidth / 2, center.Y),
            new Vector2(textWidth, fontSize * 1.3f), value, fontSize, Gold, TextAlign.Left);
        text.Bold = true;
        text.Outline = GoldOutline;
        return text;
    }

    /// <summary>A pill button with a centred label; with <paramref name="icon"/> a small icon left of the label.</summary>
    public static Button Button(GameObject root, string name, string label, Vector2 pos, Vector2 size, Color color,
        string? icon = null, float fontSize = 30)
    {
        var button = Widgets.Button(root.Transform, name, Anchors.Center, pos, size, color, icon == null ? label : null,
            fontSize, Color.White, size.Y / 2);
        var label0 = button.GameObject.Find("Text")?.GetComponent<Text>();
        if (label0 != null) label0.Bold = true;
        if (icon != null)
        {
            float side = size.Y * 0.56f;
            var iconImage = Widgets.Image(button.Transform, "Icon", Anchors.Left, new Vector2(size.Y * 0.62f, 0), new Vector2(side, side),
                Color.White, 8, icon);
            iconImage.RaycastTarget = false;
            var text = Widgets.Text(button.Transform, "Text", Anchors.Center, new Vector2(side * 0.45f, 0),
                new Vector2(size.X - side * 2, size.Y), label, fontSize, Color.White);
            text.Bold = true;
        }
        return button;
    }

    /// <summary>A toggle drawn as a switch: a pill track, green while on, with a knob at the side it is set to and "On" or "Off".</summary>
    public static Toggle Switch(GameObject root, string name, Vector2 pos, bool isOn = false)
    {
        var size = new Vector2(112, 56);
        var toggle = Widgets.Toggle(root.Transform, name, Anchors.Center, pos, size, ToggleOff, Accent, isOn, cornerRadius: size.Y / 2);
        NineNets.Ui.Panels.SwitchLook.Dress(toggle, Ink, Color.White);
        return toggle;
    }

    /// <summary>A bar that only shows a value: its graphics are not pointer targets, so it cannot be dragged.</summary>
    public static Slider Bar(GameObject root, string name, Vector2 pos, Vector2 size, float max, float value, Color? fill = null)
    {
        var slider = Widgets.Slider(root.Transform, name, Anchors.Center, pos, size, BarBack, fill ?? BarFill, 0, max, value, size.Y / 2);
        var graphics = new List<Graphic>();
        slider.GameObject.GetComponentsInChildren(graphics);
        foreach (var g in graphics) g.RaycastTarget = false;
        slider.Interactable = false;
        // Not interactable only to keep the pointer off it; keep its normal colour.
        slider.DisabledTint = Color.White;
        return slider;
    }
}
