using System.Numerics;

namespace NineNets.Engine;

public enum PrimitiveShape
{
    Box, Sphere, Cylinder, Cone, Plane,
    /// <summary>A ball drawn as a pre-shaded camera-facing sprite (cheap in large numbers).</summary>
    BallSprite,
}

/// <summary>One primitive of a model, placed relative to its object.</summary>
public sealed class MeshPart
{
    public PrimitiveShape Shape { get; set; }
    public Vector3 Offset { get; set; }
    /// <summary>Box: edge lengths; sphere and sprite: diameter in x; cylinder and cone: diameter (x) and height (y); plane: x by z.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Euler { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Glow added on top of lighting (golden balls shine).</summary>
    public float Emissive { get; set; }
}

/// <summary>A model built from primitives with simple lighting. <see cref="Alpha"/> is the first material's alpha.</summary>
public sealed class ModelRenderer : Component
{
    public List<MeshPart> Parts { get; } = new();
    public float Alpha { get; set; } = 1f;
    public bool CastShadow { get; set; } = true;
    /// <summary>Radius of the soft blob shadow under the object (0: none).</summary>
    public float ShadowRadius { get; set; }

    public ModelRenderer Add(PrimitiveShape shape, Vector3 offset, Vector3 size, Color color, Vector3 euler = default, float emissive = 0f)
    {
        Parts.Add(new MeshPart { Shape = shape, Offset = offset, Size = size, Color = color, Euler = euler, Emissive = emissive });
        return this;
    }
}
