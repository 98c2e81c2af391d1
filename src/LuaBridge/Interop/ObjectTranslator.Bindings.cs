/*
 * Creates one TypeBinding per type on first request and finds it again by type, by id or by the
 * address of its class table.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// The type bindings built so far, by type and by id, and the class tables they made.
internal sealed unsafe partial class ObjectTranslator
{
    public TypeBinding Binding(Type type)
    {
        if (_bindings.TryGetValue(type, out var b))
            return b;
        // The id is the list count before the add, hence the binding's index for BindingById;
        // nothing may add another binding in between.
        b = new TypeBinding(this, type, _bindingList.Count);
        _bindings[type] = b;
        _bindingList.Add(b);
        return b;
    }

    public TypeBinding BindingById(int id) => _bindingList[id];

    public void PushMetatable(IntPtr L, Type type) => Binding(type).PushMetatable(L);

    public void PushClassTable(IntPtr L, Type type) => Binding(type).PushClassTable(L);

    public void RegisterClassTable(nint pointer, TypeBinding binding) => _classTables[pointer] = binding;

    public Type? ClassTableType(IntPtr L, int idx)
        => lua_type(L, idx) == LUA_TTABLE && _classTables.TryGetValue((nint)lua_topointer(L, idx), out var b) ? b.Type : null;
}
