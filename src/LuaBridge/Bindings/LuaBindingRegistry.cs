using System.Collections.Concurrent;

namespace LuaBridge;

/// <summary>
/// Generated bindings by type. Generated code registers here from a module initializer; environments consult it
/// when they first expose a type and fall back to reflection for members it does not cover.
/// </summary>
public static class LuaBindingRegistry
{
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> s_bindings = new();

    public static void Register(LuaTypeBinding binding) => s_bindings[binding.Type] = binding;

    public static LuaTypeBinding? Find(Type type) => s_bindings.TryGetValue(type, out var b) ? b : null;

    public static bool IsInline(Type type) => s_bindings.TryGetValue(type, out var b) && b.Inline;

    /// <summary>The types that have generated bindings.</summary>
    public static IReadOnlyCollection<Type> BoundTypes => (IReadOnlyCollection<Type>)s_bindings.Keys;
}
