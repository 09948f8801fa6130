using System.Numerics;
using NineNets.Desktop.Window;
using NineNets.Engine;
using Raylib_cs;
using Image = NineNets.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Draws the UI trees (every root object with a rectangle, the canvas among them) in canvas units,
/// scaled into the letterboxed canvas: images with rounded corners, fills and icons, texts, raw images.
/// Children are drawn after (over) their parents, in sibling order. Reads the UI; never changes it.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontLibrary _fonts;
    private readonly TextCache _texts;
    private readonly Func<RenderTarget, RenderTexture2D?> _targets;
    private readonly HashSet<string> _unknownIcons = new();
    private float _scale = 1f;

    public UiRenderer(FontLibrary fonts, TextCache texts, Func<RenderTarget, RenderTexture2D?> targets)
    {
        _fonts = fonts;
        _texts = texts;
        _targets = targets;
    }

    public int LastGraphicCount { get; private set; }

    public void Draw(World world, Letterbox box)
    {
        _scale = box.Scale;
        LastGraphicCount = 0;
        var (x, y, w, h) = box.WindowRect;
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        Raylib.BeginMode2D(new Camera2D { Offset = box.Offset, Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale });

        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Transform.Parent != null || go.GetComponent<RectTransform>() == null) continue;
            DrawTree(go);
        }

        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void DrawTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rect = go.GetComponent<RectTransform>();
        if (rect != null)
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic { Enabled: true } g) continue;
                var r = rect.WorldRect;
                switch (g)
                {
                    case Image image: DrawImage(image, r); break;
                    case Text text: DrawText(text, r); break;
                    case RawImage raw: DrawRaw(raw, r); break;
                }
                LastGraphicCount++;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].GameObject);
    }

    private void DrawImage(Image image, UiRect r)
    {
        var color = Rl.Color(image.Color);
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (image.Icon != null)
        {
            if (!IconPainter.Draw(image.Icon, r.X, r.Y, r.Width, r.Height, color) && _unknownIcons.Add(image.Icon))
                Log.Warning("No icon named " + image.Icon);
            return;
        }
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                if (fill > 0) Rect(r.X, r.Y, r.Width * fill, r.Height, image.CornerRadius, color);
                break;
            case FillMethod.Vertical:
                if (fill > 0) Rect(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill, image.CornerRadius, color);
                break;
            case FillMethod.Radial360:
                // Clockwise from the top, as a countdown ring fills.
                if (fill > 0) Raylib.DrawCircleSector(r.Center, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + 360f * fill, 48, color);
                break;
            default:
                Rect(r.X, r.Y, r.Width, r.Height, image.CornerRadius, color);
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

    private void DrawText(Text text, UiRect r)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value)) return;
        var color = Rl.Color(text.Color);
        if (color.A == 0) return;

        var face = _texts.NeedsCjk(value) ? FontFace.Cjk : text.Bold ? FontFace.Bold : FontFace.Regular;
        float size = text.FontSize;
        var font = _fonts.Get(face, size * _scale, out int atlas);
        var measure = _texts.Measure(value, font, atlas, size);
        float x = text.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measure.X,
            _ => r.X + (r.Width - measure.X) / 2f,
        };
        var pos = new Vector2(x, r.Y + (r.Height - measure.Y) / 2f);
        var utf8 = _texts.Utf8(value);
        float spacing = TextCache.Spacing(atlas, size);

        if (text.Outline is { } outline)
        {
            var oc = Rl.Color(outline);
            float d = MathF.Max(1.5f, size / 14f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, size, spacing, oc);
            }
        }
        Raylib.DrawTextEx(font, utf8, pos, size, spacing, color);
    }

    private void DrawRaw(RawImage raw, UiRect r)
    {
        var color = Rl.Color(raw.Color);
        if (color.A == 0) return;
        if (raw.Texture == null || _targets(raw.Texture) is not { } target)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
            return;
        }
        var tex = target.Texture;
        // Render textures are stored bottom-up: a negative source height flips them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
    }
}
