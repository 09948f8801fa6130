// Draws the program's icon, a red cricket ball with its seam on a green ground, and writes it as
// src/NineNets.Desktop/Resources/NineNets.ico (16, 24, 32, 48, 64 and 256 pixels, each a PNG image).
// Run from the repository root: dotnet run scripts/make-icon.cs
using System.IO.Compression;
using System.Numerics;

// Every image is encoded before the file is opened, because the directory at its start needs each
// image's byte length.
int[] sizes = { 16, 24, 32, 48, 64, 256 };
var images = sizes.Select(size => Png(size, Draw(size))).ToList();

using var ico = new BinaryWriter(File.Create(Path.Combine("src", "NineNets.Desktop", "Resources", "NineNets.ico")));
// BinaryWriter writes little-endian, as the ICO format requires, and the casts set each field's
// width: reserved 0, type 1 (icon), then the image count.
ico.Write((ushort)0); ico.Write((ushort)1); ico.Write((ushort)sizes.Length);
// Image data starts after the 6-byte header and one 16-byte entry per image: 6 + 16 * 6 = 102 for
// six sizes.
int offset = 6 + 16 * sizes.Length;
for (int i = 0; i < sizes.Length; i++)
{
    // Width and height have one byte each, so 256 does not fit; the format reads 0 as 256.
    ico.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); ico.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
    ico.Write((byte)0); ico.Write((byte)0);
    ico.Write((ushort)1); ico.Write((ushort)32);
    ico.Write(images[i].Length); ico.Write(offset);
    offset += images[i].Length;
}
// Must keep the order of the directory entries, with nothing in between, or the offsets point at
// the wrong bytes.
foreach (var image in images) ico.Write(image);

// RGBA pixels, rows from the top. Each pixel is sampled 4 × 4 times for smooth edges.
static byte[] Draw(int size)
{
    var rgba = new byte[size * size * 4];
    const int n = 4;
    for (int y = 0; y < size; y++)
    for (int x = 0; x < size; x++)
    {
        Vector4 sum = Vector4.Zero;
        for (int sy = 0; sy < n; sy++)
        for (int sx = 0; sx < n; sx++)
        {
            // -1..1 across the icon, y up
            float u = ((x + (sx + 0.5f) / n) / size) * 2 - 1;
            float v = 1 - ((y + (sy + 0.5f) / n) / size) * 2;
            sum += Sample(u, v);
        }
        sum /= n * n;
        int i = (y * size + x) * 4;
        // The averaged colour is still weighted by coverage, while PNG wants straight alpha, so it
        // is divided by alpha. With 4 of 16 samples at red 0.3, the sum gives 0.075 and alpha
        // 0.25, so 0.3 is stored. Zero alpha would divide by zero.
        float a = sum.W;
        rgba[i] = (byte)(a > 0 ? Math.Clamp(sum.X / a * 255, 0, 255) : 0);
        rgba[i + 1] = (byte)(a > 0 ? Math.Clamp(sum.Y / a * 255, 0, 255) : 0);
        rgba[i + 2] = (byte)(a > 0 ? Math.Clamp(sum.Z / a * 255, 0, 255) : 0);
        rgba[i + 3] = (byte)Math.Clamp(a * 255, 0, 255);
    }
    return rgba;
}

// Premultiplied colour at a point: a rounded green square, the ball on it, lit from the top left.
static Vector4 Sample(float u, float v)
{
    float corner = 0.32f;
    // How far the point lies beyond the inner square of half-width 0.68, zero inside it. At u = v
    // = 1 both are 0.32, and 0.2048 > 0.1024 leaves the corner transparent.
    float qx = MathF.Max(MathF.Abs(u) - (1 - corner), 0), qy = MathF.Max(MathF.Abs(v) - (1 - corner), 0);
    if (qx * qx + qy * qy > corner * corner) return Vector4.Zero;
    var stripe = MathF.Floor((v + 1) * 3) % 2 == 0;
    var colour = stripe ? new Vector3(0.30f, 0.62f, 0.27f) : new Vector3(0.36f, 0.70f, 0.32f);

    const float r = 0.72f;
    float bx = u - 0.0f, by = v + 0.02f;
    float d = MathF.Sqrt(bx * bx + by * by);
    // shadow under the ball
    float sx = u - 0.08f, sy = v + 0.12f;
    // The ball is painted over this equally large, shifted disc, so only a crescent at the lower
    // right stays dark.
    if (sx * sx + sy * sy < r * r) colour *= 0.72f;
    if (d < r)
    {
        // Height of the sphere's surface above the icon, which gives the normal unit length; d < r
        // keeps the root real.
        float z = MathF.Sqrt(r * r - d * d) / r;
        var normal = new Vector3(bx / r, by / r, z);
        float light = Math.Clamp(Vector3.Dot(normal, Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.8f))), 0, 1);
        colour = new Vector3(0.72f, 0.08f, 0.07f) * (0.35f + 0.75f * light);
        // the seam: a band across the ball, tilted, with its stitches
        float along = bx * 0.8f + by * 0.6f;
        // The axes are turned but not scaled (0.8² + 0.6² = 1). The seam lies where "along" is
        // near zero, so it runs in the direction of "across", and its stitches repeat every 2/14.
        float across = -bx * 0.6f + by * 0.8f;
        if (MathF.Abs(along) < 0.06f) colour = Vector3.Lerp(colour, new Vector3(0.96f, 0.92f, 0.84f), 0.85f);
        else if (MathF.Abs(along) < 0.12f && MathF.Abs(across * 14 % 2) < 0.9f) colour = Vector3.Lerp(colour, new Vector3(0.96f, 0.92f, 0.84f), 0.6f);
        // highlight
        float hx = bx + 0.25f, hy = by - 0.28f;
        colour += new Vector3(0.5f) * MathF.Max(0, 1 - (hx * hx + hy * hy) / 0.03f);
    }
    return new Vector4(Vector3.Clamp(colour, Vector3.Zero, Vector3.One), 1);
}

static byte[] Png(int size, byte[] rgba)
{
    var raw = new MemoryStream();
    for (int y = 0; y < size; y++)
    {
        // Each PNG row starts with its filter type; 0 means unfiltered.
        raw.WriteByte(0);
        raw.Write(rgba, y * size * 4, size * 4);
    }
    var packed = new MemoryStream();
    // Disposing the compressor writes its last block and checksum, so this must end before packed
    // is read.
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.ToArray());

    var png = new MemoryStream();
    png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
    var header = new byte[13];
    BigEndian(header, 0, size); BigEndian(header, 4, size);
    header[8] = 8; header[9] = 6; // 8 bits, RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", Array.Empty<byte>());
    return png.ToArray();
}

// The length counts the data alone, while the CRC covers type and data.
static void Chunk(Stream s, string type, byte[] data)
{
    var length = new byte[4];
    BigEndian(length, 0, data.Length);
    s.Write(length);
    var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
    s.Write(body);
    var crc = new byte[4];
    BigEndian(crc, 0, (int)Crc32(body));
    s.Write(crc);
}

static void BigEndian(byte[] b, int at, int value)
{
    b[at] = (byte)(value >> 24); b[at + 1] = (byte)(value >> 16); b[at + 2] = (byte)(value >> 8); b[at + 3] = (byte)value;
}

// Bitwise CRC-32 as PNG defines it: lowest bit first, starting from all ones and inverted at the
// end.
static uint Crc32(byte[] data)
{
    uint crc = 0xFFFFFFFF;
    foreach (byte b in data)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
    }
    return ~crc;
}
