using Engine;
using Debug = Engine.Debug;

namespace ZU;

// The manager registry: the runtime references, the managers in their fixed order (initialised
// and freed in it), the extension managers the configuration names, and their release.
public sealed partial class App
{
    /// <summary>Set the runtime references from the current instances.</summary>
    public void InitRuntimeRef()
    {
        RuntimeRef.SetLuaManager(LuaManagerRef);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        RuntimeRef.SetZutConfig(ZutConfig.Instance);
        var env = LuaManager.LuaEnvironment;
        if (!ReferenceEquals(RuntimeRef.LuaEnv, env))
        {
            RuntimeRef.SetLuaEnv(env);
        }
    }

    // The Lua manager as the narrow interface sees it.
    private static ILuaManager LuaManagerRef => LuaManager.Instance;

    /// <summary>Clear the resource manager, Lua manager, pool manager and configuration slots.</summary>
    public void FreeRuntimeRef()
    {
        RuntimeRef.SetResourceManager(null);
        RuntimeRef.SetLuaManager(null);
        RuntimeRef.SetPoolManager(null);
        RuntimeRef.SetZutConfig(null);
    }

    /// <summary>Register the managers in their fixed order.</summary>
    public void RegisterManagers()
    {
        RuntimeRef.SetLuaManager(LuaManagerRef);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        // The order is part of the contract: managers are initialised and freed in it.
        _managers.Add(TimeManager.Instance);
        _managers.Add(ResourceManager.Instance);
        _managers.Add(PoolManager.Instance);
        _managers.Add(RoutineManager.Instance);
        _managers.Add(NetworkManager.Instance);
        _managers.Add(l10nManager.Instance);
        _managers.Add(SdkManager.Instance);
        _managers.Add(DownloadManager.Instance);
        _managers.Add(LogManager.Instance);
    }

    /// <summary>Initialise every registered manager with the root, in order.</summary>
    public void InitManagers()
    {
        for (var i = 0; i < _managers.Count; i++)
        {
            var mgr = _managers[i];
            if (mgr == null || (mgr is EngineObject o && o == null))
            {
                Debug.LogError("is null : " + i);
                continue;
            }
            mgr.Init(appRoot!);
        }
    }

    /// <summary>Put the task scheduler manager first in the list and start it.</summary>
    public void InitManagersWithEnv()
    {
        LogManager.Instance.InitWithEnv();
        _managers.Insert(0, TaskSchedulerManager.Instance);
        TaskSchedulerManager.Instance.Init(appRoot!);
    }

    /// <summary>Add the extension managers named by the option "ExtManagers", then the task scheduler manager.</summary>
    public void InitExtMgrs()
    {
        _extMgrs.Clear();
        var names = ZutConfig.Instance.GetS("ExtManagers");
        if (string.IsNullOrEmpty(names))
        {
            return;
        }
        var parts = names.Split(';');
        Debug.Log("[App] There are " + parts.Length + " Extra Manager(s) found");
        foreach (var part in parts)
        {
            var name = part.Contains('.') ? part : "ZU." + part;
            var mgr = ExtManagerRegistry.Resolve(name);
            if (mgr == null)
            {
                Debug.LogError("[App] Invalid Extra Manager Name : " + name);
                continue;
            }
            _extMgrs.Add(mgr);
        }
        _extMgrs.Add(TaskSchedulerManager.Instance);
        foreach (var mgr in _extMgrs)
        {
            mgr.Init(appRoot!);
        }
    }

    /// <summary>Free the extension managers, then the managers in list order, release the singletons and empty the configuration.</summary>
    public void FreeManagers()
    {
        foreach (var mgr in _extMgrs)
        {
            mgr.Free();
        }
        foreach (var mgr in _managers)
        {
            mgr?.Free();
        }
        UnregisterManagers();
        ZutConfig.Instance.Clear();
    }

    /// <summary>Empty the manager list and release the manager singletons.</summary>
    public void UnregisterManagers()
    {
        _managers.Clear();
        HostState.ReleaseManagers();
    }
}
