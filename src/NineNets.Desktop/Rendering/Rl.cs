using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's types and Raylib's. The world is left-handed (x right, y up,
/// z forward into the field) and Raylib is right-handed: this is the one place the handedness is
/// changed, by negating z.
/// </summary>
internal static class Rl
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction of the world in Raylib's space.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Raylib's model matrix for a world matrix (row vectors, v * M). Mirroring on both sides keeps the
    /// determinant's sign, so triangle winding and face culling stay as Raylib made the mesh; every mesh we
    /// draw is symmetric in its own z, so the mirrored mesh is the same shape.
    /// Raylib's matrix is column-major, hence the transpose.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 world) => Matrix4x4.Transpose(MirrorMatrix(world));

    /// <summary>A world matrix as it places Raylib-space points (row vectors, v * M): mirrored on both sides.</summary>
    public static Matrix4x4 MirrorMatrix(in Matrix4x4 world) => MirrorZ * world * MirrorZ;

    public static RlColor Color(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor Color(Engine.Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static RlColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>Component-wise product of two colours (a sprite's palette tinted by the graphic's colour).</summary>
    public static RlColor Tint(RlColor c, RlColor tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
