/*
 * Decodes a PNG held in memory into a flat RGBA array, four bytes a pixel, rows from the top down.
 * Read walks the chunks, takes size and format from IHDR, and joins the IDAT payloads into one
 * stream before inflating it. Unfilter then restores each row from the one above it, so rows must
 * be decoded in order. The outcome is a Picture, which tests query by pixel or by number of
 * colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NineNets.Tests.Desktop;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the program's screenshots are) into RGBA pixels.</summary>
internal static class PngReader
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Packs red into the top byte and alpha into the lowest, so opaque red (255, 0, 0, 255)
        /// gives 0xFF0000FF.
        /// </summary>
        public uint Pixel(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
        }

        public int DistinctColours()
        {
            var seen = new HashSet<uint>();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++) seen.Add(Pixel(x, y));
            return seen.Count;
        }
    }

    public static Picture Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk takes at least 12 bytes: length, type and checksum of 4 each around its data.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte bitDepth = data[8], colourType = data[9], interlace = data[12];
                // With one byte a sample and no interlacing, rows lie in plain order, which the
                // stride arithmetic below relies on.
                if (bitDepth != 8 || interlace != 0 || colourType is not (2 or 6))
                    throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colourType}, interlace {interlace}");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Only IHDR sets channels, so zero means none was met.
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row carries one filter byte ahead of its samples: 7 RGB pixels make a stride of 21
        // and take 22 bytes.
        if (bytes.Length < height * (stride + 1)) throw new InvalidDataException("image data too short");

        var rgba = new byte[width * height * 4];
        // The first row has none above it, and PNG filters count that missing row as zeros.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Picture(width, height, rgba);
    }

    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        // Must run left to right: a reads bytes of this same row that are already restored.
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("unknown PNG filter " + filter),
            };
            // The sum wraps modulo 256, as PNG requires: 250 + 10 becomes 4.
            line[i] = (byte)(line[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
