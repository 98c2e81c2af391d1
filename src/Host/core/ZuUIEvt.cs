using Engine;

namespace ZU;

/// <summary>
/// Relays the engine's application callbacks on the root object as plain callbacks; it also hosts the
/// frame routines of the application object and the Lua manager, so stopping its routines stops theirs.
/// </summary>
public sealed class ZuUIEvt : Behaviour
{
    public Action? OnDestroyEvt;
    public Action<bool>? OnApplicationPauseEvt;
    public Action<bool>? OnApplicationFocusEvt;
    public Action? OnApplicationQuitEvt;

    protected override void OnDestroy() => OnDestroyEvt?.Invoke();

    protected override void OnApplicationPause(bool pauseStatus) => OnApplicationPauseEvt?.Invoke(pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusEvt?.Invoke(hasFocus);

    protected override void OnApplicationQuit() => OnApplicationQuitEvt?.Invoke();
}
