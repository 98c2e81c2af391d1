using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

/// <summary>
/// Conversions between Lua values and host values for one environment, the type bindings it has built, and the
/// <c>CS</c> namespace tables.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly LuaEnv _env;
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    private readonly List<TypeBinding> _bindingList = new();
    private readonly Dictionary<nint, TypeBinding> _classTables = new();
    private readonly Dictionary<nint, string> _namespaces = new();
    internal readonly List<object> Members = new();
    private readonly Dictionary<int, WeakReference<LuaCallback>> _callbacksById = new();
    private int _nextCallbackId = 1;
    private int _udCacheRef;
    private int _fnCallbacksRef;
    private int _nsMetaRef;

    public ObjectTranslator(LuaEnv env)
    {
        _env = env;
        IntPtr L = env.State;
        // Userdata of host objects by slot id, weak so Lua's collector decides when Lua has let go.
        _udCacheRef = NewWeakTable(L, "v");
        // Lua function -> callback id, weak-keyed: the entry lives as long as the function does.
        _fnCallbacksRef = NewWeakTable(L, "k");
    }

    private static int NewWeakTable(IntPtr L, string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, mode);
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public LuaEnv Env => _env;

    public void Clear()
    {
        _bindings.Clear();
        _bindingList.Clear();
        _classTables.Clear();
        _namespaces.Clear();
        Members.Clear();
        _callbacksById.Clear();
    }

    public int AddMember(object member)
    {
        Members.Add(member);
        return Members.Count - 1;
    }
}
