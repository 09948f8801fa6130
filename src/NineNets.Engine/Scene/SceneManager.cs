namespace NineNets.Engine;

/// <summary>
/// Scenes loaded by name. A scene is a builder that creates its objects; loading one (at the end of
/// the frame that asked) destroys every root object not marked to survive scene loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _scenes = new();
    private readonly HashSet<GameObject> _persistent = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> build) => _scenes[name] = build;

    /// <summary>
    /// The name of the game's main scene, set by the game when it registers it (null: the game names none).
    /// A run's length and a script's times count from its first load.
    /// </summary>
    public string? GameScene { get; set; }

    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => _persistent.Add(go);

    /// <summary>True while a scene asked for with <see cref="LoadScene"/> waits for the end of the frame.</summary>
    public bool LoadPending => _pending != null;

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) { Log.Error("Scene not found: " + name); return; }
        _pending = name;
    }

    /// <summary>Builds a scene at once (hosts use this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) { Log.Error("Scene not found: " + name); return; }
        foreach (var go in _world.Objects.ToArray())
        {
            if (go.IsDestroyed || go.Transform.Parent != null) continue;
            if (_persistent.Contains(go)) continue;
            _world.DestroyImmediate(go);
        }
        _persistent.RemoveWhere(static g => g.IsDestroyed);
        ActiveScene = name;
        build(_world);
        SceneLoaded?.Invoke(name);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadSceneNow(name);
    }
}
