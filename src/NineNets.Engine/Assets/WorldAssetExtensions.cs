using System.Numerics;

namespace NineNets.Engine;

public static class WorldAssetExtensions
{
    /// <summary>
    /// Instantiates <paramref name="template"/> under <paramref name="parent"/> (or at the root) and puts
    /// the new root at the given world position and rotation.
    /// </summary>
    public static GameObject Instantiate(this World world, Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = template.Instantiate(world, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        return root;
    }
}
