using System.Reflection;

namespace LuaBridge.Interop;

/// <summary>Public types of the loaded assemblies by full name (nested types with "."), and every namespace prefix.</summary>
internal static class TypeIndex
{
    private static readonly object s_lock = new();
    private static Dictionary<string, Type> s_types = new();
    private static HashSet<string> s_namespaces = new();
    private static readonly HashSet<Assembly> s_indexed = new();
    private static int s_loads = 1;
    private static volatile int s_built;

    static TypeIndex()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_loads);
    }

    private static int s_prefetching;

    /// <summary>
    /// Builds the index on a worker thread unless it is up to date or already being built. The first lookup
    /// takes the lock the build holds, so it waits for a running build instead of starting its own.
    /// </summary>
    public static void Prefetch()
    {
        if (s_built == Volatile.Read(ref s_loads) || Interlocked.Exchange(ref s_prefetching, 1) != 0)
            return;
        Task.Run(() =>
        {
            try
            {
                Refresh();
            }
            finally
            {
                Volatile.Write(ref s_prefetching, 0);
            }
        });
    }

    public static Type? FindType(string fullName)
    {
        Refresh();
        return s_types.TryGetValue(fullName, out var t) ? t : null;
    }

    public static bool IsNamespace(string name)
    {
        Refresh();
        return s_namespaces.Contains(name);
    }

    // Each assembly is indexed once, when it is first seen: the game loads framework assemblies all through
    // its start, and indexing every loaded assembly again after each load cost more than the rest of the
    // bridge's start. Assemblies are taken in load order, as a full pass would, so where two assemblies
    // export the same name the first loaded still wins.
    private static void Refresh()
    {
        if (s_built == Volatile.Read(ref s_loads))
            return;
        lock (s_lock)
        {
            int loads = Volatile.Read(ref s_loads);
            if (s_built == loads)
                return;
            Dictionary<string, Type>? types = null;
            HashSet<string>? namespaces = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || s_indexed.Contains(asm))
                    continue;
                Type?[] exported;
                bool complete = true;
                try
                {
                    exported = asm.GetExportedTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    // What loaded is indexed now; the rest is tried again at the next refresh.
                    exported = e.Types;
                    complete = false;
                }
                catch (Exception)
                {
                    // Not indexed: the next refresh tries it again.
                    continue;
                }
                if (complete)
                    s_indexed.Add(asm);
                // Readers use the published tables without the lock: new entries go into copies.
                types ??= new Dictionary<string, Type>(s_types);
                namespaces ??= new HashSet<string>(s_namespaces);
                foreach (var t in exported)
                {
                    if (t == null || t.FullName == null || t.IsGenericTypeDefinition)
                        continue;
                    string name = t.FullName.Replace('+', '.');
                    types.TryAdd(name, t);
                    string? ns = t.Namespace;
                    while (!string.IsNullOrEmpty(ns) && namespaces.Add(ns))
                    {
                        int dot = ns.LastIndexOf('.');
                        ns = dot < 0 ? null : ns[..dot];
                    }
                }
            }
            if (types != null)
            {
                s_types = types;
                s_namespaces = namespaces!;
            }
            s_built = loads; // readers only see the index once it is complete
        }
    }
}
