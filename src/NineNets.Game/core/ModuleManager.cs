using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// The registry of modules, one per process, created on first use. Modules are kept under a text key,
/// the name of their class ("MainUIModule", "BallModule", "BallCarModule", "CustomerModule").
/// </summary>
public sealed class ModuleManager
{
    private static ModuleManager? _instance;

    public static ModuleManager Instance => _instance ??= new ModuleManager();

    /// <summary>Forgets the registry; the next use of <see cref="Instance"/> starts an empty one (a new run, tests).</summary>
    public static void Reset() => _instance = null;

    public Dictionary<string, BaseModule> dicModules;

    /// <summary>
    /// The world the modules serve: batters are instantiated into it. Set by
    /// <see cref="RegishterAllModules(World?)"/>; when null, the host's current world is used.
    /// </summary>
    public World? World { get; set; }

    private ModuleManager()
    {
        dicModules = new Dictionary<string, BaseModule>();
    }

    /// <summary>Creates, registers and loads the four modules, in the order BallCarModule, BallModule, CustomerModule, MainUIModule.</summary>
    public void RegishterAllModules(World? world = null)
    {
        if (world != null) World = world;
        LoadModule(typeof(BallCarModule));
        LoadModule(typeof(BallModule));
        LoadModule(typeof(CustomerModule));
        LoadModule(typeof(MainUIModule));
    }

    /// <summary>Creates a module of one of the four known classes and loads it, which registers it; any other type does nothing.</summary>
    public void LoadModule(Type type)
    {
        BaseModule? module =
            type == typeof(BallCarModule) ? new BallCarModule() :
            type == typeof(BallModule) ? new BallModule() :
            type == typeof(CustomerModule) ? new CustomerModule() :
            type == typeof(MainUIModule) ? new MainUIModule() :
            null;
        if (module == null) return;
        module.AutoRegister = true;
        module.Load();
    }

    /// <summary>The module registered under the key, or null.</summary>
    public BaseModule? Get(string key) => dicModules.GetValueOrDefault(key);

    /// <summary>The module registered under the name of <typeparamref name="T"/>, or null if there is none or it is of another class.</summary>
    public T? Get<T>() where T : BaseModule => Get(typeof(T).Name) as T;

    /// <summary>Registers the module under its class name; false (nothing changes) when the key is taken.</summary>
    public bool Register(BaseModule module) => Register(module.GetType().Name, module);

    /// <summary>Adds the module under the key unless the key is taken, in which case nothing changes and the answer is false.</summary>
    public bool Register(string key, BaseModule module) => dicModules.TryAdd(key, module);

    public void UnRegister(BaseModule module) => UnRegister(module.GetType().Name);

    /// <summary>If the key is present: releases its module, then removes the key.</summary>
    public void UnRegister(string key)
    {
        if (!dicModules.TryGetValue(key, out var module)) return;
        module.Release();
        dicModules.Remove(key);
    }

    /// <summary>Unregisters every key, then empties the registry.</summary>
    public void UnRegisterAll()
    {
        foreach (var key in dicModules.Keys.ToList()) UnRegister(key);
        dicModules.Clear();
    }
}
