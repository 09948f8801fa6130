namespace NineNets.Engine;

// API OUTLINE (to be implemented by the assets work).

/// <summary>An object template: a named builder that creates a fresh object hierarchy each time it is instantiated.</summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;
    internal Func<World, GameObject> Build { get; } = build;
    public GameObject Instantiate(World world, Transform? parent = null) => throw new NotImplementedException();
}

/// <summary>A loader handle: templates are loaded by name through it; given back when its owner is done.</summary>
public sealed class AssetLoader
{
    internal AssetLoader(AssetRegistry registry) { }
    public Template? Load(string name) => throw new NotImplementedException();
    public bool IsReleased { get; internal set; }
}

/// <summary>Templates registered and loaded by name.</summary>
public sealed class AssetRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _templates = new();
    internal AssetRegistry(World world) => _world = world;
    public Template Register(string name, Func<World, GameObject> build) => _templates[name] = new Template(name, build);
    public Template? Get(string name) => _templates.GetValueOrDefault(name);
    public AssetLoader AllocateLoader() => new(this);
    public void ReleaseLoader(AssetLoader loader) => loader.IsReleased = true;
}
