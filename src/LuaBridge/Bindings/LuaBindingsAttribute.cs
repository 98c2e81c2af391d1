namespace LuaBridge;

/// <summary>
/// Lists types that get generated Lua bindings (direct member access, no run-time lookup). The types may live in
/// any referenced assembly: <c>[assembly: LuaBindings(typeof(App), typeof(Engine.Vector3))]</c>.
/// A listed unmanaged struct travels inline in its userdata, so passing it allocates nothing on the host.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindingsAttribute : Attribute
{
    public LuaBindingsAttribute(params Type[] types)
    {
        Types = types;
    }

    public Type[] Types { get; }
}

/// <summary>Gives the marked type generated Lua bindings (the same as listing it in <see cref="LuaBindingsAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
}

/// <summary>Keeps a member out of generated bindings and out of Lua's reach through reflection.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class LuaHideAttribute : Attribute
{
}
