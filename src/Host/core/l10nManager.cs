using Base;
using Engine;

namespace ZU;

/// <summary>
/// Takes part in the manager lifecycle for localisation. Until the locale service is present the
/// system's default language is "none" (0), so the starting language falls back to the stored or
/// the built-in default.
/// </summary>
#pragma warning disable IDE1006 // the manager's name is part of the Lua interface
// Lua contract: the game's scripts use this name; keep the spelling.
public sealed class l10nManager : SingletonComponent<l10nManager>, IManager
#pragma warning restore IDE1006
{
    /// <summary>The language index of the system language, or 0 when none is known.</summary>
    public static int InitDefaultLanguage() => 0;

    /// <inheritdoc />
    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[l10nManager] Free");
        Transform.SetParent(null, false);
    }
}
