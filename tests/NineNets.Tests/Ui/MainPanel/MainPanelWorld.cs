using NineNets.Assets;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;
using NineNets.Ui.MainPanel;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// A headless world with the game core set up as the bootstrap does it (modules, a new game), the main
/// panel opened from its template, and the panel's calls into other parts of the game recorded.
/// Resets every process-wide static before and after.
/// </summary>
internal sealed class MainPanelWorld : IDisposable
{
    public readonly World World;
    public readonly MainUIModule Module;
    public GameMainPanel Panel { get; private set; } = null!;

    public readonly List<string> Analytics = new();
    public readonly List<MainPanelBuff> Buffs = new();
    public readonly List<string> AdsAsked = new();
    public readonly List<string> PanelsOpened = new();
    public readonly List<(E_MsgEventType Message, object[] Args)> Sent = new();
    public readonly Dictionary<string, float> DragLimits = new();
    public readonly List<LogEntry> Logged = new();
    public int BuffSeconds = 15;

    private static readonly E_MsgEventType[] Recorded =
    {
        E_MsgEventType.OnCreatFire, E_MsgEventType.CreatBallCar, E_MsgEventType.OnLevelUp,
        E_MsgEventType.OnBallHouseAllValueChange, E_MsgEventType.RefeshCurrentBallHouseValueChange,
    };

    /// <param name="setUp">Changes to the new game before the panel opens (a saved game's state).</param>
    /// <param name="withCamera">Adds a main camera (the panel then sets its drag limit).</param>
    public MainPanelWorld(Action<GameAllData>? setUp = null, bool withCamera = false)
    {
        ResetStatics();
        Log.MessageLogged += Logged.Add;
        World = new World(new WorldOptions
        {
            Seed = 1,
            Store = new MemoryKeyValueStore(),
            Clock = new ManualWallClock(new DateTime(2024, 5, 1, 12, 0, 0)),
        });
        World.Current = World;

        MainPanelSeams.Analytics = (w, name) => Analytics.Add(name);
        MainPanelSeams.StartBuff = (w, buff) => Buffs.Add(buff);
        MainPanelSeams.BuffTime = w => BuffSeconds;
        MainPanelSeams.WatchAd = (w, key) => AdsAsked.Add(key);
        MainPanelSeams.OpenLevelUpPanel = w => PanelsOpened.Add("LevelUpPanel");
        MainPanelSeams.OpenNewsRewardPanel = w => PanelsOpened.Add("NewsRewardPanel");
        MainPanelSeams.OpenSettingPanel = w => PanelsOpened.Add("SettingPanel");
        MainPanelSeams.OpenGetManagerPanel = w => PanelsOpened.Add("GetManagerPanel");
        MainPanelSeams.SetDragLimit = (go, x) => { DragLimits[go.Name] = x; return true; };

        ModuleManager.Instance.RegishterAllModules(World);
        Module = ModuleManager.Instance.Get<MainUIModule>()!;
        GameDataStore.InInModule(World, Module);
        setUp?.Invoke(Module.gameAllData);

        foreach (var message in Recorded)
        {
            var m = message;
            MessageBus.Register(m, (key, args) => Sent.Add((m, args)));
        }

        if (withCamera) World.CreateObject("Main Camera").AddComponent<Camera>();

        GameMainPanelTemplate.Register(World);
        World.Panels.Register<GameMainPanel>(GameMainPanel.TemplateName);
        Open();
    }

    private void Open()
    {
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

    /// <summary>Steps frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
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

    /// <summary>
    /// The advert gateway hands out a reward key as it does when the app comes back after a watched
    /// video: the key of the video shown, the rewarded flag, then the resume.
    /// </summary>
    public void DeliverReward(string key)
    {
        var ads = AdMobManager.For(World);
        ads.RewardBasedVideoRewardedValue = key;
        ads.reward = true;
        World.SetPaused(false);
    }

    public int SentCount(E_MsgEventType message) => Sent.Count(s => s.Message == message);

    public IEnumerable<string> Lines(LogLevel level) => Logged.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => ResetStatics();

    private static void ResetStatics()
    {
        Log.Reset();
        ModuleManager.Reset();
        MessageBus.Reset();
        GameNotices.Reset();
        GameTimeController.Reset();
        MainPanelSeams.Reset();
        AdMobManager.Reset();
        FirebaseInit.Reset();
        AppFlyerInit.Reset();
        World.Current = null;
    }
}
