namespace NineNets.Engine;

/// <summary>
/// An object template: a named builder that creates a fresh object hierarchy each time it is
/// instantiated. The builder creates its objects in the world it is given and returns the root.
/// </summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;
    internal Func<World, GameObject> Build { get; } = build;

    /// <summary>
    /// Runs the builder in <paramref name="world"/> and returns the new root, placed under
    /// <paramref name="parent"/> (its local position, rotation and scale as the builder left them).
    /// A root the builder left unnamed (empty or the default "GameObject") is named after the template.
    /// </summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        var root = Build(world);
        if (root.World != world)
            throw new InvalidOperationException($"Template {Name} built its object in another world.");
        if (root.Name.Length == 0 || root.Name == "GameObject") root.Name = Name;
        if (parent != null) root.Transform.SetParent(parent);
        return root;
    }

    public override string ToString() => Name;
}
