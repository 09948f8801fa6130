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
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly TextCache _texts;
    private readonly Func<RenderTarget, RenderTexture2D?> _targets;
    private readonly List<UiDrawItem> _items = new();
    private readonly HashSet<string> _unknownIcons = new();
    private readonly OutlinedTextCache _outlined = new();
    private float _scale = 1f;
    private Vector2 _offset;

    public UiRenderer(FontLibrary fonts, TextCache texts, Func<RenderTarget, RenderTexture2D?> targets)
    {
        _fonts = fonts;
        _texts = texts;
        _targets = targets;
    }

    public int LastItemCount => _items.Count;

    /// <summary>Outlined labels kept as pictures.</summary>
    public int OutlinedCount => _outlined.Count;

    public void Dispose() => _outlined.Dispose();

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
        _outlined.BeginFrame();
        if (_items.Count == 0) return;

        // Outlined labels not yet drawn as pictures are drawn so first: that draws into textures of
        // their own, which cannot happen inside the window's camera and scissor below.
        foreach (var item in _items)
            if (item.Kind == UiDrawKind.Text && item.Outline != null && Layout(item, out var t))
                _outlined.Prepare(t.Key, t.Font, t.Utf8, t.Spacing, t.Measure);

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
            if (!IconPainter.Draw(item.Icon, r.X, r.Y, r.Width, r.Height, color) && _unknownIcons.Add(item.Icon))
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

    private static void Rect(float x, float y, float w, float h, float radius, RlColor color)
    {
        var rec = new Rectangle(x, y, w, h);
        float shortSide = MathF.Min(w, h);
        if (radius <= 0f || shortSide <= 0f) { Raylib.DrawRectangleRec(rec, color); return; }
        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / shortSide), 10, color);
    }

    /// <summary>Where and how a text item is drawn: its font, position on the canvas and, outlined, its picture's key.</summary>
    private readonly struct TextLayout
    {
        public Font Font { get; init; }
        public sbyte* Utf8 { get; init; }
        public Vector2 Pos { get; init; }
        public Vector2 Measure { get; init; }
        public float Size { get; init; }
        public float Spacing { get; init; }
        public RlColor Color { get; init; }
        public OutlinedTextCache.Key Key { get; init; }
    }

    private bool Layout(in UiDrawItem item, out TextLayout layout)
    {
        layout = default;
        var value = item.Text;
        if (string.IsNullOrEmpty(value)) return false;
        var color = Rl.Color(item.Color);
        if (color.A == 0) return false;
        var r = item.Rect;

        var face = item.Bold ? FontFace.Bold : FontFace.Regular;
        float size = item.FontSize;
        if (size <= 0f) return false;
        var font = _fonts.Get(face, size * _scale, out int atlas, _texts.HasChinese(value));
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
        var key = default(OutlinedTextCache.Key);
        if (item.Outline is { } outline)
        {
            // The picture is made opaque and faded as a whole by the item's alpha when drawn.
            var fill = Rl.Color(item.Color with { A = 1f });
            key = OutlinedTextCache.KeyOf(value, atlas, size, _scale, fill, Rl.Color(outline));
        }
        layout = new TextLayout
        {
            Font = font, Utf8 = _texts.Utf8(value), Pos = new Vector2(x, y), Measure = measure, Size = size,
            Spacing = TextCache.Spacing(atlas, size), Color = color, Key = key,
        };
        return true;
    }

    private void DrawText(in UiDrawItem item)
    {
        if (!Layout(item, out var t)) return;
        if (item.Outline != null && _outlined.Draw(t.Key, t.Pos, _offset, t.Color.A)) return;
        Raylib.DrawTextEx(t.Font, t.Utf8, t.Pos, t.Size, t.Spacing, t.Color);
    }

    private void DrawRaw(in UiDrawItem item)
    {
        var r = item.Rect;
        var color = Rl.Color(item.Color);
        if (color.A == 0) return;
        if (item.Texture == null || _targets(item.Texture) is not { } target) return; // nothing drawn into it yet
        var tex = target.Texture;
        // Render textures are stored bottom-up: a negative source height turns them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
    }
}
