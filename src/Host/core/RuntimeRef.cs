namespace ZU;

/// <summary>
/// The registry through which code that may not depend on the concrete managers reaches them. Each
/// slot keeps what was last set; the application clears the manager and configuration slots when it
/// unloads.
/// </summary>
public static class RuntimeRef
{
    public static IZutConfig? ZutConfig { get; set; }

    /// <summary>The application object; nothing in the host sets it, and checks that need it are skipped while it is absent.</summary>
    public static IApp? App { get; set; }

    public static IResourceManager? ResourceManager { get; set; }

    public static ILuaManager? LuaManager { get; set; }

    /// <summary>The process-wide Lua environment.</summary>
    public static ILuaEnv? LuaEnv { get; set; }

    public static IPoolManager? PoolManager { get; set; }

    public static void SetZutConfig(IZutConfig? zutCfg) => ZutConfig = zutCfg;

    public static void SetApp(IApp? app) => App = app;

    public static void SetResourceManager(IResourceManager? resMgr) => ResourceManager = resMgr;

    public static void SetLuaManager(ILuaManager? luaMgr) => LuaManager = luaMgr;

    public static void SetLuaEnv(ILuaEnv? luaEnv) => LuaEnv = luaEnv;

    public static void SetPoolManager(IPoolManager? poolMgr) => PoolManager = poolMgr;
}
