namespace NineNets.Engine;

/// <summary>Templates registered and loaded by name, and the loader handles that load them.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Template> _templates = new();

    internal AssetRegistry(World world) { }

    /// <summary>Loader handles handed out so far.</summary>
    public int LoadersAllocated { get; private set; }
    /// <summary>Loader handles given back so far (each counted once).</summary>
    public int LoadersReleased { get; private set; }
    /// <summary>Handles handed out and not given back.</summary>
    public int LoadersInUse => LoadersAllocated - LoadersReleased;

    /// <summary>Registers (or replaces) the template of that name.</summary>
    public Template Register(string name, Func<World, GameObject> build) => _templates[name] = new Template(name, build);

    /// <summary>Registers (or replaces) a template under its own name.</summary>
    public Template Register(Template template) => _templates[template.Name] = template;

    public Template? Get(string name) => _templates.GetValueOrDefault(name);

    public bool Contains(string name) => _templates.ContainsKey(name);

    public AssetLoader AllocateLoader()
    {
        LoadersAllocated++;
        return new AssetLoader(this);
    }

    /// <summary>Gives a handle back; giving it back again does nothing.</summary>
    public void ReleaseLoader(AssetLoader loader)
    {
        if (loader.IsReleased) return;
        loader.IsReleased = true;
        LoadersReleased++;
    }
}
