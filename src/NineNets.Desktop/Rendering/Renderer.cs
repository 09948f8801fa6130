using System.Numerics;
using NineNets.Desktop.Window;
using NineNets.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Numbers for the F3 overlay, measured by the host: frames stepped (the game's updates) and frames
/// drawn a second apart, as the window in the background draws fewer than it steps (none minimised).
/// </summary>
internal readonly record struct FrameStats(float StepsPerSecond, float DrawnPerSecond, double UpdateMs, double RenderMs, int Objects, string Pools);

/// <summary>
/// The only code that draws. Per frame: the main camera into its render target; then, in the window,
/// the letterboxed canvas with the UI trees (the field picture reaches the screen through the raw
/// image that shows the target); then immediate-mode labels and the overlay. Reads the world; never
/// changes game state.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private static readonly RlColor BarColor = Rl.Hex(0x0B0E12);
    private static readonly RlColor CanvasColor = Rl.Hex(0x1B2430);

    private readonly SceneRenderer _scene;
    private readonly FontLibrary _fonts;
    private readonly TextCache _texts;
    private readonly UiRenderer _ui;
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new();
    /// <summary>The largest size in window pixels each target is shown at in this frame, and in the last frame that showed it.</summary>
    private readonly Dictionary<RenderTarget, (float Width, float Height)> _shownNow = new(), _shownLast = new();
    /// <summary>Where a camera without a target of its own draws: the whole canvas, under the UI.</summary>
    private readonly RenderTarget _screenTarget = new("Screen", Camera.CanvasWidth, Camera.CanvasHeight);

    public Renderer()
    {
        _scene = new SceneRenderer();
        _fonts = new FontLibrary();
        _texts = new TextCache();
        _ui = new UiRenderer(_fonts, _texts, FindTarget, Shown);
    }

    public FontLibrary Fonts => _fonts;

    /// <summary>What the last frame drew, for the overlay and the bench.</summary>
    public string LastCounts => $"{_scene.LastDrawCount} models, {_ui.LastItemCount} ui, {_texts.Count} texts cached, {_ui.Icons.Count} icons placed";

    /// <summary>Draws the scene through the main camera into its render target (before the window is drawn).</summary>
    public void DrawCamera(World world, out bool toScreen)
    {
        toScreen = false;
        _ui.Collect(world);
        var camera = world.MainCamera;
        if (camera == null || camera.IsDestroyed || !camera.IsActiveAndEnabled) return;
        var target = camera.TargetTexture ?? _screenTarget;
        toScreen = camera.TargetTexture == null;
        var texture = GetTarget(target);
        // The picture drawn only where the UI over it lets it show (the drawer's plate hides a third of the
        // portrait field): the rest of the texture is never seen this frame.
        (int, int, int, int)? part = !toScreen && _ui.ShownPart(target, texture.Texture.Width, texture.Texture.Height, out var shown) ? shown : null;
        _scene.Draw(world, camera, texture, part);
    }

    /// <summary>Draws the window: canvas, UI, labels, overlay. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawWindow(World world, Letterbox box, bool cameraToScreen, ImmediateGui gui, FrameStats? overlay)
    {
        // The window cleared in the canvas's colour and only the bars beside the canvas filled: a clear
        // costs the software renderer far less than a blended quad over the whole canvas.
        _ui.Icons.Bake();
        // A card's dimmer over the whole canvas is folded into the colours of what lies under it, the canvas's own included.
        float dim = _ui.Prepare(world, box);
        Raylib.ClearBackground(FoldedDimmers.Scale(CanvasColor, dim));
        var (x, y, w, h) = box.WindowRect;
        var canvasRect = new Rectangle(x, y, w, h);
        DrawBars(canvasRect);
        if (cameraToScreen && _targets.TryGetValue(_screenTarget, out var screen))
        {
            var tex = screen.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), canvasRect, Vector2.Zero, 0f, FoldedDimmers.Scale(RlColor.White, dim));
        }

        if (cameraToScreen) Shown(_screenTarget, w, h);
        _ui.Draw(world, box);
        foreach (var (target, size) in _shownNow) _shownLast[target] = size;
        _shownNow.Clear();

        foreach (var label in gui.Labels) DrawLabel(label.Text, label.Position, label.Size, Rl.Color(label.Color));
        if (overlay is { } stats) DrawOverlay(stats);
        _texts.EndFrame();
    }

    /// <summary>The window outside the canvas in the bars' colour (edges shared with the canvas, so every pixel is one or the other).</summary>
    private static void DrawBars(Rectangle canvas)
    {
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float right = canvas.X + canvas.Width, bottom = canvas.Y + canvas.Height;
        if (canvas.X > 0f) Raylib.DrawRectangleRec(new Rectangle(0, 0, canvas.X, wh), BarColor);
        if (right < ww) Raylib.DrawRectangleRec(new Rectangle(right, 0, ww - right, wh), BarColor);
        if (canvas.Y > 0f) Raylib.DrawRectangleRec(new Rectangle(canvas.X, 0, canvas.Width, canvas.Y), BarColor);
        if (bottom < wh) Raylib.DrawRectangleRec(new Rectangle(canvas.X, bottom, canvas.Width, wh - bottom), BarColor);
    }

    private void DrawLabel(string text, Vector2 position, float size, RlColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var face = FontFace.Regular;
        var font = TextCache.Tight(_fonts.Get(face, size, out int atlas, _texts.HasChinese(text)));
        Raylib.DrawTextEx(font, _texts.Utf8(text), position, size, TextCache.Spacing(atlas, size), color);
    }

    private FrameStats _overlayStats;
    private string _overlayText = "";

    private void DrawOverlay(FrameStats s)
    {
        // Made again only when the host refreshes its numbers (twice a second), not every frame.
        if (s != _overlayStats || _overlayText.Length == 0)
        {
            _overlayStats = s;
            _overlayText = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{s.StepsPerSecond:0} steps/s, {s.DrawnPerSecond:0} drawn/s\nupdate {s.UpdateMs:0.00} ms\nrender {s.RenderMs:0.00} ms\nobjects {s.Objects}\ndrawn {_scene.LastDrawCount} models, {_ui.LastItemCount} ui\ntexts cached {_texts.Count}\npools {s.Pools}");
        }
        Raylib.DrawRectangleRec(new Rectangle(6, 6, 270, 150), new RlColor(0, 0, 0, 170));
        DrawLabel(_overlayText, new Vector2(12, 10), 16, Rl.Hex(0xE8F0E0));
    }

    private RenderTexture2D? FindTarget(RenderTarget target) => _targets.TryGetValue(target, out var rt) ? rt : null;

    private void Shown(RenderTarget target, float width, float height)
    {
        _shownNow.TryGetValue(target, out var size);
        _shownNow[target] = (MathF.Max(size.Width, width), MathF.Max(size.Height, height));
    }

    /// <summary>
    /// The pixels a target's texture is made with: its own size, or fewer when the window shows it smaller
    /// (the portrait field picture of 750 × 1334 canvas units in a 450 × 800 window): the same picture
    /// on the screen, for a fraction of the software renderer's work. Its shape stays the target's.
    /// </summary>
    private (int Width, int Height) PixelsOf(RenderTarget target) =>
        PicturePixels(target.Width, target.Height, _shownLast.TryGetValue(target, out var shown) ? shown : null);

    /// <summary>A picture's pixels for its size and the window pixels it is shown at (null: not shown yet).</summary>
    internal static (int Width, int Height) PicturePixels(int width, int height, (float Width, float Height)? shown)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        if (shown is not { } s) return (w, h);
        float f = Math.Min(1f, Math.Max(s.Width / w, s.Height / h));
        if (!(f > 0f)) return (w, h);
        return (Math.Max(1, (int)MathF.Round(w * f)), Math.Max(1, (int)MathF.Round(h * f)));
    }

    private RenderTexture2D GetTarget(RenderTarget target)
    {
        var (width, height) = PixelsOf(target);
        if (_targets.TryGetValue(target, out var rt))
        {
            if (rt.Texture.Width == width && rt.Texture.Height == height) return rt;
            Raylib.UnloadRenderTexture(rt); // shown at a new size: made again at it
            _targets.Remove(target);
        }
        // A target of the same name replaces the one before it (the field picture is filmed again at a
        // new size when the window changes shape): the old texture goes.
        foreach (var (old, texture) in _targets)
        {
            if (old.Name != target.Name) continue;
            Raylib.UnloadRenderTexture(texture);
            _targets.Remove(old);
            _shownLast.Remove(old);
            break;
        }
        rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    /// <summary>Writes what has been drawn so far this frame (the whole window) as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // shapes and text still waiting in Raylib's batch
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        _texts.Dispose();
        _ui.Icons.Dispose();
        _fonts.Dispose();
        _scene.Dispose();
    }
}
