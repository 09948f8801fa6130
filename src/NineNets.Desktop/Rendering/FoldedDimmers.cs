using NineNets.Engine;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// A card's dimmer (a plain black quad of alpha a over the whole canvas) blended over what is below it
/// leaves each of those colours times (1 - a). The same picture comes from drawing everything under it
/// with its colours times (1 - a) and not drawing the dimmer: for an opaque item exactly, for a
/// translucent one of alpha s too, since (dst·(1 - s) + c·s)·(1 - a) = dst·(1 - a)·(1 - s) + c·(1 - a)·s,
/// up to the rounding of one byte. The software renderer then blends no extra layer over the whole
/// window (921,600 pixels at 1280 × 720) while a card is open.
/// A dimmer that does not cover the whole canvas (a card's root scaling in with it) is drawn as it is.
/// </summary>
internal sealed class FoldedDimmers
{
    /// <summary>Per item of the list: what its colours are multiplied by (the product over the folded dimmers after it).</summary>
    private float[] _factor = new float[64];
    private bool[] _folded = new bool[64];
    private int _count;

    /// <summary>What everything drawn before the list (the canvas's clear, a picture under the UI) is multiplied by.</summary>
    public float Background { get; private set; } = 1f;

    /// <summary>True when item <paramref name="index"/> is a dimmer folded into the items under it (not drawn).</summary>
    public bool IsFolded(int index) => index < _count && _folded[index];

    /// <summary>Item <paramref name="index"/>'s colour with the dimmers after it folded in.</summary>
    public RlColor Apply(int index, RlColor color) => index < _count ? Scale(color, _factor[index]) : color;

    /// <summary>A colour times <paramref name="factor"/>, its alpha kept.</summary>
    public static RlColor Scale(RlColor color, float factor) => factor >= 1f ? color
        : new RlColor(Round(color.R * factor), Round(color.G * factor), Round(color.B * factor), color.A);

    private static byte Round(float v) => (byte)MathF.Min(255f, v + 0.5f);

    /// <summary>
    /// Finds the dimmers of a draw list: plain black quads of alpha 1-254 (no icon, fill or rounded corners)
    /// that take in the whole drawn area, <paramref name="left"/> … <paramref name="bottom"/> in canvas units.
    /// </summary>
    public void Find(List<UiDrawItem> items, float left, float top, float right, float bottom)
    {
        int count = items.Count;
        if (_factor.Length < count)
        {
            int size = Math.Max(count, 2 * _factor.Length);
            _factor = new float[size];
            _folded = new bool[size];
        }
        _count = count;
        float f = 1f;
        for (int i = count - 1; i >= 0; i--)
        {
            _factor[i] = f;
            byte a = DimmerAlpha(items[i], left, top, right, bottom);
            _folded[i] = a != 0;
            if (_folded[i]) f *= (255 - a) / 255f;
        }
        Background = f;
    }

    /// <summary>The alpha of a dimmer over the area, 0 when the item is not one.</summary>
    private static byte DimmerAlpha(in UiDrawItem item, float left, float top, float right, float bottom)
    {
        if (item.Kind != UiDrawKind.Image || item.Icon != null || item.Fill != FillMethod.None || item.CornerRadius > 0f) return 0;
        var c = Rl.Color(item.Color);
        if (c.R != 0 || c.G != 0 || c.B != 0 || c.A == 255) return 0;
        var r = item.Rect;
        return r.X <= left && r.Y <= top && r.X + r.Width >= right && r.Y + r.Height >= bottom ? c.A : (byte)0;
    }
}
