using Newtonsoft.Json.Linq;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Services;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// A headless world set up as the game scene does it for the main panel: the modules and a new game,
/// the buff controller, the reward and dialog panels, the advert and analytics gateways, optionally a
/// panning main camera; then the main panel opened from its template and the gold announced. The
/// world has a data folder of its own, where the analytics events land. Resets every process-wide
/// static before and after.
/// </summary>
internal sealed class MainPanelWorld : IDisposable
{
    public readonly World World;
    public readonly MainUIModule Module;
    public readonly BallRainPointsController Buffs;
    public readonly string DataDirectory;
    public GameMainPanel Panel { get; private set; } = null!;

    public readonly List<(E_MsgEventType Message, object[] Args)> Sent = new();
    public readonly List<LogEntry> Logged = new();

    private static readonly E_MsgEventType[] Recorded =
    {
        E_MsgEventType.OnCreatFire, E_MsgEventType.CreatBallCar, E_MsgEventType.OnLevelUp,
        E_MsgEventType.OnBallHouseAllValueChange, E_MsgEventType.RefeshCurrentBallHouseValueChange,
        E_MsgEventType.OnSpeedAddBuffStart, E_MsgEventType.OnQuanBuChangWaiBuffStart, E_MsgEventType.OnQuanBuJinQiuBuffStart,
    };

    /// <param name="setUp">Changes to the new game before the panel opens (a saved game's state).</param>
    /// <param name="withCamera">Adds the panning main camera, filming from behind the batters.</param>
    /// <param name="settings">Settings of the world besides the advert fill (the command line's, for example).</param>
    public MainPanelWorld(Action<GameAllData>? setUp = null, bool withCamera = false, IReadOnlyDictionary<string, string>? settings = null)
    {
        ResetStatics();
        Log.MessageLogged += Logged.Add;
        DataDirectory = Directory.CreateTempSubdirectory("ninenets-mainpanel-").FullName;
        World = new World(new WorldOptions
        {
            Seed = 1,
            Store = new MemoryKeyValueStore(),
            Clock = new ManualWallClock(new DateTime(2024, 5, 1, 12, 0, 0)),
            DataDirectory = DataDirectory,
            // Videos always fill, whatever the environment of the test run.
            Settings = new Dictionary<string, string>(settings ?? new Dictionary<string, string>()) { [ServiceSettings.AdFill] = "on" },
        });
        World.Current = World;

        ModuleManager.Instance.RegishterAllModules(World);
        Module = ModuleManager.Instance.Get<MainUIModule>()!;
        GameDataStore.InInModule(World, Module);
        setUp?.Invoke(Module.gameAllData);

        foreach (var message in Recorded)
        {
            var m = message;
            MessageBus.Register(m, (key, args) => Sent.Add((m, args)));
        }

        Buffs = World.CreateObject("BallRainPoints").AddComponent<BallRainPointsController>();
        if (withCamera)
        {
            var camera = World.CreateObject("Main Camera");
            camera.Transform.Position = new System.Numerics.Vector3(0f, 8f, -9f);
            camera.Transform.LookAt(new System.Numerics.Vector3(0f, 0f, 4f));
            camera.AddComponent<Camera>();
            camera.AddComponent<ControlCamera>().controlllerObjType = ControlllerObjType.model;
        }

        GameApp.InstallParts(World, GameParts.Panels | GameParts.MainPanel);
        Panel = World.Panels.Open<GameMainPanel>()!;
        Assert.NotNull(Panel);
        // The bootstrap announces the gold right after opening the panel.
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
        World.Step(UiClicker.Dt);
    }

    public GameAllData Data => Module.gameAllData;

    public void Click(params string[] path) => UiClicker.Click(World, Panel, path);

    public GameObject Find(params string[] path) => UiClicker.Find(Panel, path);

    public T Widget<T>(params string[] path) where T : class => Find(path).GetComponent<T>()!;

    public string Label(params string[] path) => Widget<Text>(path).Value;

    public bool Shown(params string[] path) => Find(path).ActiveInHierarchy;

    /// <summary>Steps frames (of 1/60 s unless told) until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = UiClicker.Dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Sets the gold and announces it, as every change of gold in the game does.</summary>
    public void SetGold(string gold)
    {
        Data.gold = gold;
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
    }

    /// <summary>A rewarded video asked for with <paramref name="key"/> and watched to the end; the key reaches every subscriber as the game resumes.</summary>
    public void WatchVideoFor(string key)
    {
        var ads = AdMobManager.For(World);
        if (!ads.rewardBasedVideo!.IsLoaded()) World.Step(UiClicker.Dt); // a video loads on the frame after it is asked for
        Assert.True(ads.rewardBasedVideo.IsLoaded());
        ads.UserOptToWatchAd(key);
        ads.rewardBasedVideo.FinishNow();
    }

    /// <summary>The analytics events raised so far, in order.</summary>
    public List<string> Analytics()
    {
        var path = Path.Combine(DataDirectory, AnalyticsSdk.FileName);
        if (!File.Exists(path)) return new List<string>();
        return File.ReadAllLines(path).Select(line => (string)JObject.Parse(line)["name"]!).ToList();
    }

    public int SentCount(E_MsgEventType message) => Sent.Count(s => s.Message == message);

    public IEnumerable<string> Lines(LogLevel level) => Logged.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void ResetStatics() => TestProcess.Reset();
}
