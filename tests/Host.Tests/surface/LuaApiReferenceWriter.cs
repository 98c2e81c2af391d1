using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBridge;

namespace Host.Tests.Surface;

/// <summary>
/// Writes docs/lua-api.md from the bridge itself: every type with generated bindings (from
/// <see cref="LuaBindingRegistry"/>) with each of its public members as Lua spells it, marked generated
/// or reached through reflection; the built-in modules' functions as a Lua state lists them; and every
/// other public type of the Lua-visible assemblies, which Lua reaches through reflection.
/// </summary>
public static class LuaApiReferenceWriter
{
    // The operators the generator turns into metamethods; reflection serves the same names.
    private static readonly Dictionary<string, string> Metamethods = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
        ["op_Modulus"] = "__mod",
    };

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The reference text for <paramref name="assemblies"/> (the Lua-visible ones).</summary>
    public static string Write(IReadOnlyList<Assembly> assemblies)
    {
        // Generated bindings register themselves from their assembly's module initializer.
        foreach (var a in assemblies) { RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle); }
        var bound = LuaBindingRegistry.BoundTypes.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("""
            # Lua API reference

            Generated from the bridge by `tests/Host.Tests/surface/LuaApiReferenceWriter.cs`; do not edit by hand. A test
            fails when this page is stale; regenerate it with the public-API baseline:
            `KEL_API_UPDATE=1 dotnet test tests/Host.Tests -c Release --filter PublicApi`.

            Lua reaches every public type of the assemblies below by its full name, `CS.Namespace.Type` (nested types
            as `CS.Namespace.Outer.Inner`): static members on the class table (`CS.ZU.App.Instance`), instances as
            userdata (`obj.Name`, `obj:Method(...)`), construction by calling the class table (`CS.Engine.Vector3(1, 2, 3)`),
            enum values as integers, events as `obj:Event("+", fn)` / `("-", fn)`. A member is either **generated**
            (a direct native entry point, no reflection, no allocation for numbers, booleans, strings and inline
            structs) or served by **reflection** (overloads scored by argument fit, optional, `params` and `out`/`ref`
            parameters, generic methods). Types get generated bindings by being listed in `src/LuaBridge/EngineBindings.cs`
            or `src/Host/lua/LuaBindings.cs` (or marked `[LuaBind]`); a member name with an overload the generator
            cannot bind stays with reflection as a whole. Member signatures: `api/<Assembly>/<Namespace>.txt`.

            Notation: `.Name` a property or field (static ones on the class table), `:Name()` an instance method,
            `.Name()` a static method, `()` the constructor, `__add` and the like a metamethod.


            """.Replace("\r", "", StringComparison.Ordinal));
        sb.Append("## Types with generated bindings\n\n");
        foreach (var type in bound)
        {
            WriteBound(sb, type, LuaBindingRegistry.Find(type)!);
        }
        sb.Append("## Built-in modules\n\n");
        WriteModules(sb);
        sb.Append("## Types reached through reflection only\n\n");
        sb.Append("Every member of these types goes through reflection.\n\n");
        foreach (var a in assemblies)
        {
            var byNamespace = a.GetTypes().Where(t => IsVisible(t) && LuaBindingRegistry.Find(t) == null)
                .GroupBy(t => t.Namespace ?? "").OrderBy(g => g.Key, StringComparer.Ordinal);
            foreach (var ns in byNamespace)
            {
                sb.Append("### ").Append(a.GetName().Name).Append(": `").Append(ns.Key.Length == 0 ? "(global)" : ns.Key).Append("`\n\n");
                foreach (var t in ns.OrderBy(LuaName, StringComparer.Ordinal)) { sb.Append("- `").Append(LuaName(t)).Append("` (").Append(Kind(t)).Append(")\n"); }
                sb.Append('\n');
            }
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    private static void WriteBound(StringBuilder sb, Type type, LuaTypeBinding binding)
    {
        var generated = binding.Members.Select(m => m.Kind == LuaMemberKind.Constructor ? "()" : m.Name).ToHashSet(StringComparer.Ordinal);
        var names = new SortedDictionary<string, string>(StringComparer.Ordinal); // Lua name -> key in the generated set
        foreach (var m in type.GetMembers(Members))
        {
            if (m.DeclaringType?.Assembly == typeof(object).Assembly) { continue; }
            switch (m)
            {
                case ConstructorInfo c when !c.IsStatic && !type.IsAbstract:
                    names["()"] = "()";
                    break;
                case MethodInfo mi when Metamethods.TryGetValue(mi.Name, out var meta):
                    names[meta] = meta;
                    break;
                case MethodInfo mi when !mi.IsSpecialName && !mi.IsDefined(typeof(CompilerGeneratedAttribute)):
                    names[(mi.IsStatic ? "." : ":") + mi.Name + "()"] = mi.Name;
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0:
                    names["." + p.Name] = p.Name;
                    break;
                case FieldInfo f when !f.IsSpecialName:
                    names["." + f.Name] = f.Name;
                    break;
                case EventInfo e:
                    // Events are always reflection: obj:Name("+", fn).
                    names[(e.AddMethod?.IsStatic == true ? "." : ":") + e.Name + "(\"+\"|\"-\", fn)"] = "";
                    break;
            }
        }
        if (type.IsValueType && !type.IsEnum) { names["()"] = "()"; }
        sb.Append("### `").Append(LuaName(type)).Append("` (").Append(Kind(type)).Append(binding.Inline ? ", stored by value inside its userdata" : "").Append(")\n\n");
        var gen = names.Where(kv => generated.Contains(kv.Value)).Select(kv => "`" + kv.Key + "`").ToList();
        var refl = names.Where(kv => !generated.Contains(kv.Value)).Select(kv => "`" + kv.Key + "`").ToList();
        sb.Append("- Generated: ").Append(gen.Count == 0 ? "none" : string.Join(", ", gen)).Append('\n');
        sb.Append("- Reflection: ").Append(refl.Count == 0 ? "none" : string.Join(", ", refl)).Append("\n\n");
    }

    private static void WriteModules(StringBuilder sb)
    {
        using var env = new LuaEnv();
        LuaBridge.Modules.RapidJson.Register(env);
        LuaBridge.Modules.Pb.Register(env);
        foreach (var module in new[] { "rapidjson", "pb" })
        {
            var listed = env.DoString($"local names = {{}} for k, v in pairs(require('{module}')) do names[#names + 1] = k .. (type(v) == 'function' and '()' or '') end table.sort(names) return table.concat(names, ' ')");
            var fields = ((string)listed[0]!).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            sb.Append("- `require(\"").Append(module).Append("\")`: ").Append(string.Join(", ", fields.Select(f => "`" + f + "`"))).Append('\n');
        }
        sb.Append('\n');
    }

    private static bool IsVisible(Type t) =>
        (t.IsPublic || (t.IsNestedPublic && t.DeclaringType != null && IsVisible(t.DeclaringType)))
        && !t.IsDefined(typeof(CompilerGeneratedAttribute));

    // CS.Namespace.Outer.Inner, without generic arity marks.
    private static string LuaName(Type t)
    {
        var name = t.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) { name = name[..tick] + "<>"; }
        if (t.DeclaringType != null) { return LuaName(t.DeclaringType) + "." + name; }
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    private static string Kind(Type t) =>
        t.IsEnum ? "enum"
        : t.IsInterface ? "interface"
        : typeof(Delegate).IsAssignableFrom(t) ? "delegate"
        : t.IsValueType ? "struct"
        : t.IsAbstract && t.IsSealed ? "static class"
        : "class";
}
