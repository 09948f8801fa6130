using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Short builders for UI templates. Each creates one UI object named <c>name</c> under <c>parent</c>,
/// pinned to <c>anchor</c> of the parent (see <see cref="Anchors"/>) with its pivot at its own centre,
/// its centre <c>pos</c> canvas units from the anchor point (y down) and the given size, and returns the
/// main component. Change the returned rectangle for other layouts (<see cref="RectTransform.SetStretch"/>,
/// <see cref="RectTransform.SetFrame"/>).
/// </summary>
public static class Widgets
{
    /// <summary>An empty UI object.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(parent.GameObject.World, name, parent);
        rt.SetAnchor(anchor);
        rt.Pivot = Anchors.Center;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An empty UI object stretched over its parent (a page, a panel root, a group).</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = RectTransform.Create(parent.GameObject.World, name, parent);
        rt.SetStretch();
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        float cornerRadius = 0, string? icon = null)
    {
        var img = Rect(parent, name, anchor, pos, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.Icon = icon;
        return img;
    }

    /// <summary>A label (not a pointer target).</summary>
    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string value,
        float fontSize = 28, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var text = Rect(parent, name, anchor, pos, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Align = align;
        return text;
    }

    /// <summary>A picture of a render target; not a pointer target, so touches pass through to whatever lies below.</summary>
    public static RawImage RawImage(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var raw = Rect(parent, name, anchor, pos, size).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>
    /// A button: an <see cref="Engine.Image"/> (its target graphic) and a <see cref="Engine.Button"/> on one object,
    /// with, when <paramref name="label"/> is given, a stretched child label named "Text".
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        string? label = null, float fontSize = 28, Color? labelColor = null, float cornerRadius = 0)
    {
        var img = Image(parent, name, anchor, pos, size, color, cornerRadius);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (label != null) StretchedText(img.Transform, "Text", label, fontSize, labelColor ?? Color.White);
        return button;
    }

    /// <summary>
    /// A toggle: the toggle object, a stretched child "Background" image (the target graphic) and, inside it,
    /// a child "Checkmark" image inset by a sixth of the smaller side (the check graphic, drawn while on).
    /// </summary>
    public static Toggle Toggle(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Color background, Color check, bool isOn = false, ToggleGroup? group = null, float cornerRadius = 0)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var bg = StretchedImage(rt.Transform, "Background", background, cornerRadius);
        float inset = MathF.Min(size.X, size.Y) / 6f;
        var mark = StretchedImage(bg.Transform, "Checkmark", check, MathF.Max(0, cornerRadius - inset));
        mark.GetComponent<RectTransform>()!.SetStretch(inset, inset, inset, inset);
        mark.RaycastTarget = false;
        toggle.TargetGraphic = bg;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: the slider object with a stretched child "Background" image, a stretched child
    /// "Fill Area" and inside it the "Fill" image (the fill rectangle, as wide as the value).
    /// </summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Color background, Color fill, float min = 0, float max = 1, float value = 0, float cornerRadius = 0)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        var slider = rt.GameObject.AddComponent<Slider>();
        var bg = StretchedImage(rt.Transform, "Background", background, cornerRadius);
        var area = Stretch(rt.Transform, "Fill Area");
        var fillImage = StretchedImage(area.Transform, "Fill", fill, cornerRadius);
        slider.TargetGraphic = bg;
        slider.FillRect = fillImage.GetComponent<RectTransform>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>An image stretched over its parent.</summary>
    public static Image StretchedImage(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var img = Stretch(parent, name).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text StretchedText(Transform parent, string name, string value, float fontSize = 28, Color? color = null)
    {
        var text = Stretch(parent, name).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        return text;
    }

    /// <summary>The object's rectangle, added (pinned to the parent's centre, 100 × 100) when it has none.</summary>
    public static RectTransform Rect(this GameObject go) => go.GetOrAddComponent<RectTransform>();
}
