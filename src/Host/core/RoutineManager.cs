using Base;
using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// The per-frame pump into Lua: every frame it calls the schedule function the game chose (its own
/// frame-routine scheduler) and then the Lua manager's tick.
/// </summary>
public sealed class RoutineManager : SingletonComponent<RoutineManager>, IManager
{
    /// <summary>The Lua schedule function, or null.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Action? _luaScheduleAction;

    /// <inheritdoc />
    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[RoutineManager] Free");
        _luaScheduleAction = null;
        Transform.SetParent(null, false);
    }

    /// <summary>Use the function <paramref name="name"/> of the global table <paramref name="tbl"/> as the schedule; a missing table keeps the old one.</summary>
    public void SetLuaSchedule(string tbl, string name)
    {
        var mgr = RuntimeRef.LuaManager;
        if (mgr != null && mgr.GetFunction(tbl, name, out Action? action))
        {
            _luaScheduleAction = action;
        }
    }

    /// <summary>Forget the schedule function.</summary>
    public void UnSetLuaSchedule() => _luaScheduleAction = null;

    /// <inheritdoc />
    protected override void Update()
    {
        // A Lua error from the schedule reaches the engine; the tick then skips this frame.
        _luaScheduleAction?.Invoke();
        LuaManager.Instance.Tick();
    }
}
