namespace LuaBridge;

/// <summary>
/// Marks <c>static int F(IntPtr L)</c> of a partial type as the body of a native function Lua calls. The binding
/// generator emits beside it <c>FEntry</c>, the unmanaged entry point to hand Lua (<c>&amp;FEntry</c>), with the
/// body's accessibility: it calls <c>F</c> and turns any exception into the host error
/// (<see cref="LuaMarshal.HostError"/>), because an exception must never cross the native frames. So the body is a
/// plain method that returns its result count, or what <see cref="LuaEnv.RaiseError"/> or
/// <see cref="LuaMarshal.ArgError"/> answers; it cannot be handed to Lua unguarded, as it is not an unmanaged entry point.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaEntryAttribute : Attribute
{
}
