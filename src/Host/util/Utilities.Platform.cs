using System.Security.Cryptography;
using System.Text;

namespace ZU;

public static partial class Utilities
{
    private static string? _fallbackDeviceId;

    // A stable identifier of this machine and user, for desktops that have no SDK-provided device id.
    private static string DeviceIdFallback()
    {
        if (_fallbackDeviceId != null)
        {
            return _fallbackDeviceId;
        }
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            seed = Environment.MachineName;
        }
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes(seed + "|" + Environment.UserName));
        return _fallbackDeviceId = Convert.ToHexString(hash).ToLowerInvariant();
    }

    // The system language's English name ("Chinese", "English", ...), as the engine's language value names it.
    private static string SystemLanguageFallback()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        while (!culture.IsNeutralCulture && culture.Parent != System.Globalization.CultureInfo.InvariantCulture)
        {
            culture = culture.Parent;
        }
        return culture == System.Globalization.CultureInfo.InvariantCulture || culture.Name.Length == 0 ? "Unknown" : culture.EnglishName;
    }
}
