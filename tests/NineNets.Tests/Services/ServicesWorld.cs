using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Services;

/// <summary>
/// A world for the services on a temporary data folder, a memory store and a hand-set clock, stepped at
/// 60 frames per second. Creating and disposing it resets every process-wide service state.
/// </summary>
internal sealed class ServicesWorld : IDisposable
{
    public static readonly DateTime Start = new(2024, 5, 1, 12, 0, 0);
    private readonly bool _ownsDirectory;

    public ServicesWorld(IDictionary<string, string>? settings = null, string? dataDirectory = null, MemoryKeyValueStore? store = null)
    {
        ResetStatics();
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("ninenets-services-").FullName;
        Store = store ?? new MemoryKeyValueStore();
        Clock = new ManualWallClock(Start);
        // Fill on unless a test says otherwise, whatever the environment of the test run.
        var all = new Dictionary<string, string> { [ServiceSettings.AdFill] = "on" };
        if (settings != null) foreach (var kv in settings) all[kv.Key] = kv.Value;
        World = new World(new WorldOptions { Store = Store, DataDirectory = DataDirectory, Clock = Clock, Settings = all });
        World.Current = World;
        Log.MessageLogged += Logs.Add;
    }

    public World World { get; }
    public string DataDirectory { get; }
    public MemoryKeyValueStore Store { get; }
    public ManualWallClock Clock { get; }
    public List<LogEntry> Logs { get; } = new();
    public IEnumerable<string> LogLines => Logs.Select(static l => l.Message);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60);
    }

    /// <summary>Clicks a widget as the pointer would, by its path: an open panel's name, then the path inside it.</summary>
    public void Click(string path)
    {
        var slash = path.IndexOf('/');
        var panel = World.Panels.FindOpen(path[..slash]) ?? throw new InvalidOperationException("no open panel " + path[..slash]);
        var target = panel.GameObject.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException("no widget " + path);
        var centre = target.GetComponent<RectTransform>()!.WorldRect.Center;
        foreach (var held in new[] { true, false })
        {
            World.Input.BeginFrame();
            World.Input.SetPointer(centre, held);
            Step();
        }
    }

    public string AnalyticsFile => Path.Combine(DataDirectory, AnalyticsSdk.FileName);
    public string AttributionFile => Path.Combine(DataDirectory, AttributionSdk.FileName);

    /// <summary>The events of a JSON-lines file, in order: name and parameters (empty list when the file does not exist).</summary>
    public static List<(string Name, Dictionary<string, string> Parameters, string Time)> ReadEvents(string path)
    {
        var events = new List<(string, Dictionary<string, string>, string)>();
        if (!File.Exists(path)) return events;
        foreach (var line in File.ReadAllLines(path))
        {
            using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
            var o = JObject.Load(reader);
            var parameters = ((JObject)o["parameters"]!).Properties().ToDictionary(p => p.Name, p => (string)p.Value!);
            events.Add(((string)o["name"]!, parameters, (string)o["time"]!));
        }
        return events;
    }

    public static List<string> ReadEventNames(string path) => ReadEvents(path).Select(static e => e.Name).ToList();

    public static void ResetStatics()
    {
        Log.Reset();
        OutLog.Reset();
        FirebaseInit.Reset();
        AppFlyerInit.Reset();
        AdMobManager.Reset();
        World.Current = null;
    }

    public void Dispose()
    {
        ResetStatics();
        if (_ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Records the app pause hook.</summary>
internal sealed class PauseProbe : Component
{
    public List<bool> Pauses { get; } = new();
    protected override void OnAppPause(bool paused) => Pauses.Add(paused);
}
