using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Bundles;

/// <summary>Finds component classes by full type name in the loaded assemblies (and the assemblies they reference).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static int _referencesLoaded;

    /// <summary>The concrete component type named <paramref name="fullName"/>, or null.</summary>
    public static Type? Resolve(string fullName) => Cache.GetOrAdd(fullName, Find);

    private static readonly ConcurrentDictionary<string, Type?> AnyCache = new(StringComparer.Ordinal);

    /// <summary>Any class named <paramref name="fullName"/> in the loaded assemblies (tile classes of authored palettes), or null.</summary>
    internal static Type? ResolveAny(string fullName) => AnyCache.GetOrAdd(fullName, static name =>
    {
        var t = Search(name);
        if (t == null && Interlocked.Exchange(ref _referencesLoaded, 1) == 0)
        {
            LoadReferences();
            t = Search(name);
        }
        return t;
    });

    private static Type? Find(string name)
    {
        var t = Search(name);
        if (t == null && Interlocked.Exchange(ref _referencesLoaded, 1) == 0)
        {
            // Component classes may live in assemblies nothing has touched yet (the content build, tests).
            LoadReferences();
            t = Search(name);
        }
        return t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    private static Type? Search(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) { continue; }
            if (a.GetType(name, false) is { } t) { return t; }
        }
        return null;
    }

    private static void LoadReferences()
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name == null || !seen.Add(r.Name)) { continue; }
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
