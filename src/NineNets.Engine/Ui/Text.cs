using System.Numerics;

namespace NineNets.Engine;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A label. Not a pointer target unless asked (labels sit on buttons and over the field).</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>Colour of a thin outline around the glyphs, or none.</summary>
    public Color? Outline { get; set; }
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }

    public override UiDrawKind Kind => UiDrawKind.Text;

    protected override void CopySettings(Graphic from)
    {
        var text = (Text)from;
        Value = text.Value;
        FontSize = text.FontSize;
        Align = text.Align;
        VerticalAlign = text.VerticalAlign;
        Bold = text.Bold;
        Outline = text.Outline;
        Wrap = text.Wrap;
    }

    internal override UiDrawItem ToDrawItem(UiRect rect, Vector2 scale, Color color) => new()
    {
        Kind = UiDrawKind.Text, Source = this, Rect = rect, Color = color, Scale = scale, FillAmount = 1f,
        Text = Value, FontSize = FontSize * MathF.Abs(scale.Y), Align = Align, VerticalAlign = VerticalAlign,
        Bold = Bold, Outline = Outline, Wrap = Wrap,
    };
}
