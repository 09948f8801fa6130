using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Outlined labels as pictures: each distinct outlined text (its words, font, size, colours and the
/// window's scale) is drawn once, outline and fill, into a small render texture at the window's pixel
/// size, and from then on reaches the screen as one quad until it changes. Drawn directly, an outlined
/// label costs nine passes over its glyphs (eight offset copies in the outline colour, then the fill).
/// The pictures hold premultiplied colour, so a label fading out is the same picture drawn with a
/// smaller alpha. Pictures not drawn for a while go back to a small pool of textures by size.
/// </summary>
internal sealed unsafe class OutlinedTextCache : IDisposable
{
    /// <summary>Frames a picture is kept after it was last drawn.</summary>
    private const int KeepFrames = 120;
    /// <summary>Textures kept for reuse once their labels are gone.</summary>
    private const int PoolLimit = 48;
    /// <summary>Texture sizes are rounded up to these steps, so a label whose text changes (a counter) finds a free texture of its size.</summary>
    private const int StepX = 32, StepY = 16;

    // GL blend constants for the separate blend used while drawing into a picture.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    internal readonly record struct Key(string Text, int Atlas, float Size, float Scale, uint Fill, uint Outline);

    private sealed class Entry
    {
        public RenderTexture2D Target;
        /// <summary>Where the text's origin sits in the picture, in pixels from its top left.</summary>
        public int PadX, PadY;
        public long LastUsed;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _expired = new();
    private readonly List<RenderTexture2D> _pool = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Called once per drawn frame, before any picture is drawn: forgets pictures unused for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) _expired.Add(key);
        foreach (var key in _expired)
        {
            Release(_entries[key].Target);
            _entries.Remove(key);
        }
        _expired.Clear();
    }

    public static Key KeyOf(string text, int atlas, float size, float scale, RlColor fill, RlColor outline) =>
        new(text, atlas, size, scale, Pack(fill), Pack(outline));

    /// <summary>
    /// Makes the picture of a label when it has none. Draws into a render texture, so it must not be
    /// called inside a 2D camera or a scissor (the window's state is reset afterwards).
    /// </summary>
    public void Prepare(in Key key, Font font, sbyte* utf8, float spacing, Vector2 measure)
    {
        if (_entries.TryGetValue(key, out var e)) { e.LastUsed = _frame; return; }
        float scale = key.Scale;
        float d = OutlineDistance(key.Size);
        // Room for the outline and for glyphs reaching past the measured box (raised capitals, descenders).
        int padX = (int)MathF.Ceiling((d + key.Size * 0.1f) * scale) + 2;
        int padY = (int)MathF.Ceiling((d + key.Size * 0.3f) * scale) + 2;
        int w = Round((int)MathF.Ceiling(measure.X * scale) + 2 * padX, StepX);
        int h = Round((int)MathF.Ceiling(measure.Y * scale) + 2 * padY, StepY);
        var target = Take(w, h);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(padX, padY), Target = Vector2.Zero, Rotation = 0f, Zoom = scale });
        // Colour blended as usual, alpha accumulated as coverage: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var oc = Unpack(key.Outline);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Raylib.DrawTextEx(font, utf8, new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, key.Size, spacing, oc);
        }
        Raylib.DrawTextEx(font, utf8, Vector2.Zero, key.Size, spacing, Unpack(key.Fill));
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        _entries[key] = new Entry { Target = target, PadX = padX, PadY = padY, LastUsed = _frame };
    }

    /// <summary>
    /// Draws a prepared label with its text's origin at <paramref name="pos"/> (canvas units, inside the
    /// window's 2D camera), snapped to the window's pixels, faded by <paramref name="alpha"/>.
    /// False when the label has no picture.
    /// </summary>
    public bool Draw(in Key key, Vector2 pos, Vector2 offset, byte alpha)
    {
        if (!_entries.TryGetValue(key, out var e)) return false;
        e.LastUsed = _frame;
        float scale = key.Scale;
        float sx = MathF.Round(offset.X + pos.X * scale) - e.PadX;
        float sy = MathF.Round(offset.Y + pos.Y * scale) - e.PadY;
        var tex = e.Target.Texture;
        var dest = new Rectangle((sx - offset.X) / scale, (sy - offset.Y) / scale, tex.Width / scale, tex.Height / scale);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up: a negative source height turns them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, new RlColor(alpha, alpha, alpha, alpha));
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>How far each outline copy is set off from the fill, in canvas units.</summary>
    public static float OutlineDistance(float size) => MathF.Max(1.5f, size / 14f);

    private RenderTexture2D Take(int w, int h)
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var t = _pool[i];
            if (t.Texture.Width != w || t.Texture.Height != h) continue;
            _pool.RemoveAt(i);
            return t;
        }
        return Raylib.LoadRenderTexture(w, h);
    }

    private void Release(RenderTexture2D target)
    {
        if (_pool.Count >= PoolLimit) { Raylib.UnloadRenderTexture(_pool[0]); _pool.RemoveAt(0); }
        _pool.Add(target);
    }

    private static int Round(int v, int step) => (v + step - 1) / step * step;

    private static uint Pack(RlColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private static RlColor Unpack(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
        foreach (var t in _pool) Raylib.UnloadRenderTexture(t);
        _pool.Clear();
    }
}
