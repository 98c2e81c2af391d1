using Engine;

namespace ZU;

public static partial class Utilities
{
    private static string DeviceIdFallback() => SystemInfo.deviceUniqueIdentifier;

    // The system language's English name ("Chinese", "English", ...), standing in for the engine's language value.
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
