/*
 * Turns an assembly's reflection data into stable C#-like text, keyed by namespace. Write filters
 * the types with IsVisible, and Describe gives each a header line followed by indented member
 * lines. The helpers for fields, properties, methods and parameters build those lines, and all of
 * them spell types through TypeName, which recurses into element types and generic arguments.
 * Reflection promises no useful order, so types and members are sorted with ordinal comparison
 * before they are written. Nullable marks come from a per-thread NullabilityInfoContext that Write
 * renews at its start.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Host.Tests.Surface;

/// <summary>
/// Writes an assembly's public surface as text, one text per namespace: every visible type with its
/// declared public and protected members and their signatures, sorted, so the same assembly always
/// gives the same text and a change to the surface shows as a changed line in review.
/// </summary>
public static class PublicApiWriter
{
    /// <summary>Namespace (empty for the global one) → its surface text.</summary>
    public static SortedDictionary<string, string> Write(Assembly assembly)
    {
        // A fresh context for each run, so what it caches does not pile up across calls on the
        // same thread.
        _nullability = new NullabilityInfoContext();
        var byNamespace = new SortedDictionary<string, List<(string Name, string Text)>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes().Where(IsVisible))
        {
            var ns = type.Namespace ?? "";
            if (!byNamespace.TryGetValue(ns, out var list))
            {
                byNamespace[ns] = list = new();
            }
            list.Add((TypeName(type), Describe(type)));
        }
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (ns, types) in byNamespace)
        {
            var sb = new StringBuilder();
            foreach (var (_, text) in types.OrderBy(t => t.Name, StringComparer.Ordinal))
            {
                // Describe already ends with a line break, so this second one leaves a blank line
                // between types.
                sb.Append(text).Append('\n');
            }
            result[ns] = sb.ToString();
        }
        return result;
    }

    /// <summary>
    /// A type counts only if each type around it does too, so the loop climbs from the type to its
    /// outermost one. Shape.Guarded passes as nested protected inside a public class, while a
    /// public type nested in an internal one fails at the outer step.
    /// </summary>
    private static bool IsVisible(Type type)
    {
        if (IsGenerated(type))
        {
            return false;
        }
        for (var t = type; t != null; t = t.DeclaringType)
        {
            // The outermost type has to be public. A nested one may also be protected or protected
            // internal, since a subclass in another assembly can reach it.
            if (t.DeclaringType == null ? !t.IsPublic : !(t.IsNestedPublic || t.IsNestedFamily || t.IsNestedFamORAssem))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// NullabilityInfoContext is not thread-safe, and tests may call Write in parallel, so each
    /// thread keeps its own. A field initializer would run for one thread only, which is why the
    /// property below creates it on demand.
    /// </summary>
    [ThreadStatic]
    private static NullabilityInfoContext? _nullability;

    private static NullabilityInfoContext Nullability => _nullability ??= new NullabilityInfoContext();

    /// <summary>
    /// The name check catches compiler-made names such as "&lt;Clone&gt;$" even where the attribute
    /// is absent. For auto-properties and field-like events the attribute sits on the accessors and
    /// not on the member, so callers test the property or event itself.
    /// </summary>
    private static bool IsGenerated(MemberInfo m) => m.IsDefined(typeof(CompilerGeneratedAttribute), false) || m.Name.Contains('<');

    /// <summary>
    /// Builds the header and then the member lines. Each line carries a group number, 0 for
    /// constructors up to 5 for operators, and the groups set the order of the output.
    /// </summary>
    private static string Describe(Type type)
    {
        var sb = new StringBuilder();
        sb.Append(TypeHeader(type)).Append('\n');
        var lines = new List<(int Order, string Name, string Text)>();
        // NonPublic is needed to find protected members; Visible then drops the private and
        // internal ones. DeclaredOnly keeps inherited members under the type that declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Asking for static fields skips the hidden instance field that holds an enum's value.
        // Decimal serves as the sort key because it covers the ranges of both long and ulong.
        if (type.IsEnum)
        {
            // Declaration order is the enum's own; sort by value, then name, for a stable text.
            foreach (var line in type.GetFields(BindingFlags.Public | BindingFlags.Static)
                         .OrderBy(f => Convert.ToDecimal(f.GetRawConstantValue(), CultureInfo.InvariantCulture)).ThenBy(f => f.Name, StringComparer.Ordinal)
                         .Select(f => $"{f.Name} = {Convert.ToString(f.GetRawConstantValue(), CultureInfo.InvariantCulture)}"))
            {
                sb.Append("  ").Append(line).Append('\n');
            }
            return sb.ToString();
        }
        // A delegate's signature is already in its header, so its constructor and Invoke methods
        // get no lines.
        if (!typeof(Delegate).IsAssignableFrom(type))
        {
            // Static constructors come back too, but they are private, so Visible removes them.
            foreach (var c in type.GetConstructors(all).Where(c => Visible(c) && !IsGenerated(c)))
            {
                lines.Add((0, "", $"{Access(c)}{TypeName(type, bare: true)}({Parameters(c.GetParameters())})"));
            }
            foreach (var f in type.GetFields(all).Where(f => Visible(f) && !IsGenerated(f)))
            {
                lines.Add((1, f.Name, Field(f)));
            }
            // A property has no access level of its own; Property works it out from the accessors
            // and answers null when neither is visible.
            foreach (var p in type.GetProperties(all).Where(p => !IsGenerated(p)))
            {
                var text = Property(p);
                if (text != null)
                {
                    // Sorted by metadata name, which for an indexer is normally "Item". That is
                    // why "this[int i]" stands before "Name" in the sample's text.
                    lines.Add((2, p.Name, text));
                }
            }
            foreach (var e in type.GetEvents(all).Where(e => !IsGenerated(e)))
            {
                // The add accessor decides whether an event is shown and with which modifiers.
                var add = e.AddMethod;
                if (add != null && Visible(add))
                {
                    lines.Add((3, e.Name, $"{Access(add)}{Modifiers(add, type)}event {TypeName(e.EventHandlerType!, Nullability.Create(e))} {e.Name}"));
                }
            }
            // Special names cover property and event accessors, which are shown with their owners,
            // and operators, which the next loop puts in a group of their own.
            foreach (var m in type.GetMethods(all).Where(m => Visible(m) && !m.IsSpecialName && !IsGenerated(m)))
            {
                lines.Add((4, m.Name, Method(m, type)));
            }
            foreach (var m in type.GetMethods(all).Where(m => Visible(m) && m.IsSpecialName && m.Name.StartsWith("op_", StringComparison.Ordinal) && !IsGenerated(m)))
            {
                lines.Add((5, m.Name, Method(m, type)));
            }
        }
        // Overloads share a group and a name, so the text itself is the last key; without it their
        // order would follow reflection.
        foreach (var (_, _, text) in lines.OrderBy(l => l.Order).ThenBy(l => l.Name, StringComparer.Ordinal).ThenBy(l => l.Text, StringComparer.Ordinal))
        {
            sb.Append("  ").Append(text).Append('\n');
        }
        return sb.ToString();
    }

    private static string TypeHeader(Type type)
    {
        var sb = new StringBuilder();
        sb.Append(type.IsNested && (type.IsNestedFamily || type.IsNestedFamORAssem) ? "protected " : "public ");
        if (type.IsEnum)
        {
            sb.Append("enum ").Append(TypeName(type));
            var underlying = Enum.GetUnderlyingType(type);
            // The underlying type is named only when it is not int, the language default: Shade
            // gets ": byte" and Marks gets nothing.
            if (underlying != typeof(int))
            {
                sb.Append(" : ").Append(TypeName(underlying));
            }
            if (type.IsDefined(typeof(FlagsAttribute), false))
            {
                // Inserted at the front because "public enum" is already in the builder, which
                // gives "[Flags] public enum".
                sb.Insert(0, "[Flags] ");
            }
            return sb.ToString();
        }
        // Return type and parameters are read from Invoke, the method each delegate type has.
        // Delegate and MulticastDelegate themselves do not match and are written as ordinary
        // classes.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type.BaseType == typeof(MulticastDelegate))
        {
            var invoke = type.GetMethod("Invoke")!;
            return sb.Append("delegate ").Append(TypeName(invoke.ReturnType, Nullability.Create(invoke.ReturnParameter))).Append(' ').Append(TypeName(type))
                .Append('(').Append(Parameters(invoke.GetParameters())).Append(')').ToString();
        }
        if (type.IsInterface)
        {
            sb.Append("interface ");
        }
        else if (type.IsValueType)
        {
            sb.Append(type.IsDefined(typeof(IsReadOnlyAttribute), false) ? "readonly struct " : "struct ");
        }
        else
        {
            // A static class is abstract and sealed in metadata, so that pair has to be tested
            // before either flag alone.
            sb.Append(type.IsAbstract && type.IsSealed ? "static " : type.IsAbstract ? "abstract " : type.IsSealed ? "sealed " : "");
            // Record classes are recognised by their clone method. Record structs have none and
            // are written as structs above.
            sb.Append(type.GetMethod("<Clone>$") != null ? "record " : "class ");
        }
        sb.Append(TypeName(type));
        var bases = new List<string>();
        // Interfaces have no base type, and object or ValueType would only repeat what the keyword
        // says.
        if (type.BaseType != null && type.BaseType != typeof(object) && type.BaseType != typeof(ValueType))
        {
            bases.Add(TypeName(type.BaseType));
        }
        // Interfaces the base type already has are not repeated.
        var inherited = type.BaseType?.GetInterfaces() ?? [];
        // GetInterfaces also returns what the base type implements. Square therefore lists only
        // Shape, because IDisposable already comes with Shape.
        bases.AddRange(type.GetInterfaces().Where(i => !inherited.Contains(i) && IsVisibleInterface(i)).Select(i => TypeName(i)).OrderBy(n => n, StringComparer.Ordinal));
        if (bases.Count > 0)
        {
            sb.Append(" : ").Append(string.Join(", ", bases));
        }
        return sb.ToString();
    }

    private static bool IsVisibleInterface(Type i) => i.IsPublic || i.IsNestedPublic;

    /// <summary>
    /// Accepts public, protected and protected internal. Internal and private protected are left
    /// out, since code outside the assembly cannot use them.
    /// </summary>
    private static bool Visible(MethodBase m) => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly;

    private static bool Visible(FieldInfo f) => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly;

    /// <summary>
    /// Relies on the caller having applied Visible: whatever is not public is then protected or
    /// protected internal, and both print as "protected".
    /// </summary>
    private static string Access(MethodBase m) => m.IsPublic ? "" : "protected ";

    private static string Access(FieldInfo f) => f.IsPublic ? "" : "protected ";

    private static string Modifiers(MethodInfo m, Type declaring)
    {
        if (m.IsStatic)
        {
            // The header of a static class already says static, so its members do not repeat it.
            return declaring.IsAbstract && declaring.IsSealed ? "" : "static ";
        }
        if (declaring.IsInterface)
        {
            // An interface member without a body is the normal case and gets no word; "virtual"
            // marks one with a default body.
            return m.IsAbstract ? "" : "virtual ";
        }
        if (m.IsAbstract)
        {
            return "abstract ";
        }
        if (m.IsVirtual && !m.IsFinal)
        {
            // GetBaseDefinition returns the method itself when it opens a new slot, and the first
            // declaration when it overrides one. Describe gives "virtual" and Square.Area gives
            // "override".
            return m.GetBaseDefinition() != m ? "override " : "virtual ";
        }
        // A method that merely implements an interface is virtual and final in metadata but is its
        // own base definition. Shape.Dispose therefore falls through and prints no modifier.
        if (m.IsVirtual && m.GetBaseDefinition() != m)
        {
            return "sealed override ";
        }
        return "";
    }

    private static string Field(FieldInfo f)
    {
        var head = $"{Access(f)}";
        // Constants are also static in metadata, so they are handled before the static and
        // readonly words are chosen. The value is part of the text, so changing it changes the
        // line.
        if (f.IsLiteral)
        {
            return $"{head}const {TypeName(f.FieldType, Nullability.Create(f))} {f.Name} = {Literal(f.GetRawConstantValue(), f.FieldType)}";
        }
        var mods = (f.IsStatic && !(f.DeclaringType!.IsAbstract && f.DeclaringType.IsSealed) ? "static " : "") + (f.IsInitOnly ? "readonly " : "");
        return $"{head}{mods}{TypeName(f.FieldType, Nullability.Create(f))} {f.Name}";
    }

    private static string? Property(PropertyInfo p)
    {
        // An accessor that is not visible is treated as absent, so a public getter with an
        // internal setter prints as "{ get; }".
        var get = p.GetMethod is { } g && Visible(g) ? g : null;
        var set = p.SetMethod is { } s && Visible(s) ? s : null;
        var any = get ?? set;
        if (any == null)
        {
            return null;
        }
        // The property takes the wider access of its accessors, and a narrower accessor names its
        // own. Shape.Name gives "string Name { get; protected set; }", while Size, with only a
        // protected getter, gives "protected int Size { get; }" without repeating the word inside
        // the braces.
        var widest = get != null && get.IsPublic || set != null && set.IsPublic ? "" : "protected ";
        var accessors = new StringBuilder("{ ");
        if (get != null)
        {
            accessors.Append(get.IsPublic || widest.Length > 0 ? "" : "protected ").Append("get; ");
        }
        if (set != null)
        {
            // An init accessor is a setter whose return value carries the IsExternalInit modifier;
            // nothing else in metadata sets it apart.
            var init = set.ReturnParameter.GetRequiredCustomModifiers().Any(t => t == typeof(IsExternalInit));
            accessors.Append(set.IsPublic || widest.Length > 0 ? "" : "protected ").Append(init ? "init; " : "set; ");
        }
        accessors.Append('}');
        var indexParams = p.GetIndexParameters();
        var name = indexParams.Length > 0 ? $"this[{Parameters(indexParams)}]" : p.Name;
        return $"{widest}{Modifiers(any, p.DeclaringType!)}{TypeName(p.PropertyType, Nullability.Create(p))} {name} {accessors}";
    }

    private static string Method(MethodInfo m, Type declaring)
    {
        var generic = m.IsGenericMethodDefinition ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => a.Name)) + ">" : "";
        // The attribute sits on the method, and the extended parameter comes first, so the word
        // goes right after the bracket: "Twice(this int value)".
        var ext = m.IsDefined(typeof(ExtensionAttribute), false) ? "this " : "";
        return $"{Access(m)}{Modifiers(m, declaring)}{TypeName(m.ReturnType, Nullability.Create(m.ReturnParameter))} {m.Name}{generic}({ext}{Parameters(m.GetParameters())})";
    }

    private static string Parameters(ParameterInfo[] ps) => string.Join(", ", ps.Select(Parameter));

    private static string Parameter(ParameterInfo p)
    {
        var sb = new StringBuilder();
        var type = p.ParameterType;
        // Read from the parameter before the by-ref wrapper is removed from the type below.
        var info = Nullability.Create(p);
        if (type.IsByRef)
        {
            // Out and in parameters are also by-ref types, told apart by their flags; "ref" is
            // what remains.
            sb.Append(p.IsOut ? "out " : p.IsIn ? "in " : "ref ");
            // The parameter's nullability already describes the referenced type.
            type = type.GetElementType()!;
        }
        if (p.IsDefined(typeof(ParamArrayAttribute), false))
        {
            sb.Append("params ");
        }
        sb.Append(TypeName(type, info)).Append(' ').Append(p.Name);
        if (p.HasDefaultValue)
        {
            // The raw default of an enum parameter is its number, so the type is passed along. For
            // Pick, 2 with type Shade becomes the full name ending in "Shade.Dark".
            sb.Append(" = ").Append(Literal(p.RawDefaultValue, type));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes a constant or default value as C# would, in the invariant culture so that the
    /// machine's locale cannot change the text.
    /// </summary>
    private static string Literal(object? value, Type type)
    {
        if (value == null || value == DBNull.Value || value is Missing)
        {
            // A struct parameter defaulting to default is stored as null, which is not a legal
            // value for it in C#; a reference or Nullable type gets "null".
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? "default" : "null";
        }
        var enumType = type.IsEnum ? type : Nullable.GetUnderlyingType(type) is { IsEnum: true } u ? u : null;
        if (enumType != null)
        {
            var name = Enum.GetName(enumType, value);
            // A value with no name of its own, such as 3 for Marks, is written as a cast of the
            // number.
            return name != null ? $"{TypeName(enumType)}.{name}" : $"({TypeName(enumType)}){Convert.ToString(value, CultureInfo.InvariantCulture)}";
        }
        // The float and double arms must stand before IFormattable, which they also match; "R"
        // gives text that reads back to the same number.
        return value switch
        {
            string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t") + "\"",
            char c => $"'{c}'",
            bool b => b ? "true" : "false",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    // A table, four to a line; the formatter would put one entry a line.
#pragma warning disable format
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short", [typeof(ushort)] = "ushort",
        [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long", [typeof(ulong)] = "ulong",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal", [typeof(char)] = "char",
        [typeof(nint)] = "nint", [typeof(nuint)] = "nuint",
    };
#pragma warning restore format

    /// <summary>The C# name of a type: keywords for the built-in ones, full names elsewhere, nested types with a dot.</summary>
    public static string TypeName(Type type, bool bare = false) => TypeName(type, null, bare);

    /// <summary>As <see cref="TypeName(Type, bool)"/>, with "?" on reference types that <paramref name="n"/> marks nullable.</summary>
    private static string TypeName(Type type, NullabilityInfo? n, bool bare = false)
    {
        // The mark is added here and not in the core method, so element types and generic
        // arguments get theirs as the recursion passes through. For Inner.Items both levels are
        // nullable, giving "List<string?>?" after its namespace. When the read state is unknown,
        // the write state decides.
        var name = TypeNameCore(type, n, bare);
        // An unconstrained generic parameter gets no mark: reflection does not tell its T from T? reliably.
        return !bare && !type.IsValueType && !type.IsByRef && !type.IsPointer && (!type.IsGenericParameter || IsClassConstrained(type)) && n != null && (n.ReadState == NullabilityState.Nullable || n.ReadState == NullabilityState.Unknown && n.WriteState == NullabilityState.Nullable)
               && !name.EndsWith('?') ? name + "?" : name;
    }

    /// <summary>
    /// True for "where T : class" and for a base class constraint such as "where T : Shape", which
    /// is why Find prints "T?". An interface constraint does not count, and ValueType is excluded
    /// because it stands for a struct constraint.
    /// </summary>
    private static bool IsClassConstrained(Type parameter) =>
        (parameter.GenericParameterAttributes & GenericParameterAttributes.ReferenceTypeConstraint) != 0
        || parameter.GetGenericParameterConstraints().Any(c => c.IsClass && c != typeof(ValueType));

    /// <summary>
    /// The order of cases matters: keywords win first, then types that wrap an element, then
    /// Nullable, so that it prints as "int?" and not as a generic type. Named types come last.
    /// </summary>
    private static string TypeNameCore(Type type, NullabilityInfo? n, bool bare)
    {
        if (Keywords.TryGetValue(type, out var keyword))
        {
            return keyword;
        }
        if (type.IsByRef)
        {
            // Parameter removes the by-ref wrapper itself, so this serves other places such as ref
            // returns.
            return "ref " + TypeName(type.GetElementType()!);
        }
        if (type.IsFunctionPointer)
        {
            // The return type goes last, as C# writes function pointers.
            var signature = type.GetFunctionPointerParameterTypes().Append(type.GetFunctionPointerReturnType()).Select(t => TypeName(t));
            return (type.IsUnmanagedFunctionPointer ? "delegate* unmanaged<" : "delegate*<") + string.Join(", ", signature) + ">";
        }
        if (type.IsPointer)
        {
            return TypeName(type.GetElementType()!) + "*";
        }
        if (type.IsArray)
        {
            // A rank of 1 gives "[]" and a rank of 2 gives "[,]".
            return TypeName(type.GetElementType()!, n?.ElementType) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }
        if (type.IsGenericParameter)
        {
            return type.Name;
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying) + "?";
        }
        var args = type.IsGenericType ? type.GetGenericArguments() : [];
        // Passes each argument its own nullability entry, or null when there is none, in which
        // case that argument gets no mark.
        string Arg(int i) => TypeName(args[i], n != null && i < n.GenericTypeArguments.Length ? n.GenericTypeArguments[i] : null);
        // FullName is null for a type whose arguments are still open generic parameters, so the
        // second test asks the generic definition. Element names are not part of the type, so Pair
        // prints as "(int, string?)".
        if (type.IsGenericType && type.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true || type.IsGenericType && type.GetGenericTypeDefinition().FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true)
        {
            return "(" + string.Join(", ", args.Select((_, i) => Arg(i))) + ")";
        }
        // Nested types carry their outer type's generic arguments first.
        var outerCount = type.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments().Length : 0;
        // For Inner<string> inside Outer<int> the arguments are int and string and the outer count
        // is 1, so only string belongs to Inner. Adding the outer count to the index below finds
        // its nullability again.
        var own = args.Skip(outerCount).ToArray();
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            // Cuts the arity mark that metadata adds, turning "List`1" into "List".
            name = name[..tick];
        }
        if (own.Length > 0 && !bare)
        {
            name += "<" + string.Join(", ", own.Select((_, i) => Arg(outerCount + i))) + ">";
        }
        // Constructors use the bare form, the simple name without arguments, outer type or
        // namespace.
        if (bare)
        {
            return name;
        }
        if (type.DeclaringType != null)
        {
            var outer = type.DeclaringType;
            if (outer.IsGenericTypeDefinition && type.IsConstructedGenericType)
            {
                // DeclaringType gives the open definition even for a constructed nested type, so
                // it is closed with the leading arguments; otherwise Outer<int>.Inner would print
                // as Outer<T>.Inner.
                outer = outer.MakeGenericType(args.Take(outerCount).ToArray());
            }
            // Recursion climbs the nesting, and the outermost type adds the namespace once.
            return TypeName(outer) + "." + name;
        }
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
