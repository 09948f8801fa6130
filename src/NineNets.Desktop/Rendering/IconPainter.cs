/*
 * Turns an icon's name into a few filled Raylib shapes, scaled to the rectangle the caller passes.
 * Draw picks a branch by name and issues its shapes back to front, so later ones cover earlier
 * ones; triangular parts go through Triangle, and the star through Star, which is built from such
 * triangles. Nothing is kept between calls, and the shapes land in whatever target and matrices
 * are current: IconAtlas.Bake calls Draw in white to put an icon into the shared texture.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// The game's small vector icons, drawn with Raylib shapes inside a rectangle. Each has its own
/// colours, multiplied by the image's colour (so a grey tint greys an icon out, as with a sprite).
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// IconAtlas.TryDraw turns away a name missing here, so a branch of Draw without an entry is
    /// never baked. An entry without a branch would get a place with nothing drawn in it, as Bake
    /// ignores Draw's result.
    /// </summary>
    public static readonly string[] Names = { "coin", "gear", "ad", "lock", "ball", "bat", "cart", "club", "star", "play", "close" };

    /// <summary>Draws the icon; false when the name is unknown (nothing drawn).</summary>
    public static bool Draw(string name, float x, float y, float w, float h, RlColor tint)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        // Measures below are fractions of the shorter side, so an oblong rectangle centres the
        // icon without stretching it: 60 by 40 gives s = 40 and a coin of radius 19.2.
        float s = MathF.Min(w, h);
        RlColor T(uint rgb) => Rl.Tint(Rl.Hex(rgb), tint);
        switch (name)
        {
            case "coin":
                Raylib.DrawCircleV(c, s * 0.48f, T(0xB97A10));
                Raylib.DrawCircleV(c, s * 0.43f, T(0xF5B82E));
                Raylib.DrawRing(c, s * 0.30f, s * 0.35f, 0, 360, 40, T(0xD99A1C));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.14f, -s * 0.16f), s * 0.07f, T(0xFFE9A3));
                break;
            case "gear":
                // Each bar turns about its own middle and sticks out at both ends, so four bars 45
                // degrees apart make eight teeth.
                for (int i = 0; i < 4; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.18f, s * 0.92f), new Vector2(s * 0.09f, s * 0.46f), i * 45f, T(0x7D8796));
                Raylib.DrawCircleV(c, s * 0.34f, T(0x7D8796));
                Raylib.DrawCircleV(c, s * 0.14f, T(0xE9EDF2));
                break;
            case "ad":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.46f, c.Y - s * 0.32f, s * 0.92f, s * 0.64f), 0.3f, 8, T(0xE94F64));
                Triangle(c + new Vector2(-s * 0.12f, -s * 0.17f), c + new Vector2(-s * 0.12f, s * 0.17f), c + new Vector2(s * 0.18f, 0), T(0xFFFFFF));
                break;
            case "lock":
                // With y running down, 180 to 360 degrees is the upper half. The two bars below
                // carry on the ring's ends, 0.13 to 0.21 of s from the middle, down under the
                // body.
                Raylib.DrawRing(c + new Vector2(0, -s * 0.08f), s * 0.13f, s * 0.21f, 180, 360, 24, T(0x9AA3AF));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.21f, c.Y - s * 0.09f, s * 0.08f, s * 0.1f), T(0x9AA3AF));
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.13f, c.Y - s * 0.09f, s * 0.08f, s * 0.1f), T(0x9AA3AF));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y, s * 0.6f, s * 0.44f), 0.25f, 8, T(0xF2B233));
                Raylib.DrawCircleV(c + new Vector2(0, s * 0.18f), s * 0.06f, T(0x6B4A12));
                break;
            case "ball":
                Raylib.DrawCircleV(c, s * 0.45f, T(0xB02A26));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.06f, -s * 0.06f), s * 0.36f, T(0xD23A33));
                // The ring's centre lies outside the ball, so only a shallow arc shows, crossing
                // 0.03 to 0.07 of s right of the middle.
                Raylib.DrawRing(c + new Vector2(-s * 0.55f, 0), s * 0.58f, s * 0.62f, -38, 38, 20, T(0xF4E7D0));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.17f, -s * 0.2f), s * 0.07f, T(0xF7C2B8));
                break;
            case "bat":
                // A dark edge round the pale blade keeps it visible on light plates too.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.32f, s * 0.70f), new Vector2(s * 0.16f, s * 0.24f), 35f, T(0x5B3A1E));
                // All three parts turn about c, so they stay aligned. This blade leaves an edge of
                // 0.04 of s on every side, and the handle overlaps its top by 0.02.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.24f, s * 0.62f), new Vector2(s * 0.12f, s * 0.2f), 35f, T(0xE9D29A));
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.08f, s * 0.3f), new Vector2(s * 0.04f, s * 0.48f), 35f, T(0x5B3A1E));
                break;
            case "cart":
                Raylib.DrawCircleV(c + new Vector2(-s * 0.1f, -s * 0.14f), s * 0.1f, T(0xD23A33));
                Raylib.DrawCircleV(c + new Vector2(s * 0.1f, -s * 0.16f), s * 0.1f, T(0xF5B82E));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.42f, c.Y - s * 0.1f, s * 0.84f, s * 0.32f), 0.3f, 8, T(0x3E8EDE));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.24f, s * 0.26f), s * 0.11f, T(0x2B2F36));
                Raylib.DrawCircleV(c + new Vector2(s * 0.24f, s * 0.26f), s * 0.11f, T(0x2B2F36));
                break;
            case "club":
                Triangle(c + new Vector2(0, -s * 0.44f), c + new Vector2(-s * 0.46f, -s * 0.08f), c + new Vector2(s * 0.46f, -s * 0.08f), T(0xB5452F));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.08f, s * 0.72f, s * 0.5f), T(0xEFE4C8));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.09f, c.Y + s * 0.14f, s * 0.18f, s * 0.28f), T(0x7A4B2A));
                break;
            case "star":
                Star(c, s * 0.48f, s * 0.2f, T(0xFFD23F));
                break;
            case "play":
                Triangle(c + new Vector2(-s * 0.3f, -s * 0.38f), c + new Vector2(-s * 0.3f, s * 0.38f), c + new Vector2(s * 0.38f, 0), T(0xFFFFFF));
                break;
            case "close":
                Raylib.DrawLineEx(c + new Vector2(-s * 0.3f, -s * 0.3f), c + new Vector2(s * 0.3f, s * 0.3f), s * 0.14f, T(0xFFFFFF));
                Raylib.DrawLineEx(c + new Vector2(s * 0.3f, -s * 0.3f), c + new Vector2(-s * 0.3f, s * 0.3f), s * 0.14f, T(0xFFFFFF));
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>A filled triangle in either winding (Raylib culls one of them).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With y down, a positive cross product means clockwise, which Raylib culls; swapping two
        // corners reverses it.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    private static void Star(Vector2 c, float outer, float inner, RlColor color)
    {
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart from straight up, with inner points 36 degrees either
            // side: the first tip at -90 has them at -126 and -54.
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float a1 = a0 + MathF.PI / 5;
            float a2 = a0 - MathF.PI / 5;
            var tip = c + outer * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var left = c + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            var right = c + inner * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Triangle(tip, left, right, color);
            // Fills the middle, which the five points alone would leave open. Its winding is
            // opposite to the tip's, so Triangle swaps its corners.
            Triangle(c, left, right, color);
        }
    }
}
