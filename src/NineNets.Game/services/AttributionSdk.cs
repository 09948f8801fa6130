using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The attribution layer of the desktop build. It takes the developer key, the application
/// identifier and the device identifiers, and records rich events (a name and string parameters) as
/// lines of "attribution.jsonl" in the data folder. The developer key is kept here only and written
/// nowhere; the identifiers it is handed are readable for inspection.
/// </summary>
public sealed class AttributionSdk
{
    /// <summary>Name of the scene object that would receive this layer's callbacks.</summary>
    public const string CallbackObjectName = "AttributionCallbacks";
    public const string FileName = "attribution.jsonl";

    private readonly World _world;
    private readonly JsonLinesFile _file;
    private string _devKey = "";

    internal AttributionSdk(World world)
    {
        _world = world;
        _file = new JsonLinesFile(world.DataDirectory, FileName);
    }

    public string FilePath => _file.FilePath;
    public bool HasDeveloperKey => _devKey.Length > 0;
    public string AppId { get; private set; } = "";
    public bool IsStarted { get; private set; }
    public string CallbackObject { get; private set; } = "";
    public bool CollectAndroidId { get; private set; }
    public bool CollectImei { get; private set; }
    public string AndroidId { get; private set; } = "";
    public string CustomerUserId { get; private set; } = "";
    public string Imei { get; private set; } = "";

    public void SetDeveloperKey(string devKey) => _devKey = devKey ?? "";
    public void SetAppId(string appId) => AppId = appId ?? "";

    public void Init(string devKey, string callbackObjectName)
    {
        _devKey = devKey ?? "";
        CallbackObject = callbackObjectName ?? "";
        IsStarted = true;
    }

    public void SetCollectAndroidId(bool collect) => CollectAndroidId = collect;
    public void SetAndroidId(string androidId) => AndroidId = androidId ?? "";
    public void SetCustomerUserId(string id) => CustomerUserId = id ?? "";
    public void SetImei(string imei) => Imei = imei ?? "";
    public void SetCollectImei(bool collect) => CollectImei = collect;

    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        _file.Append(_world.Clock.Now, eventName, values);
}
