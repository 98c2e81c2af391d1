/*
 * Keeps one list of extension methods, which Register fills a static class at a time and For
 * searches by name and receiver type, both under the same lock.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBridge.Interop;

/// <summary>Extension methods registered for Lua, found by the type of their first parameter.</summary>
internal static class ExtensionMethods
{
    private static readonly object s_lock = new();
    private static readonly List<MethodInfo> s_methods = new();
    private static readonly HashSet<Type> s_classes = new();

    public static void Register(Type staticClass)
    {
        lock (s_lock)
        {
            if (!s_classes.Add(staticClass))
                return;
            // Open generic methods are left out, so whatever For returns can be invoked without
            // choosing type arguments first.
            foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition && m.GetParameters().Length > 0)
                    s_methods.Add(m);
        }
    }

    public static IEnumerable<MethodInfo> For(Type target, string name)
    {
        lock (s_lock)
        {
            // ToList runs the query while the lock is held; a lazy result would walk s_methods
            // later, when another Register could be changing it.
            return s_methods.Where(m => m.Name == name && m.GetParameters()[0].ParameterType.IsAssignableFrom(target)).ToList();
        }
    }
}
