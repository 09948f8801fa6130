using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

/// <summary>
/// Copies a small UI hierarchy made of rectangles, images and texts (the panel's floating gold label
/// and touch ripple are kept in the template as hidden originals and copied for every use).
/// </summary>
public static class UiCopy
{
    /// <summary>
    /// A copy of <paramref name="original"/> and its children under <paramref name="parent"/>, as the
    /// last child: names, active flags, rectangles, scales, images and texts. Other components are not copied.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform parent)
    {
        var copy = original.World.CreateObject(original.Name, parent);
        CopyInto(original, copy);
        return copy;
    }

    private static void CopyInto(GameObject from, GameObject to)
    {
        to.Transform.LocalScale = from.Transform.LocalScale;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        foreach (var c in from.Components)
        {
            switch (c)
            {
                case RectTransform r:
                    var rt = to.GetOrAddComponent<RectTransform>();
                    rt.AnchorMin = r.AnchorMin;
                    rt.AnchorMax = r.AnchorMax;
                    rt.Pivot = r.Pivot;
                    rt.AnchoredPosition = r.AnchoredPosition;
                    rt.SizeDelta = r.SizeDelta;
                    break;
                case Image i:
                    var img = to.AddComponent<Image>();
                    img.Color = i.Color;
                    img.RaycastTarget = i.RaycastTarget;
                    img.Fill = i.Fill;
                    img.FillAmount = i.FillAmount;
                    img.CornerRadius = i.CornerRadius;
                    img.Icon = i.Icon;
                    img.Enabled = i.Enabled;
                    break;
                case Text t:
                    var text = to.AddComponent<Text>();
                    text.Color = t.Color;
                    text.RaycastTarget = t.RaycastTarget;
                    text.Value = t.Value;
                    text.FontSize = t.FontSize;
                    text.Align = t.Align;
                    text.VerticalAlign = t.VerticalAlign;
                    text.Bold = t.Bold;
                    text.Outline = t.Outline;
                    text.Wrap = t.Wrap;
                    text.Enabled = t.Enabled;
                    break;
            }
        }
        foreach (var child in from.Transform.Children)
        {
            var childCopy = to.World.CreateObject(child.GameObject.Name, to.Transform);
            CopyInto(child.GameObject, childCopy);
        }
        if (!from.ActiveSelf) to.SetActive(false);
    }
}
