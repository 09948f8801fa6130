using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// How an image shows only part of itself: horizontally from the left edge, vertically from the bottom
/// edge, or as a ring segment from the top, clockwise.
/// </summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A filled (optionally rounded) rectangle in one colour, with an optional icon and partial fill.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The visible part, clamped to 0..1; used when <see cref="Fill"/> is not None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Corner radius in canvas units (0: square; half the height: pill).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Optional icon drawn by the renderer inside the rectangle ("coin", "gear", "ad", ...).</summary>
    public string? Icon { get; set; }

    public override UiDrawKind Kind => UiDrawKind.Image;

    protected override void CopySettings(Graphic from)
    {
        var image = (Image)from;
        Fill = image.Fill;
        FillAmount = image.FillAmount;
        CornerRadius = image.CornerRadius;
        Icon = image.Icon;
    }

    internal override UiDrawItem ToDrawItem(UiRect rect, Vector2 scale, Color color) => new()
    {
        Kind = UiDrawKind.Image, Source = this, Rect = rect, Color = color, Scale = scale,
        Fill = Fill, FillAmount = Fill == FillMethod.None ? 1f : _fillAmount,
        CornerRadius = CornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)), Icon = Icon,
    };
}
