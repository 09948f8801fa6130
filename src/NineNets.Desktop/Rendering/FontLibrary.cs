using System.Diagnostics;
using Raylib_cs;
using Log = NineNets.Engine.Log;

namespace NineNets.Desktop.Rendering;

internal enum FontFace { Regular, Bold }

/// <summary>
/// The game's own faces (Noto Sans CJK SC Regular and Bold, cut down to the characters the game shows and
/// built into the program, with their licence beside them in Fonts/), loaded once per atlas size on first
/// use: the text looks the same on every machine. Only when they cannot be read does the library turn
/// to the system's faces (fontconfig on Linux, the usual files on Windows and macOS), with the Chinese
/// characters then taken from a second system face and packed into the same atlas; Raylib's built-in
/// font is the last fallback.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Atlas sizes in pixels; a text uses the smallest at least as large as it appears on the screen.</summary>
    private static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96 };
    internal const int GlyphPadding = 4;

    /// <summary>
    /// Beyond printable ASCII: the symbols the texts use, and every Chinese character of the game's texts
    /// (labels and the log lines the error overlay shows). Each is a glyph in every atlas, so the set is
    /// kept to what the game shows. A test checks that every non-ASCII character in the sources' code and
    /// texts is here and in the game's own font.
    /// </summary>
    public const string Symbols = "×…·€£¥✓−≥：◀▶←→";
    public const string CjkCharacters =
        "下不个了位值兄入全关准出击切则创到功加动包发台向含吸告器回地场型埋备外够完客容射已广建开弟态成我打换接" +
        "播收放数时有机束标概毕没法满火点状率现球理用画的目站算类经结置色被要角计设超车达过返这连速部里量金钱间随雨需顾飞鼠";

    /// <summary>
    /// How much larger than its nominal size the game's own face is drawn. Raylib sizes a face by its
    /// full height from ascender to descender, and this face keeps room there for its Chinese glyphs:
    /// at the same nominal size its Latin letters came out a fifth smaller than the system's usual
    /// faces, which the layout's sizes were chosen with. The atlas is made at the larger size, and the
    /// font declares the smaller base size, so Raylib scales every glyph and measure alike.
    /// </summary>
    private float Magnification => _bundled ? 1.22f : 1f;
    /// <summary>How far (a share of the atlas size) the game's own glyphs are raised to centre capitals in their line.</summary>
    private const float CapitalsLift = 0.1385f;

    internal static readonly int[] LatinCodepoints = Enumerable.Range(32, 95).Concat(Symbols.Select(static c => (int)c)).Distinct().ToArray();
    internal static readonly int[] CjkCodepoints = CjkCharacters.Select(static c => (int)c).Distinct().ToArray();

    private string?[] _paths = new string?[2];
    private string? _cjkPath;
    private bool _bundled;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Dictionary<(FontFace, int), Font> _loaded = new();
    private readonly int[] _latinCodepoints;
    private readonly int[] _cjkCodepoints;

    public FontLibrary()
    {
        _latinCodepoints = LatinCodepoints;
        _cjkCodepoints = CjkCodepoints;
        UseFaces(FontFaces.Found);
    }

    private void UseFaces(FontFaces faces)
    {
        _paths[(int)FontFace.Regular] = faces.Regular;
        _paths[(int)FontFace.Bold] = faces.Bold ?? faces.Regular;
        _cjkPath = faces.Cjk;
        _bundled = faces.Bundled;
    }

    /// <summary>True while the game's own faces are in use (false once they failed and the system's stand in).</summary>
    public bool UsesBundledFaces => _bundled;

    /// <summary>The file of a face, or null when Raylib's font stands in.</summary>
    public string? PathOf(FontFace face) => _paths[(int)face];
    public string? CjkPath => _cjkPath;

    /// <summary>
    /// The font for a face at a size in screen pixels, and a small number naming that atlas (for caches; -1:
    /// Raylib's font). With <paramref name="chinese"/> (the text to draw holds Chinese characters, see
    /// <see cref="TextCache.HasChinese"/>) the atlas holds the Chinese glyphs too: an atlas gets them only
    /// when a Chinese text is first drawn at its size, as they take three times the room of the rest, and
    /// most runs never show one. Its Latin glyphs stay as they were, so measures kept for them hold.
    /// </summary>
    public Font Get(FontFace face, float pixelSize, out int atlasId, bool chinese = false)
    {
        var path = _paths[(int)face];
        if (path == null)
        {
            atlasId = -1;
            return Raylib.GetFontDefault();
        }
        int sizeIndex = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize * Magnification) { sizeIndex = i; break; }
        int size = AtlasSizes[sizeIndex];
        atlasId = (int)face * 16 + sizeIndex;
        var key = (face, size);
        bool withChinese = chinese && (_bundled || _cjkPath != null);
        if (_loaded.TryGetValue(key, out var font) && (!withChinese || _withChinese.Contains(key))) return font;
        if (font.GlyphCount > 0) Drop(key); // made without the Chinese glyphs: made again with them

        var atlas = _bundled ? AtlasPrefetch.Take(face, size, withChinese) : null;
        if (atlas == null && !TryBuild(path, size, withChinese, out atlas))
        {
            if (_bundled)
            {
                // The game's own font could not be read: the system's faces for good.
                Log.Warning("The game's own font could not be loaded; the system's fonts are used");
                UseFaces(FontFaces.FindOnSystem());
                return Get(face, pixelSize, out atlasId, chinese);
            }
            _paths[(int)face] = null; // an unreadable file: fall back for good
            atlasId = -1;
            return Raylib.GetFontDefault();
        }
        _atlases.Add((key, atlas));
        if (withChinese) _withChinese.Add(key);
        // The other atlases made ahead go into the same texture now (one texture made, not one each), in
        // their list's order, so that every run places them alike.
        if (_bundled)
        {
            foreach (var (readyFace, readySize, readyChinese, ready) in AtlasPrefetch.TakeAll())
            {
                var readyKey = (readyFace, readySize);
                if (_loaded.ContainsKey(readyKey)) { ready.Free(); continue; }
                _atlases.Add((readyKey, ready));
                _loaded[readyKey] = default;
                if (readyChinese) _withChinese.Add(readyKey);
            }
        }
        Combine();
        return _loaded[key];
    }

    private readonly HashSet<(FontFace, int)> _withChinese = new();

    /// <summary>Forgets one atlas (it is made again); the combined texture is remade by the caller.</summary>
    private void Drop((FontFace, int) key)
    {
        int i = _atlases.FindIndex(a => a.Key == key);
        if (i < 0) return;
        var a = _atlases[i].Atlas;
        _atlases.RemoveAt(i);
        _loaded.Remove(key);
        _withChinese.Remove(key);
        a.Free();
    }

    // ------------------------------------------------------------------ one texture for all text and shapes
    //
    // Every atlas is made as its glyphs' coverage (one byte a pixel) and all of them are put into one
    // texture, with a small white patch that Raylib's shapes (rectangles, rounded rectangles, circles)
    // use as their texture: text of every size and face and the shapes around it then share one
    // texture, so the UI goes to the GPU in very few draw calls rather than one at each change between
    // text and shapes (a software renderer pays dearly per draw call). The texture is made again when an
    // atlas of a new size is first needed, from the old texture read back and the new atlas: no copy of
    // an atlas is kept beside the texture. Text is white with its coverage in alpha; the room reserved for
    // the renderer's own pictures (the icons) holds colour, so the texture is RGBA.

    private const int WhitePatch = 4;

    internal sealed class Atlas
    {
        public byte* Coverage;       // Width x Height, one byte a pixel: the glyphs' coverage (null once in the texture)
        public int Width, Height;
        public int TextureRow = -1;  // where its first row sits in the texture
        public int TextureColumn;    // and its first column
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public Rectangle* PlacedRecs; // the font's own rectangles, moved to where the atlas sits in the texture
        public GlyphInfo* Glyphs;
        public int Count;
        public int Size;

        /// <summary>The coverage of one pixel (while the atlas still has its own copy).</summary>
        public byte CoverageAt(int x, int y) => Coverage[(long)y * Width + x];

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(PlacedRecs);
            Raylib.MemFree(Coverage);
            Glyphs = null;
            PlacedRecs = null;
            Coverage = null;
        }
    }

    private readonly List<((FontFace Face, int Size) Key, Atlas Atlas)> _atlases = new();
    private Texture2D _texture;

    // Room left empty in the shared texture, under the white patch, for pictures the renderer draws into
    // it itself (the icons, see IconAtlas), so that they share the batch with text and shapes too.
    public const int ReservedWidth = 512, ReservedHeight = 256;

    /// <summary>The reserved room, in texture pixels (rows as in the atlases' images).</summary>
    public static Rectangle Reserved => new(0, WhitePatch + 1, ReservedWidth, ReservedHeight);

    /// <summary>The shared texture (no texture before the first font is made).</summary>
    public Texture2D Texture => _texture;

    /// <summary>Counts the times the shared texture was made: what was drawn into the reserved room of an older one is gone.</summary>
    public int TextureVersion { get; private set; }

    private void Combine()
    {
        var (width, height, places) = Layout(_atlases);
        // Atlases already in the texture are copied from it (read back), new ones from their coverage.
        // The old texture goes before the new one is filled, so that at most two copies of the
        // texture's pixels exist at once (whatever is still waiting in Raylib's batch was drawn with
        // the old texture, so the batch is drawn first).
        var old = _texture.Id != 0 && _atlases.Any(static a => a.Atlas.Coverage == null) ? Raylib.LoadImageFromTexture(_texture) : default;
        Rlgl.DrawRenderBatchActive();
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        // Four bytes a pixel: white everywhere, transparent but for the patch and the glyphs (the reserved
        // room takes the renderer's pictures in colour, so the texture is RGBA).
        long bytes = 4L * width * height;
        var pixels = (uint*)Raylib.MemAlloc((uint)bytes);
        new Span<uint>(pixels, width * height).Fill(0x00FFFFFFu);
        for (int row = 0; row < WhitePatch; row++)
            new Span<uint>(pixels + row * width, WhitePatch).Fill(0xFFFFFFFFu);
        for (int n = 0; n < _atlases.Count; n++)
        {
            var a = _atlases[n].Atlas;
            var (x0, y) = places[n];
            for (int row = 0; row < a.Height; row++)
            {
                uint* dst = pixels + (long)(y + row) * width + x0;
                if (a.Coverage != null)
                {
                    byte* src = a.Coverage + (long)row * a.Width;
                    for (int x = 0; x < a.Width; x++) dst[x] = 0x00FFFFFFu | ((uint)src[x] << 24);
                }
                else
                {
                    Buffer.MemoryCopy((uint*)old.Data + (long)(a.TextureRow + row) * old.Width + a.TextureColumn, dst, 4L * a.Width, 4L * a.Width);
                }
            }
            for (int i = 0; i < a.Count; i++)
            {
                var r = a.Recs[i];
                a.PlacedRecs[i] = new Rectangle(r.X + x0, r.Y + y, r.Width, r.Height);
            }
            a.TextureColumn = x0;
            a.TextureRow = y;
        }
        if (old.Data != null) Raylib.UnloadImage(old);
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        // Once in the texture an atlas needs no copy of its own: the texture is read back when it is made again.
        foreach (var (_, a) in _atlases)
        {
            Raylib.MemFree(a.Coverage);
            a.Coverage = null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _texture = texture;
        TextureVersion++;
        // Sampled inside the patch, away from its edges, so bilinear filtering sees only white.
        Raylib.SetShapesTexture(texture, new Rectangle(1, 1, WhitePatch - 2, WhitePatch - 2));
        foreach (var (key, a) in _atlases)
        {
            _loaded[key] = new Font
            {
                BaseSize = Math.Max(1, (int)MathF.Round(a.Size / Magnification)),
                GlyphCount = a.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = a.PlacedRecs,
                Glyphs = a.Glyphs,
            };
        }
    }

    /// <summary>
    /// Where each atlas goes in the shared texture, in the list's order: the texture is as wide as the
    /// widest atlas (at least the reserved room), and each atlas takes the lowest free place, then the
    /// leftmost, beside or under those before it, so the smaller atlases fill the room beside the
    /// reserved one and beside each other. No space is left between them: every atlas has an empty
    /// border of the glyph padding of its own, wider than bilinear filtering reaches from a glyph. The
    /// same atlases in the same order always get the same places.
    /// </summary>
    internal static (int Width, int Height, (int X, int Y)[] Places) Layout(IReadOnlyList<((FontFace Face, int Size) Key, Atlas Atlas)> atlases)
    {
        int width = ReservedWidth;
        foreach (var (_, a) in atlases) width = Math.Max(width, a.Width);
        // The white patch and the reserved room under it, with the empty row below them.
        var taken = new List<(int X, int Y, int W, int H)> { (0, 0, ReservedWidth, WhitePatch + 1 + ReservedHeight + 1) };
        var places = new (int X, int Y)[atlases.Count];
        int height = WhitePatch + 1 + ReservedHeight;
        for (int n = 0; n < atlases.Count; n++)
        {
            int w = atlases[n].Atlas.Width, h = atlases[n].Atlas.Height;
            (int X, int Y) best = (0, int.MaxValue);
            foreach (var (_, ty, _, th) in taken.Prepend((0, 0, 0, 0)))
            {
                int y = ty + th;
                if (y >= best.Y) continue;
                foreach (var (tx, _, tw, _) in taken.Prepend((0, 0, 0, 0)))
                {
                    int x = tx + tw;
                    if (x + w > width) continue;
                    if (taken.Any(t => x < t.X + t.W && t.X < x + w && y < t.Y + t.H && t.Y < y + h)) continue;
                    if (y < best.Y || (y == best.Y && x < best.X)) best = (x, y);
                }
            }
            places[n] = best;
            taken.Add((best.X, best.Y, w, h));
            height = Math.Max(height, best.Y + h);
        }
        return (width, height, places);
    }

    /// <summary>One atlas: the Latin glyphs of <paramref name="path"/> and, when asked, the Chinese glyphs of the same face (the game's own) or of the second face.</summary>
    private bool TryBuild(string path, int size, bool chinese, out Atlas atlas)
    {
        atlas = null!;
        var latinFace = ReadFace(path);
        if (latinFace == null) return false;
        string? cjkPath = _bundled ? path : _cjkPath;
        byte[]? cjkFace = chinese && cjkPath != null && (_bundled || cjkPath != path) ? ReadFace(cjkPath) : null;
        var built = Build(latinFace, cjkFace, size, _bundled, _latinCodepoints, _cjkCodepoints);
        if (built == null) return false;
        atlas = built;
        return true;
    }

    /// <summary>
    /// Rasterises and packs one atlas: the Latin glyphs of <paramref name="latinFace"/> and the Chinese
    /// glyphs of <paramref name="cjkFace"/> when given. CPU work only (no window or GL context needed),
    /// so it may run on any thread; null when the face cannot be read.
    /// </summary>
    internal static Atlas? Build(byte[] latinFace, byte[]? cjkFace, int size, bool bundled, int[] latinCodepoints, int[] cjkCodepoints)
    {
        var latin = LoadGlyphs(latinFace, size, latinCodepoints);
        if (latin == null) return null;
        GlyphInfo* cjk = cjkFace != null ? LoadGlyphs(cjkFace, size, cjkCodepoints) : null;

        int count = latinCodepoints.Length + (cjk != null ? cjkCodepoints.Length : 0);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < latinCodepoints.Length; i++) glyphs[i] = latin[i];
        if (cjk != null)
            for (int i = 0; i < cjkCodepoints.Length; i++) glyphs[latinCodepoints.Length + i] = cjk[i];
        if (bundled)
        {
            // The face's tall ascender (room for the Chinese glyphs) sets its Latin capitals low in the
            // line Raylib measures; once drawn larger (see Magnification) they would sit a sixth of the
            // size below the middle of their box. Every glyph moves up alike, so baselines still agree.
            int lift = (int)MathF.Round(size * CapitalsLift);
            for (int i = 0; i < count; i++) glyphs[i].OffsetY -= lift;
        }
        // The glyph images now belong to the merged array; free only the old arrays.
        Raylib.MemFree(latin);
        if (cjk != null) Raylib.MemFree(cjk);

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        if (image.Data == null)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        // Each glyph's own picture is in the atlas now; drawing and measuring read only the glyphs'
        // metrics (and the atlas's rectangles), so the pictures (about a byte a pixel of the atlas, in
        // hundreds of small blocks) are freed here rather than kept with the atlas.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Raylib makes the atlas gray and alpha (white, the coverage in alpha); only the coverage is kept.
        if (image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        // Raylib's atlas is a power of two tall, most of its last rows empty: only the rows the glyphs
        // reach (with their padding) are kept.
        int usedHeight = 0;
        for (int i = 0; i < count; i++) usedHeight = Math.Max(usedHeight, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
        int keptHeight = Math.Clamp(usedHeight, 1, image.Height);
        int pixelCount = image.Width * keptHeight;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixelCount);
        var src = (byte*)image.Data;
        for (int i = 0; i < pixelCount; i++) coverage[i] = src[2 * i + 1];
        var atlas = new Atlas { Coverage = coverage, Width = image.Width, Height = keptHeight, Glyphs = glyphs, Count = count, Size = size, PlacedRecs = recs, Recs = new Rectangle[count] };
        Raylib.UnloadImage(image);
        for (int i = 0; i < count; i++) atlas.Recs[i] = recs[i];
        return atlas;
    }

    /// <summary>The bytes of a face file, read once; null when it cannot be read.</summary>
    private byte[]? ReadFace(string path)
    {
        if (_files.TryGetValue(path, out var data)) return data;
        try { data = FontFaces.Read(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (data == null || data.Length == 0) return null;
        _files[path] = data;
        return data;
    }

    private static GlyphInfo* LoadGlyphs(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
    }

    public void Dispose()
    {
        foreach (var (_, a) in _atlases) a.Free();
        _atlases.Clear();
        AtlasPrefetch.DropUntaken();
        _withChinese.Clear();
        if (_texture.Id != 0)
        {
            // Shapes go back to Raylib's own white texture.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
        _loaded.Clear();
        _files.Clear();
    }
}

/// <summary>
/// Atlases of the game's own faces rasterised ahead, on workers, while the program starts: rasterising
/// and packing glyphs is Raylib's CPU work and needs no window, and the atlases the first frames draw
/// with took most of those frames' time. Each is the same atlas <see cref="FontLibrary"/> would make
/// on the spot (the same function on the same bytes); the library takes one when it first needs it,
/// waiting if it is still being made, and makes any other as before. The list is what a start draws
/// in its first second: the splash's title and tagline, then the main panel's texts.
/// </summary>
internal static unsafe class AtlasPrefetch
{
    private static readonly (FontFace Face, int Size, bool Chinese)[] StartAtlases =
    {
        (FontFace.Bold, 96, false), (FontFace.Regular, 24, false),
        (FontFace.Bold, 24, false), (FontFace.Regular, 16, false), (FontFace.Bold, 48, false), (FontFace.Bold, 16, false),
    };

    private static readonly object s_gate = new();
    private static readonly Dictionary<(FontFace, int, bool), Task<FontLibrary.Atlas?>> s_pending = new();

    /// <summary>Starts the start-up atlases on workers (only with the game's own faces).</summary>
    public static void Begin()
    {
        var faces = FontFaces.Found;
        if (!faces.Bundled) return;
        var regular = new Lazy<byte[]?>(() => ReadQuietly(faces.Regular!));
        var bold = new Lazy<byte[]?>(() => ReadQuietly(faces.Bold!));
        lock (s_gate)
        {
            foreach (var (face, size, chinese) in StartAtlases)
            {
                if (s_pending.ContainsKey((face, size, chinese))) continue;
                var bytes = face == FontFace.Bold ? bold : regular;
                s_pending[(face, size, chinese)] = Task.Run(() => bytes.Value is { } data
                    ? FontLibrary.Build(data, chinese ? data : null, size, bundled: true, FontLibrary.LatinCodepoints, FontLibrary.CjkCodepoints)
                    : null);
            }
        }
    }

    /// <summary>The atlas made ahead for this face and size (waiting for it if need be), or null when none was.</summary>
    public static FontLibrary.Atlas? Take(FontFace face, int size, bool chinese)
    {
        Task<FontLibrary.Atlas?>? task;
        lock (s_gate)
        {
            if (!s_pending.Remove((face, size, chinese), out task)) return null;
        }
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // made on the spot instead, which reports its own failure
    }

    /// <summary>
    /// Every atlas made ahead and not yet taken, in the list's order (waiting for those still being made:
    /// they were all begun together, and the first one asked for is the largest).
    /// </summary>
    public static List<(FontFace Face, int Size, bool Chinese, FontLibrary.Atlas Atlas)> TakeAll()
    {
        var taken = new List<(FontFace, int, bool, Task<FontLibrary.Atlas?>)>();
        lock (s_gate)
        {
            foreach (var key in StartAtlases)
                if (s_pending.Remove(key, out var task)) taken.Add((key.Face, key.Size, key.Chinese, task));
        }
        var atlases = new List<(FontFace, int, bool, FontLibrary.Atlas)>();
        foreach (var (face, size, chinese, task) in taken)
        {
            try
            {
                if (task.GetAwaiter().GetResult() is { } atlas) atlases.Add((face, size, chinese, atlas));
            }
            catch (Exception) { } // made on the spot when first drawn instead
        }
        return atlases;
    }

    /// <summary>Frees the atlases made ahead that were never asked for.</summary>
    public static void DropUntaken()
    {
        List<Task<FontLibrary.Atlas?>> left;
        lock (s_gate)
        {
            left = s_pending.Values.ToList();
            s_pending.Clear();
        }
        foreach (var task in left)
        {
            try { task.GetAwaiter().GetResult()?.Free(); }
            catch (Exception) { }
        }
    }

    private static byte[]? ReadQuietly(string path)
    {
        try { return FontFaces.Read(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>
/// The font files the game draws with. The game's own faces are resources of the program, named
/// "resource:NAME"; the system's are looked up only when those cannot be read. On Linux that lookup
/// asks fontconfig, which takes a few tens of milliseconds a question (each is a process), and only
/// reads the system's font lists and files.
/// </summary>
internal sealed record FontFaces(string? Regular, string? Bold, string? Cjk, bool Bundled = false)
{
    public const string ResourcePrefix = "resource:";
    public const string RegularResource = "NotoSansCJKsc-Regular.subset.otf";
    public const string BoldResource = "NotoSansCJKsc-Bold.subset.otf";

    private static readonly Lazy<FontFaces> s_found = new(static () =>
        HasResource(RegularResource) && HasResource(BoldResource)
            ? new FontFaces(ResourcePrefix + RegularResource, ResourcePrefix + BoldResource, null, Bundled: true)
            : FindOnSystem());

    /// <summary>Settles which faces to use (the game's own when present) ahead of the first text.</summary>
    public static void BeginLookup() => _ = s_found.Value;

    /// <summary>The faces to draw with: the game's own, or the system's when the program lacks them.</summary>
    public static FontFaces Found => s_found.Value;

    /// <summary>The bytes of a face: a resource of the program or a file.</summary>
    public static byte[]? Read(string path)
    {
        if (!path.StartsWith(ResourcePrefix, StringComparison.Ordinal)) return File.ReadAllBytes(path);
        using var stream = OpenResource(path.Substring(ResourcePrefix.Length));
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A built-in font file by its name (Fonts/NAME in the program's sources).</summary>
    public static Stream? OpenResource(string name) =>
        typeof(FontFaces).Assembly.GetManifestResourceStream("NineNets.Desktop.Fonts." + name);

    private static bool HasResource(string name)
    {
        using var s = OpenResource(name);
        return s != null && s.Length > 0;
    }

    /// <summary>The system's faces, the three lookups at once: they are independent, and each mostly waits for fontconfig.</summary>
    public static FontFaces FindOnSystem()
    {
        var regular = Task.Run(static () => FindFace(bold: false));
        var bold = Task.Run(static () => FindFace(bold: true));
        var cjk = Task.Run(FindCjkFace);
        return new FontFaces(regular.GetAwaiter().GetResult(), bold.GetAwaiter().GetResult(), cjk.GetAwaiter().GetResult());
    }

    private static string? FindFace(bool bold)
    {
        // Tried in order, each asked of fontconfig only when the ones before it gave nothing loadable
        // (every fc-match is a process of its own).
        var candidates = new List<Func<string?>>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            candidates.Add(() => FcMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans"));
            candidates.Add(() => FcMatch(bold ? "Noto Sans:bold" : "Noto Sans"));
            candidates.Add(() => FcMatch(bold ? "sans-serif:bold" : "sans-serif"));
            candidates.Add(() => bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            candidates.Add(() => bold ? "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf" : "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf");
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            candidates.Add(() => Path.Combine(fonts, bold ? "segoeuib.ttf" : "segoeui.ttf"));
            candidates.Add(() => Path.Combine(fonts, bold ? "arialbd.ttf" : "arial.ttf"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            candidates.Add(() => bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf");
            candidates.Add(() => bold ? "/Library/Fonts/Arial Bold.ttf" : "/Library/Fonts/Arial.ttf");
        }
        return candidates.Select(static c => c()).FirstOrDefault(IsLoadable);
    }

    private static string? FindCjkFace()
    {
        var candidates = new List<string?>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            candidates.AddRange(RunFontconfig("fc-list", ":lang=zh-cn", "-f", "%{file}\n")?.Split('\n') ?? Array.Empty<string>());
            candidates.Add("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            candidates.Add(Path.Combine(fonts, "simhei.ttf"));
            candidates.Add(Path.Combine(fonts, "msyh.ttf"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            candidates.Add("/Library/Fonts/Arial Unicode.ttf");
            candidates.Add("/System/Library/Fonts/Supplemental/Arial Unicode.ttf");
        }
        return candidates.Select(static c => c?.Trim()).FirstOrDefault(IsLoadable);
    }

    /// <summary>Raylib reads .ttf and .otf files (not collections).</summary>
    private static bool IsLoadable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FcMatch(string pattern) => RunFontconfig("fc-match", "-f", "%{file}", pattern)?.Trim();

    private static string? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
