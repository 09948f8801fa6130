using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Base of everything the UI draws. A graphic is drawn (and can be hit by the pointer) only while its object
/// is active in the hierarchy and the component is enabled; it is placed by the object's
/// <see cref="Engine.RectTransform"/>, or fills its parent's rectangle when the object has none.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic. Hits ignore colour and alpha: an invisible target still catches presses.</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform? RectTransform => GetComponent<RectTransform>();
    public abstract UiDrawKind Kind { get; }

    /// <summary>The selectable whose state (pressed, not interactable) tints this graphic.</summary>
    internal Selectable? TintSource;
    /// <summary>Set by a toggle on its check graphic while the toggle is off.</summary>
    internal bool HiddenByToggle;

    internal Color DrawColor(float groupAlpha)
    {
        var c = Color;
        if (TintSource is { IsDestroyed: false } s)
        {
            var t = s.CurrentTint;
            c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
        return c with { A = c.A * groupAlpha };
    }

    internal abstract UiDrawItem ToDrawItem(UiRect rect, Vector2 scale, Color color);

    /// <summary>
    /// Takes every setting of <paramref name="from"/>, a graphic of the same kind: what a copy of a widget
    /// needs (see <see cref="WidgetCopy"/>). Links to other objects (a toggle's or a button's tint) are not copied.
    /// </summary>
    public void CopyFrom(Graphic from)
    {
        if (from.GetType() != GetType()) throw new ArgumentException("a " + GetType().Name + " cannot copy a " + from.GetType().Name, nameof(from));
        Color = from.Color;
        RaycastTarget = from.RaycastTarget;
        CopySettings(from);
        Enabled = from.Enabled;
    }

    /// <summary>Copies the settings of this kind of graphic; <paramref name="from"/> is of the same type.</summary>
    protected abstract void CopySettings(Graphic from);
}
