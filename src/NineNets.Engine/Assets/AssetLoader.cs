namespace NineNets.Engine;

/// <summary>
/// A loader handle: templates are loaded by name through it; its owner gives it back with
/// <see cref="AssetRegistry.ReleaseLoader"/> (or <see cref="Release"/>) when done. A released handle
/// loads nothing.
/// </summary>
public sealed class AssetLoader
{
    private readonly AssetRegistry _registry;

    internal AssetLoader(AssetRegistry registry) => _registry = registry;

    public bool IsReleased { get; internal set; }

    /// <summary>
    /// The template registered under <paramref name="name"/>. When there is none, logs the error
    /// "Asset not found: NAME" and returns null; a released handle logs a warning and returns null.
    /// </summary>
    public Template? Load(string name)
    {
        if (IsReleased)
        {
            Log.Warning("Asset loader already released, cannot load: " + name);
            return null;
        }
        var template = _registry.Get(name);
        if (template == null) Log.Error("Asset not found: " + name);
        return template;
    }

    /// <summary>Gives the handle back to its registry (same as <see cref="AssetRegistry.ReleaseLoader"/>).</summary>
    public void Release() => _registry.ReleaseLoader(this);
}
