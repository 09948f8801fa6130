using System.Numerics;
using NineNets.Desktop.Window;
using NineNets.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Draws the UI in canvas units, scaled into the letterboxed canvas: the canvas's draw list (back to
/// front, as the UI system orders it), then any other root UI tree. Images with rounded corners, fills
/// and icons; texts; raw images showing render targets. Reads the UI; never changes it.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontLibrary _fonts;
    private readonly TextCache _texts;
    private readonly Func<RenderTarget, RenderTexture2D?> _targets;
    private readonly Action<RenderTarget, float, float> _shown;
    private readonly List<UiDrawItem> _items = new();
    private readonly HashSet<string> _unknownIcons = new();
    private readonly IconAtlas _icons;
    private readonly OpaqueCovers _covers = new();
    private readonly FoldedDimmers _dimmers = new();
    private readonly List<(float Left, float Top, float Right, float Bottom)> _pieces = new();
    /// <summary>The draw list's index of the item being drawn (what covers it are the later items' covers).</summary>
    private int _index;
    /// <summary>The canvas in window pixels: what the UI is clipped to.</summary>
    private (int X, int Y, int Width, int Height) _clip;
    private float _scale = 1f;
    private Vector2 _offset;

    /// <param name="shown">Told the size in window pixels each render target is shown at.</param>
    public UiRenderer(FontLibrary fonts, TextCache texts, Func<RenderTarget, RenderTexture2D?> targets, Action<RenderTarget, float, float> shown)
    {
        _fonts = fonts;
        _texts = texts;
        _targets = targets;
        _shown = shown;
        _icons = new IconAtlas(fonts);
    }

    public int LastItemCount => _items.Count;

    public IconAtlas Icons => _icons;

    /// <summary>True between <see cref="Collect"/> and the <see cref="Draw"/> that uses what it collected.</summary>
    private bool _collected;

    /// <summary>
    /// Gathers this frame's draw list and what its opaque items cover, before the field picture is drawn
    /// (the picture need not be drawn where the UI hides it); <see cref="Draw"/> then draws that list.
    /// </summary>
    public void Collect(World world)
    {
        var ui = world.Ui;
        ui.CollectDrawList(_items);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Transform.Parent != null || (ui.HasCanvas && go == ui.Root.GameObject)) continue;
            if (go.GetComponent<RectTransform>() == null) continue;
            ui.AppendDrawList(go.Transform, _items);
        }
        CollectCovers();
        _collected = true;
    }

    /// <summary>
    /// The part of <paramref name="target"/>'s picture (<paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>)
    /// that can show in this frame: the box around what the later opaque items leave of every raw image
    /// showing it, a few pixels wider for the filtering, in the picture's pixels from its top left.
    /// False when no raw image shows it (the whole picture may be wanted).
    /// </summary>
    public bool ShownPart(RenderTarget target, int pixelWidth, int pixelHeight, out (int X, int Y, int Width, int Height) part)
    {
        part = default;
        bool shown = false;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Kind != UiDrawKind.RawImage || item.Texture != target || Rl.Color(item.Color).A == 0) continue;
            var r = item.Rect;
            if (!(r.Width > 0f) || !(r.Height > 0f)) continue;
            shown = true;
            _covers.Shown(i, r.X, r.Y, r.Width, r.Height, _pieces, ref left, ref top, ref right, ref bottom);
        }
        if (!shown) return false;
        part = PixelBox(left, top, right, bottom, pixelWidth, pixelHeight);
        return true;
    }

    /// <summary>
    /// The pixels of a picture of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/> that take in the part
    /// from <paramref name="left"/>, <paramref name="top"/> to <paramref name="right"/>, <paramref name="bottom"/>
    /// (fractions of its sides), two more on every side for the filtering (an empty box when left is past right).
    /// </summary>
    internal static (int X, int Y, int Width, int Height) PixelBox(float left, float top, float right, float bottom, int pixelWidth, int pixelHeight)
    {
        if (left > right || top > bottom) return (0, 0, 0, 0);
        const int Reach = 2; // texels a filtered window pixel at the edge may read
        int x0 = Math.Max(0, (int)MathF.Floor(left * pixelWidth) - Reach), y0 = Math.Max(0, (int)MathF.Floor(top * pixelHeight) - Reach);
        int x1 = Math.Min(pixelWidth, (int)MathF.Ceiling(right * pixelWidth) + Reach), y1 = Math.Min(pixelHeight, (int)MathF.Ceiling(bottom * pixelHeight) + Reach);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>True between <see cref="Prepare"/> and the <see cref="Draw"/> that uses it.</summary>
    private bool _prepared;

    /// <summary>
    /// Makes ready this frame's list for <paramref name="box"/> (collected if it was not) and finds the dimmers
    /// folded into the items under them; returns what the window's canvas drawn before the UI is to be
    /// multiplied by (1 when no dimmer is folded).
    /// </summary>
    public float Prepare(World world, Letterbox box)
    {
        _scale = box.Scale;
        _offset = box.Offset;
        if (!_collected) Collect(world);
        var (x, y, w, h) = box.WindowRect;
        _clip = ((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        // A dimmer is folded only when it takes in every pixel the UI is clipped to.
        _dimmers.Find(_items, (_clip.X - _offset.X) / _scale, (_clip.Y - _offset.Y) / _scale,
            (_clip.X + _clip.Width - _offset.X) / _scale, (_clip.Y + _clip.Height - _offset.Y) / _scale);
        _prepared = true;
        return _dimmers.Background;
    }

    public void Draw(World world, Letterbox box)
    {
        if (!_prepared) Prepare(world, box);
        _prepared = false;
        _collected = false;
        if (_items.Count == 0) return;

        Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.Width, _clip.Height);
        Raylib.BeginMode2D(new Camera2D { Offset = box.Offset, Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale });
        for (_index = 0; _index < _items.Count; _index++)
        {
            if (_dimmers.IsFolded(_index)) continue; // drawn as the colours of everything under it
            var item = _items[_index];
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Text: DrawText(item); break;
                case UiDrawKind.RawImage: DrawRaw(item); break;
            }
        }
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>What the opaque plain images of this frame's list cover (only where the rounded rectangles are drawn as seven quads).</summary>
    private void CollectCovers()
    {
        _covers.Clear();
        bool rounded = _icons.CanRoundRects;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Kind != UiDrawKind.Image || item.Icon != null || item.Fill != FillMethod.None) continue;
            if (Rl.Color(item.Color).A != 255 || (item.CornerRadius > 0f && !rounded)) continue;
            var r = item.Rect;
            _covers.AddRect(i, r.X, r.Y, r.Width, r.Height, item.CornerRadius);
        }
    }

    /// <summary>True when a later opaque item hides the whole rectangle, <paramref name="margin"/> window pixels around it included.</summary>
    private bool Hidden(float x, float y, float w, float h, float margin)
    {
        float m = margin / _scale;
        return _covers.Hides(_index, x - m, y - m, x + w + m, y + h + m);
    }

    private void DrawImage(in UiDrawItem item)
    {
        var r = item.Rect;
        var color = _dimmers.Apply(_index, Rl.Color(item.Color));
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (item.Icon != null)
        {
            if (Hidden(r.X, r.Y, r.Width, r.Height, 2f)) return;
            if (!DrawIcon(item.Icon, r, color) && _unknownIcons.Add(item.Icon))
                Log.Warning("No icon named " + item.Icon);
            return;
        }
        float fill = Math.Clamp(item.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        switch (item.Fill)
        {
            case FillMethod.Horizontal:
                Rect(r.X, r.Y, r.Width * fill, r.Height, item.CornerRadius, color);
                break;
            case FillMethod.Vertical:
                Rect(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill, item.CornerRadius, color);
                break;
            case FillMethod.Radial360:
                // Clockwise from the top, as a countdown ring fills.
                Raylib.DrawCircleSector(r.Center, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + 360f * fill, 48, color);
                break;
            default:
                Rect(r.X, r.Y, r.Width, r.Height, item.CornerRadius, color);
                break;
        }
    }

    /// <summary>
    /// An icon as a quad of the icon atlas when it has its place there at this size, else with its shapes.
    /// The quad covers whole window pixels, one texel each, centred where the icon's shapes would be.
    /// </summary>
    private bool DrawIcon(string name, in UiRect r, RlColor color)
    {
        int pw = Math.Max(1, (int)MathF.Round(r.Width * _scale)), ph = Math.Max(1, (int)MathF.Round(r.Height * _scale));
        float left = MathF.Round(_offset.X + (r.X + r.Width / 2f) * _scale - pw / 2f);
        float top = MathF.Round(_offset.Y + (r.Y + r.Height / 2f) * _scale - ph / 2f);
        var dest = new Rectangle((left - _offset.X) / _scale, (top - _offset.Y) / _scale, pw / _scale, ph / _scale);
        return _icons.TryDraw(name, pw, ph, dest, color) || IconPainter.Draw(name, r.X, r.Y, r.Width, r.Height, color);
    }

    private void Rect(float x, float y, float w, float h, float radius, RlColor color)
    {
        var rec = new Rectangle(x, y, w, h);
        float shortSide = MathF.Min(w, h);
        if (radius <= 0f || shortSide <= 0f) { Fill(x, y, x + w, y + h, color); return; }
        if (_icons.CanRoundRects)
        {
            // Three bands and four quarter-discs, the bands only where no later item covers them, a corner only if one does not hide it.
            float r = MathF.Min(radius, shortSide / 2f);
            if (w > 2f * r) Fill(x + r, y, x + r + (w - 2f * r), y + h, color);
            if (h > 2f * r)
            {
                Fill(x, y + r, x + r, y + r + (h - 2f * r), color);
                Fill(x + w - r, y + r, x + w - r + r, y + r + (h - 2f * r), color);
            }
            for (int corner = 0; corner < 4; corner++)
            {
                float cx = (corner & 1) == 0 ? x : x + w - r, cy = (corner & 2) == 0 ? y : y + h - r;
                if (!_covers.Hides(_index, cx, cy, cx + r, cy + r)) _icons.Corner(corner, new Rectangle(cx, cy, r, r), color);
            }
            return;
        }
        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / shortSide), 10, color);
    }

    /// <summary>
    /// A plain quad from its edges, drawn as Raylib draws a rectangle (with the shapes texture, so it stays
    /// in the batch), in pieces around what later opaque items cover. Pieces share their edges' exact values,
    /// so no blended pixel is drawn twice or left out.
    /// </summary>
    private void Fill(float left, float top, float right, float bottom, RlColor color)
    {
        _covers.Split(_index, left, top, right, bottom, _pieces);
        if (_pieces.Count == 0) return;
        var shapes = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        float u0 = rect.X / shapes.Width, v0 = rect.Y / shapes.Height;
        float u1 = (rect.X + rect.Width) / shapes.Width, v1 = (rect.Y + rect.Height) / shapes.Height;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var (l, t, r, b) in _pieces)
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(l, t);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(l, b);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(r, b);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(r, t);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawItem item)
    {
        var value = item.Text;
        if (string.IsNullOrEmpty(value)) return;
        var color = _dimmers.Apply(_index, Rl.Color(item.Color));
        if (color.A == 0) return;
        var r = item.Rect;

        var face = item.Bold ? FontFace.Bold : FontFace.Regular;
        float size = item.FontSize;
        if (size <= 0f) return;
        var font = TextCache.Tight(_fonts.Get(face, size * _scale, out int atlas, _texts.HasChinese(value)));
        if (item.Wrap && r.Width > 0) value = _texts.Wrap(value, font, atlas, size, r.Width);
        var measure = _texts.Measure(value, font, atlas, size);
        float x = item.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measure.X,
            _ => r.X + (r.Width - measure.X) / 2f,
        };
        float y = item.VerticalAlign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Y + r.Height - measure.Y,
            _ => r.Y + (r.Height - measure.Y) / 2f,
        };
        // Glyphs reach a little past the measured box (padding, accents, the outline's offset).
        float reach = MathF.Max(1.5f, size / 14f) + size / 4f;
        if (Hidden(x - reach, y - reach, measure.X + 2f * reach, measure.Y + 2f * reach, 2f)) return;
        var pos = new Vector2(x, y);
        var utf8 = _texts.Utf8(value);
        float spacing = TextCache.Spacing(atlas, size);

        if (item.Outline is { } outline)
        {
            var oc = _dimmers.Apply(_index, Rl.Color(outline with { A = outline.A * item.Color.A }));
            float d = MathF.Max(1.5f, size / 14f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, size, spacing, oc);
            }
        }
        Raylib.DrawTextEx(font, utf8, pos, size, spacing, color);
    }

    private void DrawRaw(in UiDrawItem item)
    {
        var r = item.Rect;
        var color = _dimmers.Apply(_index, Rl.Color(item.Color));
        if (color.A == 0) return;
        if (item.Texture == null) return;
        _shown(item.Texture, r.Width * _scale, r.Height * _scale);
        if (Hidden(r.X, r.Y, r.Width, r.Height, 2f)) return;
        if (_targets(item.Texture) is not { } target) return; // nothing drawn into it yet
        var tex = target.Texture;
        // Only the box around what the later opaque items leave of it is drawn (a clip of whole window
        // pixels, one more on every side): the rest would be drawn over.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        _covers.Shown(_index, r.X, r.Y, r.Width, r.Height, _pieces, ref left, ref top, ref right, ref bottom);
        if (left > right) return;
        int x0 = Math.Max(_clip.X, (int)MathF.Floor(_offset.X + (r.X + left * r.Width) * _scale) - 1);
        int y0 = Math.Max(_clip.Y, (int)MathF.Floor(_offset.Y + (r.Y + top * r.Height) * _scale) - 1);
        int x1 = Math.Min(_clip.X + _clip.Width, (int)MathF.Ceiling(_offset.X + (r.X + right * r.Width) * _scale) + 1);
        int y1 = Math.Min(_clip.Y + _clip.Height, (int)MathF.Ceiling(_offset.Y + (r.Y + bottom * r.Height) * _scale) + 1);
        bool clipped = (x0, y0, x1, y1) != (_clip.X, _clip.Y, _clip.X + _clip.Width, _clip.Y + _clip.Height);
        if (clipped) Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        // Render textures are stored bottom-up: a negative source height turns them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
        if (clipped) Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.Width, _clip.Height);
    }
}
