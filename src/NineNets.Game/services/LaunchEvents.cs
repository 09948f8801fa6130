using NineNets.Engine;

namespace NineNets.Services;

/// <summary>The launch events the game scene raises when it starts.</summary>
public static class LaunchEvents
{
    /// <summary>Store key: 1 once the first-launch events have been raised on this installation.</summary>
    public const string FirstLaunchKey = "OneGame";

    /// <summary>
    /// "af_open", "af_Login", "af_RoleLogin" on every launch; on the first launch of the installation
    /// then "ge_New_Login" and "af_Create_role", and "OneGame" = 1 is stored.
    /// </summary>
    public static void MaiDian(World world)
    {
        var analytics = FirebaseInit.For(world);
        analytics.Analytics("af_open");
        analytics.Analytics("af_Login");
        analytics.Analytics("af_RoleLogin");
        if (world.Store.GetInt(FirstLaunchKey) == 1) return;
        analytics.Analytics("ge_New_Login");
        analytics.Analytics("af_Create_role");
        try
        {
            world.Store.SetInt(FirstLaunchKey, 1);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("Could not store " + FirstLaunchKey + ": " + ex.Message);
        }
    }
}
