using System.Reflection;

namespace Engine;

/// <summary>Finds start-up hooks and calls each once per process.</summary>
internal static class RuntimeHooks
{
    private static readonly HashSet<MethodInfo> Called = new();
    private static readonly object Gate = new();

    /// <summary>Call the not yet called hooks of <paramref name="stage"/> found in <paramref name="assemblies"/>.</summary>
    internal static void Run(InitializeStage stage, IEnumerable<Assembly> assemblies)
    {
        foreach (var method in Find(stage, assemblies))
        {
            lock (Gate)
            {
                if (!Called.Add(method))
                {
                    continue;
                }
            }
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
    }

    /// <summary>Hooks of a stage, in a stable order (assembly, type, method name).</summary>
    internal static List<MethodInfo> Find(InitializeStage stage, IEnumerable<Assembly> assemblies)
    {
        var result = new List<MethodInfo>();
        var engineName = typeof(RuntimeHooks).Assembly.GetName().Name;
        foreach (var assembly in assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            // Only the engine and assemblies that reference it can carry the attribute.
            if (assembly != typeof(RuntimeHooks).Assembly && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             .OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    var attr = m.GetCustomAttribute<RuntimeInitializeOnLoadAttribute>();
                    if (attr == null || attr.Stage != stage)
                    {
                        continue;
                    }
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        Debug.LogError($"Start-up hook {type.FullName}.{m.Name} must be a static method without parameters; it is skipped.");
                        continue;
                    }
                    result.Add(m);
                }
            }
        }
        return result;
    }
}
