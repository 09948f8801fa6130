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

    public void Draw(World world, Letterbox box)
    {
        _scale = box.Scale;
        _offset = box.Offset;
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
        if (_items.Count == 0) return;

        var (x, y, w, h) = box.WindowRect;
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        Raylib.BeginMode2D(new Camera2D { Offset = box.Offset, Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale });
        foreach (var item in _items)
        {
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

    private void DrawImage(in UiDrawItem item)
    {
        var r = item.Rect;
        var color = Rl.Color(item.Color);
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (item.Icon != null)
        {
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
        if (radius <= 0f || shortSide <= 0f) { Raylib.DrawRectangleRec(rec, color); return; }
        if (_icons.TryRoundedRect(x, y, w, h, radius, color)) return;
        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / shortSide), 10, color);
    }

    private void DrawText(in UiDrawItem item)
    {
        var value = item.Text;
        if (string.IsNullOrEmpty(value)) return;
        var color = Rl.Color(item.Color);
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
        var pos = new Vector2(x, y);
        var utf8 = _texts.Utf8(value);
        float spacing = TextCache.Spacing(atlas, size);

        if (item.Outline is { } outline)
        {
            var oc = Rl.Color(outline with { A = outline.A * item.Color.A });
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
        var color = Rl.Color(item.Color);
        if (color.A == 0) return;
        if (item.Texture == null) return;
        _shown(item.Texture, r.Width * _scale, r.Height * _scale);
        if (_targets(item.Texture) is not { } target) return; // nothing drawn into it yet
        var tex = target.Texture;
        // Render textures are stored bottom-up: a negative source height turns them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
    }
}
