using Engine;

namespace ZU;

/// <summary>
/// Relays the engine's application callbacks on the root object as plain events. The application and
/// the Lua manager also start their frame routines here, so stopping its routines stops theirs.
/// </summary>
public class ZuUIEvt : Behaviour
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
