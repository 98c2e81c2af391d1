using System.Reflection;

namespace ZU;

/// <summary>
/// Binds extension manager names (full type names, as the option "ExtManagers" gives them) to the
/// managers' shared instances. Registered names win; otherwise a manager type of that name that
/// offers a public static <c>Instance</c> is looked up, in the host's own code first.
/// </summary>
public static class ExtManagerRegistry
{
    private static readonly Dictionary<string, Func<IManager>> Registered = new(StringComparer.Ordinal);

    static ExtManagerRegistry() => RestoreDefaults();

    /// <summary>Forget every later registration: only the host's own managers stay bound.</summary>
    internal static void RestoreDefaults()
    {
        Registered.Clear();
        Registered["ZU.TaskSchedulerManager"] = () => TaskSchedulerManager.Instance;
        Registered["ZU.TimeManager"] = () => TimeManager.Instance;
        Registered["ZU.RoutineManager"] = () => RoutineManager.Instance;
        Registered["ZU.l10nManager"] = () => l10nManager.Instance;
    }

    /// <summary>Bind <paramref name="fullName"/> to a shared-instance accessor.</summary>
    public static void Register(string fullName, Func<IManager> instance) => Registered[fullName] = instance;

    /// <summary>The shared instance of the manager named <paramref name="fullName"/>, or null when there is none.</summary>
    public static IManager? Resolve(string fullName)
    {
        if (Registered.TryGetValue(fullName, out var get))
        {
            return get();
        }
        var type = typeof(ExtManagerRegistry).Assembly.GetType(fullName, false);
        if (type == null)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = asm.GetType(fullName, false);
                if (type != null)
                {
                    break;
                }
            }
        }
        // Only manager types with a shared instance qualify: a name from the configuration must
        // never construct an arbitrary type.
        if (type == null || !typeof(IManager).IsAssignableFrom(type))
        {
            return null;
        }
        var prop = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        return prop?.GetValue(null) as IManager;
    }
}
