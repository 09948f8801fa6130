using System.Diagnostics;
using Raylib_cs;

namespace NineNets.Desktop.Rendering;

internal enum FontFace { Regular, Bold }

/// <summary>
/// The TrueType faces found on the system (fontconfig on Linux, the usual files on Windows and macOS),
/// loaded once per atlas size on first use with the small set of characters the game shows. The few
/// Chinese characters come from a second face when the first lacks them: their glyphs are packed into
/// the same atlas, so every text is drawn with one font. Raylib's built-in font is the fallback when no
/// face is found.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Atlas sizes in pixels; a text uses the smallest at least as large as it appears on the screen.</summary>
    private static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96 };
    private const int GlyphPadding = 4;

    /// <summary>Printable ASCII, a few symbols, and the Chinese characters of the game's few Chinese labels.</summary>
    public const string Symbols = "×…·€£¥✓◂▸←→";
    public const string CjkCharacters = "超过数值计算法则了";

    private readonly string?[] _paths = new string?[2];
    private readonly string? _cjkPath;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Dictionary<(FontFace, int), Font> _loaded = new();
    private readonly int[] _latinCodepoints;
    private readonly int[] _cjkCodepoints;

    public FontLibrary()
    {
        var faces = FontFaces.Found;
        _paths[(int)FontFace.Regular] = faces.Regular;
        _paths[(int)FontFace.Bold] = faces.Bold ?? faces.Regular;
        _cjkPath = faces.Cjk;
        _latinCodepoints = Enumerable.Range(32, 95).Concat(Symbols.Select(static c => (int)c)).ToArray();
        _cjkCodepoints = CjkCharacters.Select(static c => (int)c).ToArray();
    }

    /// <summary>The file of a face, or null when Raylib's font stands in.</summary>
    public string? PathOf(FontFace face) => _paths[(int)face];
    public string? CjkPath => _cjkPath;

    /// <summary>The font for a face at a size in screen pixels, and a small number naming that atlas (for caches; -1: Raylib's font).</summary>
    public Font Get(FontFace face, float pixelSize, out int atlasId)
    {
        var path = _paths[(int)face];
        if (path == null)
        {
            atlasId = -1;
            return Raylib.GetFontDefault();
        }
        int sizeIndex = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize) { sizeIndex = i; break; }
        int size = AtlasSizes[sizeIndex];
        atlasId = (int)face * 16 + sizeIndex;
        if (_loaded.TryGetValue((face, size), out var font)) return font;

        if (!TryBuild(path, size, out var atlas))
        {
            _paths[(int)face] = null; // an unreadable file: fall back for good
            atlasId = -1;
            return Raylib.GetFontDefault();
        }
        _atlases.Add(((face, size), atlas));
        Combine();
        return _loaded[(face, size)];
    }

    // ------------------------------------------------------------------ one texture for all text and shapes
    //
    // Every atlas is kept as an image and all of them are put into one texture, with a small white patch
    // that Raylib's shapes (rectangles, rounded rectangles, circles) use as their texture: text of every
    // size and face and the shapes around it then share one texture, so the UI goes to the GPU in very
    // few draw calls rather than one at each change between text and shapes (a software renderer pays
    // dearly per draw call). The texture is made again when an atlas of a new size is first needed.

    private const int WhitePatch = 4;

    private sealed class Atlas
    {
        public Image Image;          // R8G8B8A8, white with the glyphs' coverage in alpha
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public Rectangle* PlacedRecs; // the font's own rectangles, moved to where the atlas sits in the texture
        public GlyphInfo* Glyphs;
        public int Count;
        public int Size;
    }

    private readonly List<((FontFace Face, int Size) Key, Atlas Atlas)> _atlases = new();
    private Texture2D _texture;

    private void Combine()
    {
        int width = WhitePatch, height = WhitePatch;
        foreach (var (_, a) in _atlases)
        {
            width = Math.Max(width, a.Image.Width);
            height += a.Image.Height + 1;
        }
        var image = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref image, 0, 0, WhitePatch, WhitePatch, Color.White);
        var pixels = (uint*)image.Data;
        int y = WhitePatch + 1;
        foreach (var (key, a) in _atlases)
        {
            var src = (uint*)a.Image.Data;
            for (int row = 0; row < a.Image.Height; row++)
                Buffer.MemoryCopy(src + row * a.Image.Width, pixels + (y + row) * width, (width - 0) * 4L, a.Image.Width * 4L);
            for (int i = 0; i < a.Count; i++)
            {
                var r = a.Recs[i];
                a.PlacedRecs[i] = new Rectangle(r.X, r.Y + y, r.Width, r.Height);
            }
            y += a.Image.Height + 1;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // Whatever is still waiting in Raylib's batch was drawn with the old texture.
        Rlgl.DrawRenderBatchActive();
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = texture;
        // Sampled inside the patch, away from its edges, so bilinear filtering sees only white.
        Raylib.SetShapesTexture(texture, new Rectangle(1, 1, WhitePatch - 2, WhitePatch - 2));
        foreach (var (key, a) in _atlases)
        {
            _loaded[key] = new Font
            {
                BaseSize = a.Size,
                GlyphCount = a.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = a.PlacedRecs,
                Glyphs = a.Glyphs,
            };
        }
    }

    /// <summary>One atlas: the Latin glyphs of <paramref name="path"/> and the Chinese glyphs of the second face.</summary>
    private bool TryBuild(string path, int size, out Atlas atlas)
    {
        atlas = null!;
        var latin = LoadGlyphs(path, size, _latinCodepoints);
        if (latin == null) return false;
        GlyphInfo* cjk = _cjkPath != null && _cjkPath != path ? LoadGlyphs(_cjkPath, size, _cjkCodepoints) : null;

        int count = _latinCodepoints.Length + (cjk != null ? _cjkCodepoints.Length : 0);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < _latinCodepoints.Length; i++) glyphs[i] = latin[i];
        if (cjk != null)
            for (int i = 0; i < _cjkCodepoints.Length; i++) glyphs[_latinCodepoints.Length + i] = cjk[i];
        // The glyph images now belong to the merged array; free only the old arrays.
        Raylib.MemFree(latin);
        if (cjk != null) Raylib.MemFree(cjk);

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        if (image.Data == null)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return false;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        atlas = new Atlas { Image = image, Glyphs = glyphs, Count = count, Size = size, PlacedRecs = recs, Recs = new Rectangle[count] };
        for (int i = 0; i < count; i++) atlas.Recs[i] = recs[i];
        return true;
    }

    private GlyphInfo* LoadGlyphs(string path, int size, int[] codepoints)
    {
        if (!_files.TryGetValue(path, out var data))
        {
            try { data = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
            _files[path] = data;
        }
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
    }

    public void Dispose()
    {
        foreach (var (_, a) in _atlases)
        {
            Raylib.UnloadFontData(a.Glyphs, a.Count);
            Raylib.MemFree(a.PlacedRecs);
            Raylib.UnloadImage(a.Image);
        }
        _atlases.Clear();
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
/// The font files the game draws with, looked up once per run. On Linux the lookup asks fontconfig,
/// which takes a few tens of milliseconds a question (each is a process), so the window host starts it
/// on a worker with <see cref="BeginLookup"/> as the program starts; the renderer takes the result when
/// it makes its fonts, long after. The lookup only reads the system's font lists and files.
/// </summary>
internal sealed record FontFaces(string? Regular, string? Bold, string? Cjk)
{
    private static readonly Lazy<Task<FontFaces>> s_lookup = new(static () => Task.Run(Find));

    /// <summary>Starts the lookup on a worker if it has not started yet.</summary>
    public static void BeginLookup() => _ = s_lookup.Value;

    /// <summary>The faces found (waits for the lookup, starting it if needed).</summary>
    public static FontFaces Found => s_lookup.Value.GetAwaiter().GetResult();

    /// <summary>The three lookups at once: they are independent, and each mostly waits for fontconfig.</summary>
    private static async Task<FontFaces> Find()
    {
        var regular = Task.Run(static () => FindFace(bold: false));
        var bold = Task.Run(static () => FindFace(bold: true));
        var cjk = Task.Run(FindCjkFace);
        return new FontFaces(await regular.ConfigureAwait(false), await bold.ConfigureAwait(false), await cjk.ConfigureAwait(false));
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
