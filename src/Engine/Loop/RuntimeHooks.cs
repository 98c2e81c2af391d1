using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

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

    // Every hook of an assembly with its stage, in the stable order, found once: each stage asked again, and
    // looking at every static method of every type is most of what finding them costs. Dynamic assemblies
    // can still gain types and are looked through every time.
    private static readonly Dictionary<Assembly, List<(MethodInfo Method, InitializeStage Stage)>> Found = new();

    /// <summary>Hooks of a stage, in a stable order (assembly, type, method name).</summary>
    internal static List<MethodInfo> Find(InitializeStage stage, IEnumerable<Assembly> assemblies)
    {
        var result = new List<MethodInfo>();
        foreach (var assembly in assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            List<(MethodInfo Method, InitializeStage Stage)>? hooks;
            lock (Gate)
            {
                Found.TryGetValue(assembly, out hooks);
            }
            if (hooks == null)
            {
                hooks = HooksOf(assembly);
                if (!assembly.IsDynamic)
                {
                    lock (Gate)
                    {
                        Found[assembly] = hooks;
                    }
                }
            }
            foreach (var (m, hookStage) in hooks)
            {
                if (hookStage != stage)
                {
                    continue;
                }
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                {
                    Debug.LogError($"Start-up hook {m.DeclaringType?.FullName}.{m.Name} must be a static method without parameters; it is skipped.");
                    continue;
                }
                result.Add(m);
            }
        }
        return result;
    }

    // The methods of the assembly marked as hooks, usable or not, in the stable order.
    private static List<(MethodInfo Method, InitializeStage Stage)> HooksOf(Assembly assembly)
    {
        // Only the engine and assemblies that reference it can carry the attribute.
        var engineName = typeof(RuntimeHooks).Assembly.GetName().Name;
        if (assembly != typeof(RuntimeHooks).Assembly && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
        {
            return new();
        }
        return HooksInMetadata(assembly) ?? HooksByReflection(assembly);
    }

    /// <summary>The hooks found through the assembly's attribute table, or null when it cannot be read.</summary>
    internal static List<(MethodInfo Method, InitializeStage Stage)>? HooksInMetadata(Assembly assembly)
    {
        if (MarkedInMetadata(assembly) is not { } marked)
        {
            return null;
        }
        var hooks = new List<(MethodInfo, InitializeStage)>();
        foreach (var m in marked.OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.MetadataToken))
        {
            if (m.GetCustomAttribute<RuntimeInitializeOnLoadAttribute>() is { } attr)
            {
                hooks.Add((m, attr.Stage));
            }
        }
        return hooks;
    }

    /// <summary>The hooks found by asking every static method of every type.</summary>
    internal static List<(MethodInfo Method, InitializeStage Stage)> HooksByReflection(Assembly assembly)
    {
        var hooks = new List<(MethodInfo, InitializeStage)>();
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
                // Asking whether the attribute is there does not build it: only hooks get built.
                if (m.IsDefined(typeof(RuntimeInitializeOnLoadAttribute), true) && m.GetCustomAttribute<RuntimeInitializeOnLoadAttribute>() is { } attr)
                {
                    hooks.Add((m, attr.Stage));
                }
            }
        }
        return hooks;
    }

    // The static methods that carry the attribute, read from the assembly's attribute table (the metadata the
    // runtime already holds in memory): reflection would have to build every static method of every type to
    // ask each. Null when the runtime cannot hand out the metadata, which leaves the reflection walk.
    private static unsafe List<MethodInfo>? MarkedInMetadata(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out var blob, out var length))
        {
            return null;
        }
        try
        {
            var md = new MetadataReader(blob, length);
            var marked = new List<MethodInfo>();
            foreach (var handle in md.CustomAttributes)
            {
                var ca = md.GetCustomAttribute(handle);
                if (ca.Parent.Kind != HandleKind.MethodDefinition || !NamesHookAttribute(md, ca.Constructor))
                {
                    continue;
                }
                // The name alone could belong to another assembly's type: reflection confirms the real one.
                if (assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(ca.Parent)) is MethodInfo { IsStatic: true, DeclaringType: not null } m
                    && m.IsDefined(typeof(RuntimeInitializeOnLoadAttribute), true))
                {
                    marked.Add(m);
                }
            }
            return marked;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static bool NamesHookAttribute(MetadataReader md, EntityHandle constructor)
    {
        StringHandle name;
        StringHandle ns;
        switch (constructor.Kind)
        {
            case HandleKind.MemberReference:
                var parent = md.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference)
                {
                    return false;
                }
                var typeRef = md.GetTypeReference((TypeReferenceHandle)parent);
                (name, ns) = (typeRef.Name, typeRef.Namespace);
                break;
            case HandleKind.MethodDefinition:
                var typeDef = md.GetTypeDefinition(md.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, ns) = (typeDef.Name, typeDef.Namespace);
                break;
            default:
                return false;
        }
        return md.StringComparer.Equals(name, nameof(RuntimeInitializeOnLoadAttribute))
            && md.StringComparer.Equals(ns, typeof(RuntimeInitializeOnLoadAttribute).Namespace!);
    }
}
