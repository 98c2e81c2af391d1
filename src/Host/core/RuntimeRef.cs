namespace ZU;

/// <summary>
/// Where code that may not depend on the concrete managers (Lua targets, pools, UI widgets) finds the
/// active ones through narrow interfaces. Slots keep whatever was last set.
/// </summary>
public static class RuntimeRef
{
    public static IZutConfig? ZutConfig { get; set; }
    public static IApp? App { get; set; }
    public static IResourceManager? ResourceManager { get; set; }
    public static ILuaManager? LuaManager { get; set; }
    public static ILuaEnv? LuaEnv { get; set; }
    public static IPoolManager? PoolManager { get; set; }

    public static void SetZutConfig(IZutConfig? zutCfg) => ZutConfig = zutCfg;
    public static void SetApp(IApp? app) => App = app;
    public static void SetResourceManager(IResourceManager? resMgr) => ResourceManager = resMgr;
    public static void SetLuaManager(ILuaManager? luaMgr) => LuaManager = luaMgr;
    public static void SetLuaEnv(ILuaEnv? luaEnv) => LuaEnv = luaEnv;
    public static void SetPoolManager(IPoolManager? poolMgr) => PoolManager = poolMgr;
}
