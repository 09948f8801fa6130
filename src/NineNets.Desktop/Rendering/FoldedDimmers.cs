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
/// A dimmer that takes in only a part of the canvas (a card's root scaling in with it: the dimmer then
/// stops short of the top and bottom) is folded the same way inside its rectangle only, when
/// <see cref="Find"/> is allowed to: everything under it is drawn twice, clipped to the rectangle with the
/// colours times (1 - a) and clipped to the rest plain (see <see cref="Band"/>). Only one such dimmer is
/// folded; with two or more they are all drawn as they are.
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
    public bool IsFolded(int index) => index < _count && (_folded[index] || index == Band);

    /// <summary>
    /// The list's index of the dimmer folded inside its own rectangle only (-1: none). The items before it
    /// are drawn inside <see cref="BandRect"/> with their colours times <see cref="BandFactor"/> as well.
    /// </summary>
    public int Band { get; private set; } = -1;

    /// <summary>The band dimmer's rectangle, in canvas units.</summary>
    public UiRect BandRect { get; private set; }

    /// <summary>1 - the band dimmer's alpha.</summary>
    public float BandFactor { get; private set; } = 1f;

    /// <summary>Item <paramref name="index"/>'s colour with the dimmers after it folded in.</summary>
    public RlColor Apply(int index, RlColor color) => index < _count ? Scale(color, _factor[index]) : color;

    /// <summary>Item <paramref name="index"/>'s colour where it is drawn inside the band dimmer's rectangle.</summary>
    public RlColor ApplyInBand(int index, RlColor color) => index < _count ? Scale(color, _factor[index] * (index < Band ? BandFactor : 1f)) : color;

    /// <summary>A colour times <paramref name="factor"/>, its alpha kept.</summary>
    public static RlColor Scale(RlColor color, float factor) => factor >= 1f ? color
        : new RlColor(Round(color.R * factor), Round(color.G * factor), Round(color.B * factor), color.A);

    private static byte Round(float v) => (byte)MathF.Min(255f, v + 0.5f);

    /// <summary>
    /// Finds the dimmers of a draw list: plain black quads of alpha 1-254 (no icon, fill or rounded corners)
    /// that take in the whole drawn area, <paramref name="left"/> … <paramref name="bottom"/> in canvas units;
    /// with <paramref name="band"/>, also the one such quad that takes in only a part of it, if there is one.
    /// </summary>
    public void Find(List<UiDrawItem> items, float left, float top, float right, float bottom, bool band = false)
    {
        int count = items.Count;
        if (_factor.Length < count)
        {
            int size = Math.Max(count, 2 * _factor.Length);
            _factor = new float[size];
            _folded = new bool[size];
        }
        _count = count;
        Band = -1;
        BandFactor = 1f;
        int partial = 0;
        float f = 1f;
        for (int i = count - 1; i >= 0; i--)
        {
            _factor[i] = f;
            byte a = DimmerAlpha(items[i], left, top, right, bottom);
            _folded[i] = a != 0;
            if (_folded[i]) f *= (255 - a) / 255f;
            else if (band && PartDimmerAlpha(items[i], left, top, right, bottom) is var pa and not 0)
            {
                partial++;
                Band = i;
                BandRect = items[i].Rect;
                BandFactor = (255 - pa) / 255f;
            }
        }
        if (partial != 1) { Band = -1; BandFactor = 1f; }
        Background = f;
    }

    /// <summary>The alpha of a dimmer that overlaps the area without taking it all in, 0 when the item is not one.</summary>
    private static byte PartDimmerAlpha(in UiDrawItem item, float left, float top, float right, float bottom)
    {
        var r = item.Rect;
        if (!(r.Width > 0f) || !(r.Height > 0f) || r.X >= right || r.Y >= bottom || r.X + r.Width <= left || r.Y + r.Height <= top) return 0;
        return PlainDimmerAlpha(item);
    }

    /// <summary>The alpha of a dimmer over the area, 0 when the item is not one.</summary>
    private static byte DimmerAlpha(in UiDrawItem item, float left, float top, float right, float bottom)
    {
        var r = item.Rect;
        return r.X <= left && r.Y <= top && r.X + r.Width >= right && r.Y + r.Height >= bottom ? PlainDimmerAlpha(item) : (byte)0;
    }

    /// <summary>The alpha of a plain black translucent quad wherever it lies, 0 when the item is not one.</summary>
    private static byte PlainDimmerAlpha(in UiDrawItem item)
    {
        if (item.Kind != UiDrawKind.Image || item.Icon != null || item.Fill != FillMethod.None || item.CornerRadius > 0f) return 0;
        var c = Rl.Color(item.Color);
        return c.R != 0 || c.G != 0 || c.B != 0 || c.A == 255 ? (byte)0 : c.A;
    }
}
