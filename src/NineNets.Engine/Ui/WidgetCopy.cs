namespace NineNets.Engine;

/// <summary>
/// Copies a small UI hierarchy made of rectangles, images and texts (a floating label or a touch ripple
/// kept in a template as a hidden original and copied for every use).
/// </summary>
public static class WidgetCopy
{
    /// <summary>
    /// A copy of <paramref name="original"/> and its children under <paramref name="parent"/>, as the
    /// last child: names, active flags, positions, scales, rectangles and graphics (each with every setting,
    /// see <see cref="Graphic.CopyFrom"/>). Other components are not copied.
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
                    to.GetOrAddComponent<RectTransform>().CopyFrom(r);
                    break;
                case Image i:
                    to.AddComponent<Image>().CopyFrom(i);
                    break;
                case Text t:
                    to.AddComponent<Text>().CopyFrom(t);
                    break;
                case RawImage raw:
                    to.AddComponent<RawImage>().CopyFrom(raw);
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
