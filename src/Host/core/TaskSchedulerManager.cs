using Base;
using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// Hands the three frame phases and the application pause to the Lua game code's own task
/// scheduler, the module "core.Tasks.TaskSchedule.TaskScheduler", from the game's entry on.
/// </summary>
public sealed class TaskSchedulerManager : SingletonComponent<TaskSchedulerManager>, IManager
{
    /// <summary>The Lua scheduler module.</summary>
    public const string LuaModule = "core.Tasks.TaskSchedule.TaskScheduler";

    // Lua contract: the game's scripts use these underscore names; keep the spelling.
    public LuaFunction? _luaInitAction;
    public LuaFunction? _luaShutAction;
    public LuaFunction? _luaUpdateAction;
    public LuaFunction? _luaLateUpdateAction;
    public LuaFunction? _luaFixedUpdateAction;
    public LuaFunction? _luaOnAppPauseAction;

    /// <inheritdoc />
    public void Init(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, false);
        App.Instance.OnEnterGameCallback += InitLua;
    }

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[TaskSchedulerManager] Free");
        if (App.HasInstance)
        {
            App.Instance.OnEnterGameCallback -= InitLua;
        }
        var shut = _luaShutAction;
        _luaShutAction = null;
        Forget();
        try
        {
            shut?.Action();
        }
        finally
        {
            shut?.Dispose();
        }
        Transform.SetParent(null, false);
    }

    /// <summary>Load the Lua scheduler module, keep its six functions and call its <c>Init</c>.</summary>
    public void InitLua()
    {
        var results = LuaManager.Instance.SafeDoScript(LuaModule);
        if (results == null || results.Length == 0)
        {
            throw new InvalidOperationException("lua file TaskScheduler need return table type");
        }
        if (results[0] is not LuaTable table)
        {
            throw new InvalidOperationException("lua file TaskScheduler convert to table type failed");
        }
        Forget();
        _luaInitAction = table.Get<LuaFunction>("Init");
        _luaShutAction = table.Get<LuaFunction>("Shut");
        _luaUpdateAction = table.Get<LuaFunction>("OnUpdate");
        _luaLateUpdateAction = table.Get<LuaFunction>("OnLateUpdate");
        _luaFixedUpdateAction = table.Get<LuaFunction>("OnFixedUpdate");
        _luaOnAppPauseAction = table.Get<LuaFunction>("OnAppPause");
        table.Dispose();
        _luaInitAction?.Action();
    }

    /// <inheritdoc />
    protected override void Update() => _luaUpdateAction?.Action();

    /// <inheritdoc />
    protected override void LateUpdate() => _luaLateUpdateAction?.Action();

    /// <inheritdoc />
    protected override void FixedUpdate() => _luaFixedUpdateAction?.Action();

    /// <inheritdoc />
    protected override void OnApplicationPause(bool pauseStatus) => _luaOnAppPauseAction?.Action(pauseStatus);

    // Lua references are dropped here, before the Lua environment can be freed.
    private void Forget()
    {
        _luaInitAction?.Dispose();
        _luaUpdateAction?.Dispose();
        _luaLateUpdateAction?.Dispose();
        _luaFixedUpdateAction?.Dispose();
        _luaOnAppPauseAction?.Dispose();
        _luaShutAction?.Dispose();
        _luaInitAction = _luaShutAction = _luaUpdateAction = _luaLateUpdateAction = _luaFixedUpdateAction = _luaOnAppPauseAction = null;
    }
}
