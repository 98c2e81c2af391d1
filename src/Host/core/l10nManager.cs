using Base;
using Engine;

namespace ZU;

/// <summary>
/// Takes part in the manager lifecycle for localisation; the localisation itself is
/// <see cref="Locale"/>, a plain singleton the managers' unload does not own.
/// </summary>
#pragma warning disable IDE1006 // the manager's name is part of the Lua interface
// Lua contract: the game's scripts use this name; keep the spelling.
public sealed class l10nManager : SingletonComponent<l10nManager>, IManager
#pragma warning restore IDE1006
{
    /// <inheritdoc />
    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[l10nManager] Free");
        Transform.SetParent(null, false);
    }
}
