using System.Numerics;
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>Helpers for building models out of primitives.</summary>
internal static class Shapes
{
    /// <summary>A child object with a model, placed in its parent's space.</summary>
    public static (GameObject Obj, ModelRenderer Model) Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return (go, go.AddComponent<ModelRenderer>());
    }

    /// <summary>An empty child object.</summary>
    public static GameObject Node(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A box of the given thickness joining two points (its y axis along the segment).</summary>
    public static ModelRenderer Segment(this ModelRenderer model, Vector3 from, Vector3 to, float thickness, Color color,
        PrimitiveShape shape = PrimitiveShape.Box)
    {
        var d = to - from;
        float len = d.Length();
        var n = d / len;
        float pitch = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(n.X, n.Z) * MathUtil.Rad2Deg;
        return model.Add(shape, (from + to) / 2f, new Vector3(thickness, len, thickness), color, new Vector3(pitch, yaw, 0f));
    }
}
