using Engine;
using Debug = Engine.Debug;

namespace ZU;

// Per frame: the environment's housekeeping and the Lua targets' callbacks; memory; the UI
// callbacks read from Lua globals.
public sealed partial class LuaManager
{
    /// <summary>
    /// The environment's housekeeping, then every Lua target callback (ones added meanwhile run in this pass);
    /// a callback that fails is logged as an exception and the pass goes on.
    /// </summary>
    public void Tick()
    {
        _luaEnv?.Tick();
        var list = luaTargetActionList;
        if (list.Count == 0 || _luaEnv == null)
        {
            RunTargetActions(list, default);
            return;
        }
        // The targets' calls share one message handler for the pass.
        using var pass = LuaBridge.LuaSelfCall.BeginPass(_luaEnv);
        RunTargetActions(list, pass);
    }

    // One slot per entry of the callback list, in step with it by identity: the target behind a Lua target's
    // update callback and its prepared call, so the pass calls Lua directly instead of through the delegate.
    private struct TargetSlot
    {
        public Action? Action;
        public LuaTarget? Target;
        public LuaBridge.LuaSelfCall.SelfCallSlot Call;
    }

    private TargetSlot[] _targetSlots = [];
    private int _targetSlotsUsed;

    private void RunTargetActions(List<Action> list, LuaBridge.LuaSelfCall.SelfCallPass pass)
    {
        var slots = _targetSlots;
        var i = 0;
        while (i < list.Count)
        {
            // The guard sits outside the hot loop; after a failure the pass resumes with the next callback,
            // so one failing target does not starve the ones after it of their frame. By index over the live
            // list: callbacks added meanwhile run in this pass, a removal shifts the ones after it.
            try
            {
                for (; i < list.Count; i++)
                {
                    var action = list[i];
                    if (i >= slots.Length)
                    {
                        Array.Resize(ref _targetSlots, Math.Max(list.Count, 2 * slots.Length));
                        slots = _targetSlots;
                    }
                    ref var slot = ref slots[i];
                    if (!ReferenceEquals(slot.Action, action))
                    {
                        slot.Action = action;
                        slot.Target = LuaTarget.OwnerOfUpdateAction(action);
                        slot.Call = default;
                    }
                    var target = slot.Target;
                    if (target is null)
                    {
                        action();
                        pass.OtherCodeRan();
                    }
                    else
                    {
                        target.DeliverUpdate(in pass, ref slot.Call);
                    }
                }
            }
            catch (Exception e)
            {
                pass.OtherCodeRan();
                Debug.LogException(e);
                i++;
            }
        }
        // Slots past the list's end would keep handles and targets alive: let them go.
        var used = Math.Min(Math.Max(_targetSlotsUsed, i), slots.Length);
        if (used > list.Count)
        {
            Array.Clear(slots, list.Count, used - list.Count);
        }
        _targetSlotsUsed = Math.Min(list.Count, slots.Length);
    }

    /// <summary>Appends a per-frame Lua target callback (duplicates allowed).</summary>
    public void AddLuaTargetAction(Action action) => luaTargetActionList.Add(action);

    /// <summary>Removes the first occurrence of a per-frame Lua target callback.</summary>
    public void RemoveLuaTargetAction(Action action) => luaTargetActionList.Remove(action);

    /// <summary>The Lua heap in kilobytes; 0 without an environment.</summary>
    public int GetMemory() => _luaEnv?.MemoryKilobytes ?? 0;

    /// <summary>A full Lua collection.</summary>
    public void FullGc() => _luaEnv?.FullGc();

    // ---- UI callbacks ---------------------------------------------------------------------

    /// <summary>The global <c>ON_POINTER_CLICK</c> as a callback (read once, remembered even when absent).</summary>
    public Action<object?, string?>? GetClickAction()
    {
        if (!_initializeClickAction && _luaEnv != null)
        {
            _btnClickAction = _luaEnv.Global.Get<Action<object?, string?>>("ON_POINTER_CLICK");
            _initializeClickAction = true;
        }
        return _btnClickAction;
    }

    /// <summary>The global <c>ON_TEXT_STYLE_CHANGE</c> as a callback (read again on each call while absent).</summary>
    public Action<object?, string?>? TextStyleAction()
    {
        if (_textStyleAction == null && _luaEnv != null)
        {
            _textStyleAction = _luaEnv.Global.Get<Action<object?, string?>>("ON_TEXT_STYLE_CHANGE");
        }
        return _textStyleAction;
    }
}
