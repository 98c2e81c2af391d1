using System.Collections.Concurrent;

namespace LuaBridge;

/// <summary>
/// Generated bindings by type. Generated code registers here from a module initializer; environments consult it
/// when they first expose a type and fall back to reflection for members it does not cover.
/// </summary>
public static class LuaBindingRegistry
{
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> s_bindings = new();

    private static readonly ConcurrentDictionary<Type, LuaMember[]> s_extensions = new();

    public static void Register(LuaTypeBinding binding) => s_bindings[binding.Type] = binding;

    /// <summary>
    /// Adds generated extension methods (<see cref="LuaMemberKind.Method"/> members whose function takes the object
    /// at index 1) to <paramref name="target"/> and the types derived from it. Several classes may extend one type.
    /// </summary>
    public static void RegisterExtensions(Type target, LuaMember[] members)
        => s_extensions.AddOrUpdate(target, members, (_, old) => old.Concat(members).ToArray());

    /// <summary>The generated extension members registered for exactly <paramref name="target"/>.</summary>
    public static IReadOnlyList<LuaMember> FindExtensions(Type target)
        => s_extensions.TryGetValue(target, out var m) ? m : Array.Empty<LuaMember>();

    public static LuaTypeBinding? Find(Type type) => s_bindings.TryGetValue(type, out var b) ? b : null;

    public static bool IsInline(Type type) => s_bindings.TryGetValue(type, out var b) && b.Inline;

    /// <summary>The types that have generated bindings.</summary>
    public static IReadOnlyCollection<Type> BoundTypes => (IReadOnlyCollection<Type>)s_bindings.Keys;
}
