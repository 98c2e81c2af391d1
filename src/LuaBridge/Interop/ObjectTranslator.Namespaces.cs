using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// The CS namespace tables: the root, the table of each namespace path, and the path of a table.
internal sealed unsafe partial class ObjectTranslator
{
    public void InstallCsTable(IntPtr L)
    {
        lua_newtable(L); // namespace metatable
        _env.PushHostClosure(L, &HostEntry.NamespaceIndexEntry, 0, 2, 1);
        lua_setfield(L, -2, "__index");
        _nsMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushNamespace(L, "");
        // CS.typeof(classTable) -> System.Type; CS.isnull(o) -> true for nil and for destroyed objects.
        _env.PushHostClosure(L, &HostEntry.TypeOfEntry, 0, 1, 1);
        lua_setfield(L, -2, "typeof");
        _env.PushHostClosure(L, &HostEntry.IsNullEntry, 0, 1, 1);
        lua_setfield(L, -2, "isnull");
        lua_setglobal(L, "CS");
    }

    public void PushNamespace(IntPtr L, string path)
    {
        lua_newtable(L);
        _namespaces[(nint)lua_topointer(L, -1)] = path;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _nsMetaRef);
        lua_setmetatable(L, -2);
    }

    public string? NamespaceOf(IntPtr L, int idx) => _namespaces.TryGetValue((nint)lua_topointer(L, idx), out var p) ? p : null;
}
