namespace NineNets.Services;

/// <summary>
/// The Android identifier sources (the secure setting read through the activity's content resolver,
/// and the telephony manager). There is no Android on the desktop: every call fails, and the
/// attribution side takes its fallbacks.
/// </summary>
public static class AndroidBridge
{
    public static string GetSecureSetting(string name) =>
        throw new PlatformNotSupportedException("No content resolver on this platform (secure setting '" + name + "').");

    public static AndroidTelephony GetTelephonyManager() =>
        throw new PlatformNotSupportedException("No telephony manager on this platform.");
}

/// <summary>The telephony manager; only its device identifier is used.</summary>
public sealed class AndroidTelephony
{
    private AndroidTelephony() { }

    public string GetDeviceId() => throw new PlatformNotSupportedException("No telephony on this platform.");
}
