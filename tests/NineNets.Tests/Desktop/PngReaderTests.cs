/*
 * Tests PngReader by a round trip: Encode builds a PNG in memory from random pixels, and Read must
 * return the same ones. Encode applies the filters forwards with its own Paeth predictor instead
 * of calling the reader's, so a mistake there is not mirrored here. A second test feeds in bytes
 * that are no PNG at all.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NineNets.Tests.Desktop;

public class PngReaderTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void Rows_under_every_filter_read_back_to_their_pixels(int channels)
    {
        const int width = 7, height = 10; // two rows of each of the five filters
        // The fixed seed gives the same pixels on each run, so a failure can be repeated.
        var rng = new Random(12345);
        var pixels = new byte[width * height * channels];
        rng.NextBytes(pixels);

        var picture = PngReader.Read(Encode(pixels, width, height, channels));

        Assert.Equal((width, height), (picture.Width, picture.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * channels;
                // Without an alpha channel the reader must fill in 255.
                uint expected = (uint)(pixels[i] << 24 | pixels[i + 1] << 16 | pixels[i + 2] << 8 | (channels == 4 ? pixels[i + 3] : 255));
                Assert.Equal(expected, picture.Pixel(x, y));
            }
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused()
    {
        // The text is longer than 8 bytes, so it is the signature comparison that refuses it, not
        // the length check.
        Assert.Throws<InvalidDataException>(() => PngReader.Read("GIF89a not a png"u8.ToArray()));
    }

    /// <summary>A PNG whose row y uses filter y % 5 (checksums left at zero: the reader does not check them).</summary>
    private static byte[] Encode(byte[] pixels, int width, int height, int channels)
    {
        int stride = width * channels;
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from the unfiltered pixels, since the reader has restored them
                // by the time it needs them. Those beyond the left or top edge count as zero.
                int cur = pixels[y * stride + i];
                int left = i >= channels ? pixels[y * stride + i - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int upLeft = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => PaethPredictor(left, up, upLeft),
                    _ => 0,
                };
                // A negative difference wraps: 3 - 10 is stored as 249, and the reader's 249 + 10
                // wraps back to 3.
                raw.WriteByte((byte)(cur - predicted));
            }
        }
        using var compressed = new MemoryStream();
        // The compressor has to be closed before the bytes are taken, because closing it writes
        // out the last of them.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 to 12 stay zero; the last of these tells the reader there is no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", header);
        var data = compressed.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]); // image data split over two chunks
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }

    /// <summary>
    /// The order of the comparisons settles ties as PNG demands: left, then up, then upLeft.
    /// </summary>
    private static int PaethPredictor(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int dl = Math.Abs(estimate - left), du = Math.Abs(estimate - up), dul = Math.Abs(estimate - upLeft);
        if (dl <= du && dl <= dul) return left;
        return du <= dul ? up : upLeft;
    }
}
