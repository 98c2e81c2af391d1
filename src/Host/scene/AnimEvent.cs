using Engine;

namespace ZU;

/// <summary>Relays a clip's keyframe events (<c>DoCallback</c>, <c>DoFinCallback</c>, <c>FnOnAnimEventTrigger</c>) to callbacks set by Lua.</summary>
public sealed class AnimEvent : Behaviour
{
    public Action? callback;
    public Action? finCallback;
    public Action<int>? actOnAnimTrigger;

    public void DoCallback() => callback?.Invoke();

    public void DoFinCallback() => finCallback?.Invoke();

    public void FnOnAnimEventTrigger(int a) => actOnAnimTrigger?.Invoke(a);
}
