using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// The icons drawn once, at each size in window pixels they are shown at, into the room the font library
/// keeps free in its shared texture, and from then on drawn as one textured quad each. An icon is
/// made of circles and rings of many small triangles, which a software renderer draws slowly; as a quad
/// from the shared texture it also stays in the batch of the text and shapes around it.
/// Only a size shown three frames in a row gets a place: an icon scaling in with its card is drawn
/// from the same icon placed a little larger, scaled down, or else with its shapes as before.
/// </summary>
internal sealed unsafe class IconAtlas : IDisposable
{
    /// <summary>Frames in a row an icon is shown at one size before it is drawn into the texture.</summary>
    private const int FramesBeforeBaking = 3;
    private const int Padding = 2;

    /// <summary>A white disc drawn into the room first, whose quarters are the corners of rounded rectangles.</summary>
    private const string Disc = "";
    private const int DiscRadius = 64;
    private Rectangle _disc;

    private readonly FontLibrary _fonts;
    private readonly Dictionary<(string Name, int Width, int Height), Rectangle> _placed = new();
    /// <summary>Icons without a place: the last frame each was asked for and in how many frames in a row.</summary>
    private readonly Dictionary<(string Name, int Width, int Height), (int Frame, int Run)> _asked = new();
    private int _frame;
    private bool _full;
    private readonly List<(string Name, int Width, int Height)> _pending = new();
    private int _version = -1;
    private uint _framebuffer;
    private float _shelfX, _shelfY, _shelfHeight;

    public IconAtlas(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Icons with a place in the texture (for the overlay and the bench).</summary>
    public int Count => _placed.Count;

    /// <summary>
    /// Draws the icon as a quad when it has its place at this size (<paramref name="pixelWidth"/> ×
    /// <paramref name="pixelHeight"/> window pixels); false when it has none yet (the caller draws its shapes).
    /// <paramref name="dest"/> is where the quad goes, in the units the caller draws in.
    /// </summary>
    public bool TryDraw(string name, int pixelWidth, int pixelHeight, Rectangle dest, RlColor tint)
    {
        var key = (name, pixelWidth, pixelHeight);
        if (_version == _fonts.TextureVersion && _placed.TryGetValue(key, out var source))
        {
            Raylib.DrawTexturePro(_fonts.Texture, source, dest, Vector2.Zero, 0f, tint);
            return true;
        }
        if (pixelWidth > FontLibrary.ReservedWidth / 4 || pixelHeight > FontLibrary.ReservedHeight / 4
            || Array.IndexOf(IconPainter.Names, name) < 0) return false;
        _asked.TryGetValue(key, out var asked);
        if (asked.Frame == _frame) return false; // shown twice in this frame
        int run = asked.Frame == _frame - 1 ? asked.Run + 1 : 1;
        if (run == FramesBeforeBaking) _pending.Add(key);
        if (_asked.Count > 512) _asked.Clear(); // sizes of animations passing through
        _asked[key] = (_frame, run);
        return _version == _fonts.TextureVersion && TryDrawLarger(key, dest, tint);
    }

    /// <summary>
    /// A size passing through (an icon scaling in or out) drawn from the same icon placed at the
    /// nearest larger size, up to half as large again, scaled down: for the few frames of its animation.
    /// </summary>
    private bool TryDrawLarger((string Name, int Width, int Height) key, Rectangle dest, RlColor tint)
    {
        Rectangle best = default;
        int bestWidth = int.MaxValue;
        foreach (var (placed, source) in _placed)
        {
            if (placed.Name != key.Name || placed.Width < key.Width || placed.Height < key.Height) continue;
            if (2 * placed.Width > 3 * key.Width || 2 * placed.Height > 3 * key.Height || placed.Width >= bestWidth) continue;
            best = source;
            bestWidth = placed.Width;
        }
        if (bestWidth == int.MaxValue) return false;
        Raylib.DrawTexturePro(_fonts.Texture, best, dest, Vector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>
    /// Draws the icons that earned a place since the last frame into the shared texture (all of them again
    /// when the texture was made anew). Call outside any texture mode, scissor or 2D camera: before the window is drawn.
    /// </summary>
    public void Bake()
    {
        _frame++;
        var texture = _fonts.Texture;
        if (texture.Id == 0) return;
        bool clear = false;
        if (_full && _pending.Count > 0 && _version == _fonts.TextureVersion)
        {
            // The room is full (many sizes over a long run: a window resized often): it starts again,
            // with the icons now wanted; the others earn their places again.
            _placed.Clear();
            _pending.Insert(0, (Disc, 2 * DiscRadius, 2 * DiscRadius));
            _shelfX = _shelfY = _shelfHeight = 0f;
            clear = true;
            _full = false;
        }
        if (_version != _fonts.TextureVersion)
        {
            _full = false;
            // A new texture: its reserved room is empty, every icon is drawn into it again.
            _pending.InsertRange(0, _placed.Keys.Where(k => !_pending.Contains(k)));
            _placed.Clear();
            _pending.Insert(0, (Disc, 2 * DiscRadius, 2 * DiscRadius));
            _shelfX = _shelfY = _shelfHeight = 0f;
            if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
            _framebuffer = 0;
            _version = _fonts.TextureVersion;
        }
        if (_pending.Count == 0) return;
        if (_framebuffer == 0)
        {
            _framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_framebuffer))
            {
                Rlgl.UnloadFramebuffer(_framebuffer);
                _framebuffer = 0;
                _pending.Clear();
                return;
            }
        }

        // While the icons are drawn the shapes take Raylib's own white texture: the shared one is being drawn into.
        var shapes = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = texture });
        // y runs up the framebuffer's rows, which are the image's rows as the texture is sampled: an icon
        // is drawn the way up it is read. That turns the triangles' winding, so nothing is culled meanwhile.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, texture.Width, 0, texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        var room = FontLibrary.Reserved;
        if (clear)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)room.X, (int)room.Y, (int)room.Width, (int)room.Height); // the framebuffer's rows are the image's
            Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
            Rlgl.DisableScissorTest();
        }
        foreach (var key in _pending)
        {
            if (_placed.ContainsKey(key)) continue;
            if (!Place(key.Width, key.Height, out var at))
            {
                _full = true;
                _asked.Remove(key); // asked for again, it starts the room anew
                continue;
            }
            var slot = new Rectangle(room.X + at.X, room.Y + at.Y, key.Width, key.Height);
            if (key.Name == Disc)
            {
                Raylib.DrawCircleSector(new Vector2(slot.X + DiscRadius, slot.Y + DiscRadius), DiscRadius, 0f, 360f, 96, RlColor.White);
                _disc = slot;
            }
            else IconPainter.Draw(key.Name, slot.X, slot.Y, slot.Width, slot.Height, RlColor.White);
            _placed[key] = slot;
        }
        _pending.Clear();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.SetShapesTexture(shapes, shapesRect);
    }

    /// <summary>
    /// True once the disc is in the texture: a rectangle with round corners can then be drawn as seven
    /// quads, three bands and a quarter of the disc at each corner (<see cref="Corner"/>), where Raylib's own
    /// rounded rectangle is 45 quads with ten thin slivers at each corner.
    /// </summary>
    public bool CanRoundRects => _version == _fonts.TextureVersion && _disc.Width != 0;

    /// <summary>A quarter of the disc (0 top left, 1 top right, 2 bottom left, 3 bottom right) as a rounded rectangle's corner at <paramref name="dest"/>.</summary>
    public void Corner(int corner, Rectangle dest, RlColor color)
    {
        float d = DiscRadius;
        var source = new Rectangle(_disc.X + ((corner & 1) == 0 ? 0f : d), _disc.Y + ((corner & 2) == 0 ? 0f : d), d, d);
        Raylib.DrawTexturePro(_fonts.Texture, source, dest, Vector2.Zero, 0f, color);
    }

    /// <summary>A free corner in the reserved room (rows of shelves); false when it is full (the icon keeps its shapes).</summary>
    private bool Place(int width, int height, out Vector2 at)
    {
        at = default;
        var room = FontLibrary.Reserved;
        if (_shelfX + width + Padding > room.Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = _shelfHeight = 0f;
        }
        if (_shelfY + height + Padding > room.Height) return false;
        at = new Vector2(_shelfX + Padding, _shelfY + Padding);
        _shelfX += width + Padding;
        _shelfHeight = MathF.Max(_shelfHeight, height + Padding);
        return true;
    }

    public void Dispose()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _framebuffer = 0;
    }
}
