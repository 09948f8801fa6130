using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

/// <summary>
/// A headless world with the game state loaded and the reward and dialog panels installed, on a memory
/// store and a hand-set clock, stepped at 60 frames per second. Creating and disposing it resets every
/// process-wide state the panels touch. Widgets are clicked by pressing and releasing the pointer at the
/// centre of their rectangle, as a player would.
/// </summary>
internal sealed class PanelsWorld : IDisposable
{
    public const float Dt = 1f / 60;
    public const ulong Seed = 1;
    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0);

    public PanelsWorld()
    {
        ResetStatics();
        Log.MessageLogged += Logs.Add;
        World = new World(new WorldOptions
        {
            Seed = Seed,
            Store = Store,
            Clock = Clock,
            // Videos always fill, whatever the environment of the test run.
            Settings = new Dictionary<string, string> { [ServiceSettings.AdFill] = "on" },
        });
        World.Current = World;
        ModuleManager.Instance.RegishterAllModules(World);
        GameApp.InstallParts(World, GameParts.Panels);
        MessageBus.Register(E_MsgEventType.OnGoldValueChange, (_, _) => GoldMessages++);
        MessageBus.Register(E_MsgEventType.OnMangaerOn, (_, _) => ManagerMessages++);
    }

    public World World { get; }
    public MemoryKeyValueStore Store { get; } = new();
    public ManualWallClock Clock { get; } = new(Start);
    public List<LogEntry> Logs { get; } = new();
    public int GoldMessages { get; private set; }
    public int ManagerMessages { get; private set; }

    public static GameAllData Data => ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
    public static BigInteger Gold => Amount.Parse(Data.gold);

    public IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Makes the last save <paramref name="secondsAgo"/> seconds before now (negative: in the future, a clock set back).</summary>
    public void SavedSecondsAgo(int secondsAgo) =>
        Store.SetString(GameDataStore.LastTimeKey,
            Start.AddSeconds(-secondsAgo).ToString(GameTimeController.LastTimeFormat, CultureInfo.InvariantCulture));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt) + 1);

    /// <summary>The UI object at "panelname/child/..." on whichever layer the panel is.</summary>
    public GameObject? Find(string path)
    {
        foreach (UILayer layer in Enum.GetValues<UILayer>())
            if (World.Ui.LayerRoot(layer).Find(path) is { } t) return t.GameObject;
        return null;
    }

    public T Widget<T>(string path) where T : Component =>
        Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " at " + path);

    /// <summary>Presses and releases the pointer at the centre of the widget's rectangle, one frame each.</summary>
    public void Click(string path)
    {
        var target = Find(path) ?? throw new InvalidOperationException("Nothing to click at " + path);
        var center = target.GetComponent<RectTransform>()!.WorldRect.Center;
        World.Input.BeginFrame();
        World.Input.SetPointer(center, true);
        World.Step(Dt);
        World.Input.BeginFrame();
        World.Input.SetPointer(center, false);
        World.Step(Dt);
    }

    /// <summary>A rewarded video shown for <paramref name="key"/> and watched to the end: the key goes to every subscriber when the app resumes.</summary>
    public void WatchVideoFor(string key)
    {
        var ads = AdMobManager.For(World);
        Step(); // the video requested when the gateway started loads on the next frame
        Assert.True(ads.rewardBasedVideo!.IsLoaded());
        ads.UserOptToWatchAd(key);
        ads.rewardBasedVideo.FinishNow();
    }

    public static void ResetStatics() => TestProcess.Reset();

    public void Dispose() => ResetStatics();
}
