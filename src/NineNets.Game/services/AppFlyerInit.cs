using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The attribution side: identifies the device to the attribution layer when created and passes every
/// game event on as a rich event. It does not survive scene loads; the next access after its object is
/// gone creates a new one, which runs the set-up again.
/// </summary>
public sealed class AppFlyerInit : Component
{
    private static AppFlyerInit? instance;

    private AttributionSdk Sdk => PlatformServices.For(World).Attribution;

    /// <summary>The live instance of the running world, created when there is none.</summary>
    public static AppFlyerInit Instance => For(PlatformServices.CurrentWorld);

    public static AppFlyerInit For(World world)
    {
        if (instance is { IsDestroyed: false, GameObject.PendingDestroy: false } live && live.World == world) return live;
        instance = world.One<AppFlyerInit>("AppFlyerInit");
        return instance;
    }

    /// <summary>Forgets the instance (test host, between runs).</summary>
    public static void Reset() => instance = null;

    protected override void OnCreate()
    {
        instance ??= this;
        var sdk = Sdk;
        var devKey = ServiceSettings.Get(World, ServiceSettings.AttributionDevKey);
        sdk.SetDeveloperKey(devKey);
        sdk.SetAppId(ServiceSettings.Get(World, ServiceSettings.AttributionAppId));
        sdk.Init(devKey, AttributionSdk.CallbackObjectName);
        sdk.SetCollectAndroidId(true);
        sdk.SetAndroidId(GetAndroidID());
        sdk.SetCustomerUserId(GetDeviceID());
        sdk.SetImei(GetIMEICode());
        Purchase();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sends a rich event named <paramref name="eventName"/> whose one parameter maps the name to itself.</summary>
    public void TrackEvent(string eventName) =>
        Sdk.TrackRichEvent(eventName, new Dictionary<string, string> { [eventName] = eventName });

    /// <summary>The secure setting "android_id"; the device identifier when it cannot be read.</summary>
    public string GetAndroidID()
    {
        try
        {
            return AndroidBridge.GetSecureSetting("android_id");
        }
        catch (Exception)
        {
            return GetDeviceID();
        }
    }

    /// <summary>The engine's unique device identifier, read a second time if the first read fails.</summary>
    public string GetDeviceID()
    {
        var id = DeviceIdentifier.Read(World);
        return id.Length > 0 ? id : DeviceIdentifier.Read(World);
    }

    /// <summary>The telephony device identifier with IMEI collection on; on failure collection off and the empty string.</summary>
    public string GetIMEICode()
    {
        try
        {
            var telephony = AndroidBridge.GetTelephonyManager();
            Sdk.SetCollectImei(true);
            return telephony.GetDeviceId();
        }
        catch (Exception)
        {
            Sdk.SetCollectImei(false);
            return "";
        }
    }

    /// <summary>The fixed rich event sent at every creation of this component.</summary>
    public void Purchase() =>
        Sdk.TrackRichEvent("af_level_achieved", new Dictionary<string, string>
        {
            ["af_content_id"] = "1234567",
            ["af_content_type"] = "category_a",
            ["af_revenue"] = "1.99",
            ["af_currency"] = "USD",
        });
}
