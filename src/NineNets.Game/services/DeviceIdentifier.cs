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
                installId = NewInstallId();
                try { world.Store.SetString(InstallIdKey, installId); }
                catch (StoreWriteException) { /* still stable for this run; a later run tries again */ }
            }
            var source = Environment.MachineName + "\n" + Environment.UserName + "\n" + installId;
            var hash = Sha256.HashData(Encoding.UTF8.GetBytes(source));
            return Convert.ToHexStringLower(hash)[..32];
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// 32 lowercase hex digits of 128 random bits from the system's secure random source. Taken from two
    /// new GUIDs (their random bytes only, not the version and variant bytes): on Linux .NET's
    /// cryptographic random generator would load OpenSSL for the rest of the run, a GUID's bytes do not.
    /// </summary>
    public static string NewInstallId()
    {
        Span<byte> a = stackalloc byte[16], b = stackalloc byte[16], bits = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(a);
        Guid.NewGuid().TryWriteBytes(b);
        // Bytes 6-8 hold the version and the variant; the other 13 of each are random.
        a[..6].CopyTo(bits);
        a.Slice(9, 2).CopyTo(bits[6..]);
        b[..6].CopyTo(bits[8..]);
        b.Slice(9, 2).CopyTo(bits[14..]);
        return Convert.ToHexStringLower(bits);
    }
}
