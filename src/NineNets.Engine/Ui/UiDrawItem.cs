using System.Numerics;

namespace NineNets.Engine;

public enum UiDrawKind { Image, Text, RawImage }

/// <summary>
/// One thing the renderer draws for the UI, in canvas units (750 wide, y down), produced by
/// <see cref="UiSystem.CollectDrawList"/> in back-to-front order. Everything the renderer needs is
/// here; it reads <see cref="Source"/> only to tell items apart, never to change them.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }
    /// <summary>The graphic this item was made from.</summary>
    public Graphic Source { get; init; }
    /// <summary>The rectangle on the canvas, the chain's scale applied.</summary>
    public UiRect Rect { get; init; }
    /// <summary>The graphic's colour, tinted by its selectable's state, alpha multiplied by the enclosing groups' alpha.</summary>
    public Color Color { get; init; }
    /// <summary>The chain's scale (product of local scales); sizes below already include it.</summary>
    public Vector2 Scale { get; init; }

    // Images.
    public FillMethod Fill { get; init; }
    /// <summary>Visible part, 0..1 (1 when <see cref="Fill"/> is None).</summary>
    public float FillAmount { get; init; }
    /// <summary>Corner radius in canvas units, scale applied.</summary>
    public float CornerRadius { get; init; }
    public string? Icon { get; init; }

    // Texts.
    public string? Text { get; init; }
    /// <summary>Font size in canvas units, the chain's vertical scale applied.</summary>
    public float FontSize { get; init; }
    public TextAlign Align { get; init; }
    public TextVerticalAlign VerticalAlign { get; init; }
    public bool Bold { get; init; }
    public Color? Outline { get; init; }
    /// <summary>Wrap lines at the rectangle's width (otherwise one line per line break).</summary>
    public bool Wrap { get; init; }

    // Raw images.
    public RenderTarget? Texture { get; init; }
}
