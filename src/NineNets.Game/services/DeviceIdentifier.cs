using System.Security.Cryptography;
using System.Text;
using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The unique device identifier of the desktop build: the first 32 hex digits of the SHA-256 of the
/// machine name, the user name and a random install id kept in the store. It is stable for one
/// installation and one user, and no raw machine identifier can be read back from it.
/// </summary>
public static class DeviceIdentifier
{
    /// <summary>Store key of the random install id (created on first use).</summary>
    public const string InstallIdKey = "deviceInstallId";

    /// <summary>The identifier, or the empty string when it cannot be read.</summary>
    public static string Read(World world)
    {
        try
        {
            var installId = world.Store.GetString(InstallIdKey);
            if (string.IsNullOrEmpty(installId))
            {
                installId = RandomNumberGenerator.GetHexString(32, lowercase: true);
                try { world.Store.SetString(InstallIdKey, installId); }
                catch (StoreWriteException) { /* still stable for this run; a later run tries again */ }
            }
            var source = Environment.MachineName + "\n" + Environment.UserName + "\n" + installId;
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(source));
            return Convert.ToHexStringLower(hash)[..32];
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            return "";
        }
    }
}
