using NineNets.Assets;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Saves;
using NineNets.Services;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Support;

/// <summary>
/// A headless world for the extras: a data folder of its own (removed afterwards), a memory store, a
/// hand-set clock, the secondary and extra panels installed. With <c>gameScene</c> the real game
/// scene is loaded (the field restores the game from the store); without it the modules are loaded
/// directly, holding a new game. Creating and disposing it resets every process-wide game state.
/// </summary>
internal sealed class ExtrasWorld : IDisposable
{
    public const float Dt = 1f / 60;
    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0);

    private readonly DirectoryInfo _folder;

    /// <param name="stored">Fills the store before the world is made (what an earlier run left there).</param>
    public ExtrasWorld(bool gameScene = false, string? savedGame = null, bool dataFolder = true, bool components = true,
        Action<MemoryKeyValueStore>? stored = null)
    {
        ResetStatics();
        Log.MessageLogged += Logs.Add;
        _folder = Directory.CreateTempSubdirectory("ninenets-extras-");
        if (savedGame != null) Store.SetString(GameDataStore.GameDataKey, savedGame);
        stored?.Invoke(Store);
        World = new World(new WorldOptions
        {
            Store = Store,
            Clock = Clock,
            DataDirectory = dataFolder ? _folder.FullName : null,
            Settings = new Dictionary<string, string> { [ServiceSettings.AdFill] = "on" },
        });
        World.Current = World;
        if (gameScene) GameApp.Install(World);
        else GameApp.InstallParts(World, components ? GameParts.Panels | GameParts.Extras : GameParts.Panels);
        if (!components) ExtrasSetup.RegisterPanels(World);
        if (gameScene)
        {
            World.Scenes.LoadSceneNow(SampleScene.Name);
        }
        else
        {
            ModuleManager.Instance.RegishterAllModules(World);
            var module = ModuleManager.Instance.Get<MainUIModule>()!;
            GameDataStore.InInModule(World, module);
        }
    }

    public World World { get; }
    public MemoryKeyValueStore Store { get; } = new();
    public ManualWallClock Clock { get; } = new(Start);
    public List<LogEntry> Logs { get; } = new();
    public string DataFolder => _folder.FullName;
    public string BackupsFolder => Path.Combine(DataFolder, BackupManager.FolderName);

    public static GameAllData Data => ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;

    public IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>A saved game's text: a new game changed by <paramref name="edit"/>.</summary>
    public static string SaveText(Action<GameAllData> edit)
    {
        var d = GameDataStore.NewGame();
        edit(d);
        return GameAllDataJson.Serialize(d);
    }

    public string[] BackupFiles() =>
        Directory.Exists(BackupsFolder) ? Directory.GetFiles(BackupsFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt) + 1);

    /// <summary>One frame with <paramref name="key"/> pressed, then one with it released.</summary>
    public void PressKey(Key key)
    {
        World.Input.BeginFrame();
        World.Input.SetKey(key, true);
        World.Step(Dt);
        World.Input.BeginFrame();
        World.Input.SetKey(key, false);
        World.Step(Dt);
    }

    /// <summary>The UI object at "panelname/child/..." on whichever layer the panel is.</summary>
    public GameObject? Find(string path)
    {
        foreach (UILayer layer in Enum.GetValues<UILayer>())
            if (World.Ui.LayerRoot(layer).Find(path) is { } t && !t.GameObject.PendingDestroy) return t.GameObject;
        return null;
    }

    public T Widget<T>(string path) where T : Component =>
        Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " at " + path);

    /// <summary>Lets panels finish popping in, then presses and releases the pointer at the widget's centre.</summary>
    public void Click(string path) => Click(Find(path) ?? throw new InvalidOperationException("Nothing to click at " + path));

    public void Click(GameObject target)
    {
        StepSeconds(0.25f);
        var center = target.GetComponent<RectTransform>()!.WorldRect.Center;
        foreach (bool held in new[] { true, false })
        {
            World.Input.BeginFrame();
            World.Input.SetPointer(center, held);
            World.Step(Dt);
        }
    }

    /// <summary>The text of the open tip with its line breaks as blanks, or null when none is open.</summary>
    public string? TipText => World.Panels.Get<TipPanel>()?.Text?.Value.Replace("\n", " ");

    public static void ResetStatics() => TestProcess.Reset();

    public void Dispose()
    {
        ResetStatics();
        try { _folder.Delete(recursive: true); }
        catch (IOException) { }
    }
}
