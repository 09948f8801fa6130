using NineNets.Core;
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Bench;

/// <summary>
/// The real game as the program runs it, in a data folder of its own: the SQLite store with the
/// scenario's saved game in it, the log file, the start-up scene and then the game scene, stepped
/// by the headless host at fixed 1/60 s frames. A window bench draws the same frames.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float Dt = HeadlessHost.FrameTime;
    /// <summary>Every run sees the same wall-clock start, so the same save gives the same run.</summary>
    public static readonly DateTime ClockStart = new(2025, 3, 1, 12, 0, 0);

    private readonly Action<GameSession>? _eachFrame;

    public GameSession(Scenario scenario, bool windowed = false)
    {
        Scenario = scenario;
        Folder = Path.Combine(Path.GetTempPath(), $"ninenets-bench-{Environment.ProcessId}-{scenario.Name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        Log.Reset();
        Store = SqliteKeyValueStore.Open(Folder, out _);
        if (scenario.Save != null) Store.SetString(GameDataStore.GameDataKey, Saves.Json(scenario.Save));
        World = new World(new WorldOptions
        {
            Seed = 7,
            ClockStart = ClockStart,
            Store = Store,
            DataDirectory = Folder,
            Settings = BuildSettings.Load(windowed, verbose: false, static _ => null),
        });
        GameApp.Install(World);
        Host = new HeadlessHost(World, GameApp.FirstScene);
        _eachFrame = scenario.EachFrame;
        if (_eachFrame != null) Host.BeforeUpdate += _ => _eachFrame(this);
    }

    public Scenario Scenario { get; }
    public string Folder { get; }
    public IKeyValueStore Store { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>Frames stepped since the game scene was loaded.</summary>
    public long GameFrames { get; private set; }

    /// <summary>Reward balls of the rain on the field now.</summary>
    public int RainBalls => World.Pools.Get(BallRainPointsController.PoolName)?.LiveTotal ?? 0;

    /// <summary>Through the start-up scene into the game scene, until the field is built; the offline panel a save opens is closed, as a player would.</summary>
    public void Load()
    {
        if (!Host.RunFor(0)) throw new InvalidOperationException("The game scene did not load");
        int guard = 0;
        while (ModuleManager.Instance.Get<BallCarModule>() is not { CarList.Count: > 0 })
        {
            if (++guard > 600) throw new InvalidOperationException("The field was not built within 10 s");
            Step();
        }
        Step();
        World.Panels.Get<ManagerPanel>()?.OnCloseBtnClick();
        Step();
    }

    public void Step()
    {
        Host.StepFrame();
        GameFrames++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        GameApp.ResetProcessState();
        Log.Reset();
        if (World.Current == World) World.Current = null;
        Store.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
