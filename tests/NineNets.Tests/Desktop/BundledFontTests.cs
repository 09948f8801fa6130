/*
 * Compares three sets of characters: those beyond ASCII in the C# sources, those FontLibrary lists
 * for loading, and those each built-in face maps to a glyph. One test ties the first set to the
 * second and another ties the second, plus printable ASCII, to the third, so a character is
 * covered only when both pass. CharacterMap reads the third set from the raw font bytes and has a
 * test of its own. The tests that read source files find them through RepositoryRoot.
 */
using System.Buffers.Binary;
using NineNets.Desktop.Rendering;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The game draws every text with its own font, built into the program: every character any source can
/// show must be in the atlas the font library loads, and in both of the font's faces, or it shows as a box
/// or "?" on a machine without a font that has it.
/// </summary>
public sealed class BundledFontTests
{
    private static readonly string[] Faces = { FontFaces.RegularResource, FontFaces.BoldResource };

    /// <summary>What the library loads beyond ASCII.</summary>
    private static HashSet<int> Loaded() =>
        (FontLibrary.Symbols + FontLibrary.CjkCharacters).Select(static c => (int)c).ToHashSet();

    [Fact]
    public void Every_character_beyond_ascii_in_the_sources_is_loaded_into_the_atlas()
    {
        var root = RepositoryRoot();
        Assert.True(root != null, "the repository is not above the test output");
        var loaded = Loaded();
        // TryAdd keeps the first file found for each character, so the failure message names every
        // missing character once, in code order.
        var missing = new SortedDictionary<char, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folders hold files generated by the build, not the game's own sources.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            foreach (var line in File.ReadLines(file))
                foreach (var c in WithoutComment(line))
                    if (c > 0x7F && !loaded.Contains(c)) missing.TryAdd(c, Path.GetFileName(file));
        }
        Assert.True(missing.Count == 0, "not in the font's atlas (add to FontLibrary and run scripts/make-font.sh): "
            + string.Join(", ", missing.Select(static m => $"'{m.Key}' U+{(int)m.Key:X4} in {m.Value}")));
    }

    /// <summary>A source line without its // comment (a "//" inside a string is kept).</summary>
    private static string WithoutComment(string line)
    {
        bool inString = false;
        // The loop stops one short of the end because it looks at pairs; a line of fewer than two
        // characters comes back whole.
        for (int i = 0; i < line.Length - 1; i++)
        {
            // A quote after a backslash does not end the string. For the line "a//b" // c the
            // first pair of slashes is inside quotes and kept, and the cut falls at the second.
            if (line[i] == '"' && (i == 0 || line[i - 1] != '\\')) inString = !inString;
            else if (!inString && line[i] == '/' && line[i + 1] == '/') return line.Substring(0, i);
        }
        return line;
    }

    [Fact]
    public void Both_faces_are_built_in_and_hold_every_character_the_library_loads()
    {
        // The range covers U+0020 to U+007E, the printable ASCII characters.
        var wanted = Enumerable.Range(32, 95).Concat(Loaded()).ToHashSet();
        foreach (var face in Faces)
        {
            using var stream = FontFaces.OpenResource(face);
            Assert.True(stream != null, face + " is not built into the program");
            using var copy = new MemoryStream();
            // The reader jumps between offsets, so it needs the whole font as an array rather than
            // a stream.
            stream!.CopyTo(copy);
            var cmap = CharacterMap(copy.ToArray());
            var missing = wanted.Where(cp => !cmap.Contains(cp)).Order().ToList();
            Assert.True(missing.Count == 0, face + " lacks " + string.Join(" ", missing.Select(static cp => $"U+{cp:X4}")));
        }
    }

    [Fact]
    public void The_font_licence_is_kept_beside_the_font()
    {
        var root = RepositoryRoot();
        Assert.True(root != null, "the repository is not above the test output");
        var licence = Path.Combine(root!, "src", "NineNets.Desktop", "Fonts", "OFL.txt");
        Assert.True(File.Exists(licence), "no licence beside the font: " + licence);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(licence));
    }

    [Fact]
    public void The_character_map_reader_finds_what_a_font_maps_and_nothing_else()
    {
        // Guards the reader the test above relies on: a character no face of ours holds is reported absent.
        using var stream = FontFaces.OpenResource(FontFaces.RegularResource)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var cmap = CharacterMap(copy.ToArray());
        Assert.Contains('A', cmap);
        Assert.Contains('球', cmap);
        Assert.DoesNotContain('龘', cmap);
    }

    /// <summary>The code points an OpenType font maps, read from its cmap table (formats 4 and 12).</summary>
    private static HashSet<int> CharacterMap(byte[] font)
    {
        // OpenType numbers are big-endian. A read past the end of the array throws, so a cut-off
        // font fails the test instead of seeming to map less.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));

        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes per record: the tag first, and
            // at +8 the table's offset from the start of the file.
            int rec = 12 + i * 16;
            if (font.AsSpan(rec, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(rec + 8);
        }
        Assert.True(cmap >= 0, "the font has no cmap table");
        var found = new HashSet<int>();
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            // Subtable records are 8 bytes each after a 4-byte header, and the offset in their
            // second half counts from the start of the cmap table. Characters from all subtables
            // read here go into one set.
            int sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            int format = U16(sub);
            if (format == 4)
            {
                int segX2 = U16(sub + 6);
                // The segment count is stored doubled, which is also the byte length of each of
                // the four parallel arrays; 2 bytes of padding follow the first. With segX2 = 8
                // there are 4 segments, and the arrays begin at sub + 14, 24, 32 and 40.
                int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                    short delta = (short)U16(deltas + 2 * s);
                    int rangeOffset = U16(offsets + 2 * s);
                    // 0xFFFF marks the closing segment of the table and is not a character, so it
                    // is skipped.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // Without a range offset the glyph is the code plus delta modulo 65536: 65
                        // with delta -29 gives 36. Otherwise the offset counts in bytes from its
                        // own place in the array, so for s = 2, an offset of 8 and the fourth
                        // character, the glyph is read at offsets + 18. Glyph 0 means the font
                        // lacks the character.
                        int glyph = rangeOffset == 0
                            ? (c + delta) & 0xFFFF
                            : U16(offsets + 2 * s + rangeOffset + 2 * (c - start));
                        if (glyph != 0) found.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = U32(sub + 12);
                for (int g = 0; g < groups; g++)
                {
                    int at = sub + 16 + g * 12;
                    // Each 12-byte group holds a first and a last code point, both included, and
                    // then a glyph number that is not looked at here.
                    for (uint c = U32(at); c <= U32(at + 4); c++) found.Add((int)c);
                }
            }
        }
        return found;
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the test output folder until the solution file is found. The result is null
        // when the tests run outside the repository, and callers assert on that before using the
        // path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NineNets.slnx"))) return dir.FullName;
        return null;
    }
}
