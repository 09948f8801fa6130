using System.Numerics;

namespace NineNets.Engine;

/// <summary>Shows a render target (the field camera's picture), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    public RenderTarget? Texture { get; set; }

    public override UiDrawKind Kind => UiDrawKind.RawImage;

    protected override void CopySettings(Graphic from) => Texture = ((RawImage)from).Texture;

    internal override UiDrawItem ToDrawItem(UiRect rect, Vector2 scale, Color color) => new()
    {
        Kind = UiDrawKind.RawImage, Source = this, Rect = rect, Color = color, Scale = scale, FillAmount = 1f,
        Texture = Texture,
    };
}
