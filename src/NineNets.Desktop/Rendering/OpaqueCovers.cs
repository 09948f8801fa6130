using NineNets.Engine;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// The parts of a frame's UI draw list that are drawn opaque (a plain rectangle of full alpha, or the
/// cross of a rounded one: its middle band and its band between the corners), so that what an earlier
/// item would draw under them can be left out: a card's shadow and border are drawn only where they
/// show around its face, the dimmer only around the card, the drawer's plate only between its lines.
/// Every pixel of the picture stays the same: a pixel under an opaque later quad ends up in that quad's
/// colour whatever was blended into it before. The software renderer pays for every blended pixel.
/// </summary>
internal sealed class OpaqueCovers
{
    /// <summary>
    /// How far a cover is drawn in from the opaque quad it stands for, in canvas units: the pieces left
    /// reach a hair under it, so a pixel on its edge is drawn by both (and ends in the cover's colour)
    /// rather than by neither, whatever the rounding of the edge.
    /// </summary>
    internal const float Inset = 1f / 64f;

    internal readonly record struct Cover(int Index, float Left, float Top, float Right, float Bottom);

    private readonly List<Cover> _covers = new();

    /// <summary>The covers as drawn over (a hair inside the opaque quads).</summary>
    internal IEnumerable<Cover> All => _covers.Select(c => Shrunk(c, Inset));

    public void Clear() => _covers.Clear();

    /// <summary>
    /// Adds what item <paramref name="index"/> of the draw list covers: an image of full alpha with no
    /// icon and no fill, drawn as one quad (<paramref name="radius"/> 0) or as the three bands of a rounded
    /// rectangle (radius at most half the shorter side). Items must be added in draw order.
    /// </summary>
    public void AddRect(int index, float x, float y, float w, float h, float radius)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        float r = MathF.Min(MathF.Max(radius, 0f), MathF.Min(w, h) / 2f);
        if (r <= 0f)
        {
            Add(index, x, y, x + w, y + h);
            return;
        }
        Add(index, x + r, y, x + w - r, y + h);
        Add(index, x, y + r, x + w, y + h - r);
    }

    private void Add(int index, float left, float top, float right, float bottom)
    {
        if (right - left > 2f * Inset && bottom - top > 2f * Inset) _covers.Add(new Cover(index, left, top, right, bottom));
    }

    /// <summary>The first cover of an item drawn after item <paramref name="index"/> (the count when none is).</summary>
    private int After(int index)
    {
        int lo = 0, hi = _covers.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_covers[mid].Index <= index) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>True when one cover of a later item holds the whole rectangle: an item drawn only there never shows.</summary>
    public bool Hides(int index, float left, float top, float right, float bottom)
    {
        for (int k = After(index); k < _covers.Count; k++)
        {
            var c = Shrunk(_covers[k], Inset);
            if (c.Left <= left && c.Top <= top && c.Right >= right && c.Bottom >= bottom) return true;
        }
        return false;
    }

    /// <summary>
    /// The parts of a quad of item <paramref name="index"/> that no later cover hides, into
    /// <paramref name="pieces"/> (cleared first): rectangles that do not overlap one another (a blended
    /// pixel is drawn once), whose edges are the quad's own or a cover's, and which with the covers take in
    /// the whole quad. With <paramref name="exact"/> the covers are taken at the quads' own edges rather
    /// than a hair inside them (what can show, to within a pixel, rather than what to draw).
    /// </summary>
    public void Split(int index, float left, float top, float right, float bottom, List<(float Left, float Top, float Right, float Bottom)> pieces,
        bool exact = false)
    {
        pieces.Clear();
        if (right > left && bottom > top) SplitFrom(After(index), exact ? 0f : Inset, left, top, right, bottom, pieces);
    }

    /// <summary>
    /// Widens the box <paramref name="left"/> … <paramref name="bottom"/> (fractions of the rectangle's sides,
    /// start with left and top at float.MaxValue, right and bottom at float.MinValue) to take in what no cover of
    /// a later item hides of item <paramref name="index"/>'s rectangle, the covers at their quads' own edges.
    /// </summary>
    public void Shown(int index, float x, float y, float w, float h, List<(float Left, float Top, float Right, float Bottom)> pieces,
        ref float left, ref float top, ref float right, ref float bottom)
    {
        Split(index, x, y, x + w, y + h, pieces, exact: true);
        foreach (var (l, t, r, b) in pieces)
        {
            left = MathF.Min(left, (l - x) / w);
            right = MathF.Max(right, (r - x) / w);
            top = MathF.Min(top, (t - y) / h);
            bottom = MathF.Max(bottom, (b - y) / h);
        }
    }

    private static Cover Shrunk(in Cover c, float by) => c with { Left = c.Left + by, Top = c.Top + by, Right = c.Right - by, Bottom = c.Bottom - by };

    private void SplitFrom(int from, float inset, float left, float top, float right, float bottom, List<(float, float, float, float)> pieces)
    {
        for (int k = from; k < _covers.Count; k++)
        {
            var c = Shrunk(_covers[k], inset);
            if (c.Left >= right || c.Right <= left || c.Top >= bottom || c.Bottom <= top) continue;
            // Above and below the cover across the whole width; beside it in the rows between.
            if (c.Top > top) SplitFrom(k + 1, inset, left, top, right, c.Top, pieces);
            if (c.Bottom < bottom) SplitFrom(k + 1, inset, left, c.Bottom, right, bottom, pieces);
            float t = MathF.Max(top, c.Top), b = MathF.Min(bottom, c.Bottom);
            if (c.Left > left) SplitFrom(k + 1, inset, left, t, c.Left, b, pieces);
            if (c.Right < right) SplitFrom(k + 1, inset, c.Right, t, right, b, pieces);
            return;
        }
        pieces.Add((left, top, right, bottom));
    }
}
