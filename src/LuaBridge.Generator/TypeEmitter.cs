/*
 * Turns one type symbol into the C# source of a nested class of entry points that Lua can call,
 * plus the table describing them. Emit drives it: the passes it calls write function text into one
 * shared builder and collect a LuaMember expression per function, and the table is written last
 * from those. Methods, constructors, operators and extension methods go through EmitGroup, which
 * folds the overloads of a name into one function; properties and fields go through EmitAccessor.
 * Call Emit once per instance, since its buffers are not cleared, and read ExtensionRegistrations
 * only afterwards.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>Writes the binding class of one listed type.</summary>
internal sealed class TypeEmitter
{
    /// <summary>
    /// Names in the emitted text start with global:: so that they resolve the same way whatever
    /// types the compiled assembly declares.
    /// </summary>
    private const string M = "global::LuaBridge.LuaMarshal";
    private const string Api = "global::LuaBridge.Native.LuaApi";
    /// <summary>
    /// Put on each emitted function so that its address can be taken with &amp; and called with the
    /// C convention. A managed exception must not leave such a method, which is why the emitted
    /// bodies sit inside try/catch.
    /// </summary>
    private const string Entry = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    /// <summary>
    /// Writes float rather than System.Single and puts @ before keyword identifiers. The resulting
    /// strings go into the output and also serve as dictionary keys and signatures, so one format
    /// has to be used throughout.
    /// </summary>
    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private readonly INamedTypeSymbol _type;
    private readonly string _cls;
    /// <summary>
    /// True when self is emitted as a pointer, so that members are reached with -&gt; and a setter
    /// changes the struct in place. It is also passed on to the LuaTypeBinding.
    /// </summary>
    private readonly bool _inline;
    private readonly string _fq;
    /// <summary>
    /// The short type name, used only in the texts of emitted error returns; code always refers to
    /// the type through _fq.
    /// </summary>
    private readonly string _display;
    private readonly StringBuilder _sb = new StringBuilder();
    /// <summary>
    /// LuaMember constructor expressions as source text, in the order they will appear in
    /// Binding(). Extension methods are not put here, because they belong to another type's table.
    /// </summary>
    private readonly List<string> _members = new List<string>();
    /// <summary>
    /// Numbers the emitted functions of this class, shared by the F, G and S prefixes. A name that
    /// is both static and instance, or a property with getter and setter, thus gets distinct
    /// functions, such as G3_Width and S4_Width.
    /// </summary>
    private int _fn;

    public TypeEmitter(INamedTypeSymbol type, string cls, bool inline, Compilation compilation)
    {
        _type = type;
        _cls = cls;
        _inline = inline;
        _fq = type.ToDisplayString(Fq);
        _display = type.Name;
    }

    private bool IsStruct => _type.TypeKind == TypeKind.Struct;

    /// <summary>Instance members are bound for classes, interfaces and inline structs (a pointer into the userdata).</summary>
    private bool BindInstance => !IsStruct || _inline;

    /// <summary>After <see cref="Emit"/>: the statements that register a static class's extension members.</summary>
    public string ExtensionRegistrations { get; private set; } = "";

    /// <summary>
    /// The passes append whole functions to _sb, so the class header has to be written before them
    /// and Binding() after them, when _members is complete.
    /// </summary>
    public string Emit()
    {
        _sb.Append("    private static unsafe class ").Append(_cls).Append("\n    {\n");
        // Extension functions are written into this class like the others, but their registration
        // statements are kept aside for the caller to place in its Register method.
        if (_type.IsStatic)
            ExtensionRegistrations = EmitExtensions();
        EmitMethods();
        EmitAccessors();
        EmitConstructors();
        EmitOperators();
        _sb.Append("        internal static global::LuaBridge.LuaTypeBinding Binding() => new global::LuaBridge.LuaTypeBinding(typeof(")
            .Append(_fq).Append("), ").Append(_inline ? "true" : "false").Append(", new global::LuaBridge.LuaMember[]\n        {\n");
        foreach (var m in _members)
            _sb.Append("            ").Append(m).Append(",\n");
        _sb.Append("        });\n    }\n\n");
        return _sb.ToString();
    }

    /// <summary>
    /// Walks from the type itself up through its bases, so a derived member is met before the base
    /// member it overrides or hides. An interface has no BaseType, so only the interface itself is
    /// yielded.
    /// </summary>
    private IEnumerable<INamedTypeSymbol> Chain()
    {
        for (var t = _type; t != null; t = t.BaseType)
        {
            // Stops at the runtime's root types, which keeps members such as GetHashCode out of
            // the tables unless a type on the way declares them.
            if (t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType || t.SpecialType == SpecialType.System_Enum)
                yield break;
            yield return t;
        }
    }

    /// <summary>
    /// Name and parameter types, for example Move(float,float). The return type is left out, so an
    /// override with a narrower return type still matches its base method.
    /// </summary>
    private static string Sig(IMethodSymbol m) => m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString(Fq))) + ")";

    /// <summary>
    /// Decides whether a plain positional call can be emitted. Optional and params parameters are
    /// refused because the emitted overload test compares the exact argument count; ref, out and in
    /// have no place in a call built from values read off the stack. For constructors the return
    /// type is void, which passes.
    /// </summary>
    private static bool MethodBindable(IMethodSymbol m)
        => !m.IsGenericMethod && LuaBindingGenerator.IsAccessible(m) && !LuaBindingGenerator.IsHidden(m) && !m.ReturnsByRef && !m.ReturnsByRefReadonly
           && LuaBindingGenerator.Bindable(m.ReturnType) && m.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams && !p.IsOptional && LuaBindingGenerator.Bindable(p.Type));

    private void EmitMethods()
    {
        // Keys pair the static flag with the name, so a static and an instance method of the same
        // name are grouped and blocked separately. The order list keeps the output in the order of
        // discovery.
        var groups = new Dictionary<(bool, string), List<IMethodSymbol>>();
        var order = new List<(bool, string)>();
        var blocked = new HashSet<(bool, string)>();
        var sigs = new HashSet<string>();
        foreach (var t in Chain())
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                // Accessors, operators and constructors are methods too, but other passes handle
                // them. A non-public overload is skipped here without blocking its name.
                if (m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public)
                    continue;
                if (m.IsStatic && !SymbolEqualityComparer.Default.Equals(t, _type))
                    continue; // statics belong to their declaring type's class table
                // A struct that is not inline gives no pointer to call through, so only its static
                // methods are bound.
                if (!m.IsStatic && !BindInstance)
                    continue;
                // The call would be written on the interface's name, which C# rejects for static
                // abstract members.
                if (m.IsStatic && _type.TypeKind == TypeKind.Interface)
                    continue;
                var key = (m.IsStatic, m.Name);
                if (!sigs.Add((m.IsStatic ? "s:" : "i:") + Sig(m)))
                    continue; // an override or a hiding member of a derived type came first
                if (!MethodBindable(m))
                {
                    // Blocking is by name, not by overload: with Read(int) and Read(ref int),
                    // binding only the first would hide the second from Lua. The check waits until
                    // the walk ends, since the unbindable overload may come from a base type.
                    blocked.Add(key);
                    continue;
                }
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new List<IMethodSymbol>();
                    order.Add(key);
                }
                list.Add(m);
            }
        }
        foreach (var key in order)
        {
            if (blocked.Contains(key))
                continue; // some overload needs reflection: leave the whole name to it
            var list = groups[key];
            bool isStatic = key.Item1;
            string fn = EmitGroup(key.Item2, list, isStatic ? GroupKind.Static : GroupKind.Instance);
            // An instance method's object takes one more Lua argument, so Move(float,float) is
            // reported with 3.
            var (args, results) = Arity(list, isStatic ? 0 : 1);
            _members.Add($"new global::LuaBridge.LuaMember(\"{key.Item2}\", global::LuaBridge.LuaMemberKind.{(isStatic ? "StaticMethod" : "Method")}, &{fn}, {args}, {results})");
        }
    }

    /// <summary>
    /// Gives -1 where the overloads disagree. Overloads with 4 and 2 parameters, all void, and
    /// extra 0 give (-1, 0); a lone method with 2 parameters, a return value and extra 1 gives (3,
    /// 1).
    /// </summary>
    private static (int, int) Arity(List<IMethodSymbol> list, int extra)
    {
        int args = list.Select(m => m.Parameters.Length).Distinct().Count() == 1 ? list[0].Parameters.Length + extra : -1;
        int results = list.All(m => m.ReturnsVoid) ? 0 : list.All(m => !m.ReturnsVoid) ? 1 : -1;
        return (args, results);
    }

    /// <summary>
    /// Selects in EmitGroup where the arguments start on the Lua stack, how self is read and how
    /// the call is spelled.
    /// </summary>
    private enum GroupKind { Instance, Static, Ctor, Meta, Extension }

    /// <summary>
    /// The extension methods of a static class, grouped by their first parameter's type and name, as instance
    /// members of that type: <c>obj:Ext(...)</c> then calls the static method directly. A name with an overload the
    /// generator cannot bind, or on a target that is not a class or interface, stays with reflection.
    /// Answers the registration statements, one per target type.
    /// </summary>
    private string EmitExtensions()
    {
        // Keyed by target type and name, so an unbindable overload on one target type leaves the
        // same name on another target type bound.
        var groups = new Dictionary<(string, string), List<IMethodSymbol>>();
        var targets = new Dictionary<string, ITypeSymbol>();
        var order = new List<(string, string)>();
        var blocked = new HashSet<(string, string)>();
        foreach (var m in _type.GetMembers().OfType<IMethodSymbol>())
        {
            if (!m.IsExtensionMethod || m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public || m.Parameters.Length == 0)
                continue;
            var target = m.Parameters[0].Type;
            string tfq = target.ToDisplayString(Fq);
            var key = (tfq, m.Name);
            bool byRef = target.TypeKind == TypeKind.Class || target.TypeKind == TypeKind.Interface;
            // Self is read with TryGetRef, which is emitted for classes and interfaces only;
            // struct, array and generic targets are blocked together with their name.
            if (!byRef || target is INamedTypeSymbol { IsGenericType: true } || !MethodBindable(m))
            {
                blocked.Add(key);
                continue;
            }
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<IMethodSymbol>();
                order.Add(key);
                targets[tfq] = target;
            }
            list.Add(m);
        }
        var members = new Dictionary<string, List<string>>();
        var targetOrder = new List<string>();
        foreach (var key in order)
        {
            if (blocked.Contains(key))
                continue;
            var list = groups[key];
            string fn = EmitGroup(key.Item2, list, GroupKind.Extension, targets[key.Item1]);
            // Extra is 0 because the object is already counted as the method's first parameter.
            var (args, results) = Arity(list, 0);
            if (!members.TryGetValue(key.Item1, out var ms))
            {
                members[key.Item1] = ms = new List<string>();
                targetOrder.Add(key.Item1);
            }
            ms.Add($"new global::LuaBridge.LuaMember(\"{key.Item2}\", global::LuaBridge.LuaMemberKind.Method, &{fn}, {args}, {results})");
        }
        var reg = new StringBuilder();
        foreach (var t in targetOrder)
        {
            reg.Append("        global::LuaBridge.LuaBindingRegistry.RegisterExtensions(typeof(").Append(t).Append("), new global::LuaBridge.LuaMember[]\n        {\n");
            // Registration runs outside the binding class, so &F0_SetPivot becomes
            // &B2_Name.F0_SetPivot. The replacement can only hit the function pointer, as no C#
            // name contains &.
            foreach (var m in members[t])
                reg.Append("            ").Append(m.Replace("&F", "&" + _cls + ".F")).Append(",\n");
            reg.Append("        });\n");
        }
        return reg.ToString();
    }

    /// <summary>
    /// Emits one function for all overloads of a name and returns its name. Its body reads self if
    /// there is one, tries each overload in an if of its own, and ends in NoOverload when none
    /// matched. An exception from the call is turned into HostError's return value.
    /// </summary>
    private string EmitGroup(string name, List<IMethodSymbol> overloads, GroupKind kind, ITypeSymbol? selfType = null)
    {
        string fn = "F" + _fn++ + "_" + LuaBindingGenerator.Sanitize(name);
        string display = (kind == GroupKind.Extension ? selfType!.Name : _display) + "." + name;
        // Extension functions are addressed from the enclosing class, which cannot see private
        // members of a nested one.
        string access = kind == GroupKind.Extension ? "internal" : "private";
        _sb.Append("        ").Append(Entry).Append("\n        ").Append(access).Append(" static int ").Append(fn).Append("(global::System.IntPtr L)\n        {\n            try\n            {\n");
        if (overloads.Count > 1)
            _sb.Append("                int top = ").Append(Api).Append(".lua_gettop(L);\n");
        if (kind == GroupKind.Instance)
            EmitSelf(display);
        else if (kind == GroupKind.Extension)
            _sb.Append("                if (!").Append(M).Append(".TryGetRef<").Append(selfType!.ToDisplayString(Fq)).Append(">(L, 1, out var self)) return ")
                .Append(M).Append(".SelfError(L, \"").Append(display).Append("\");\n");
        // An extension's first parameter is its object, at index 1 like an instance method's self.
        int skip = kind == GroupKind.Extension ? 1 : 0;
        // Lua stack index of the first real argument. Index 1 holds self, or for a constructor the
        // class table that Lua passes to __call; static methods and operators start at 1.
        int first = kind == GroupKind.Instance || kind == GroupKind.Ctor || kind == GroupKind.Extension ? 2 : 1;
        int k = 0;
        // Same-arity overloads are tried in an order that keeps Lua integers integral and floats in double.
        foreach (var m in overloads.OrderBy(o => o.Parameters.Length).ThenBy(o => string.Join(",", o.Parameters.Select(p => Rank(p.Type)))))
        {
            var conds = new List<string>();
            var callArgs = new List<string>();
            // Expected stack size including self or the class table. An extension with 4
            // parameters needs 4 - 1 + 2 - 1 = 4, and an instance method with 2 needs 2 - 0 + 2 -
            // 1 = 3.
            if (overloads.Count > 1)
                conds.Add("top == " + (m.Parameters.Length - skip + first - 1));
            for (int i = skip; i < m.Parameters.Length; i++)
            {
                // An out variable declared in an if condition stays in scope after the if, so the
                // names carry the overload number k: a0_1 and a1_1 can coexist in one function.
                var (cond, use) = ArgRead(m.Parameters[i].Type, first + i - skip, "a" + k + "_" + i);
                conds.Add(cond);
                callArgs.Add(use);
            }
            string call;
            if (kind == GroupKind.Extension)
                call = m.ContainingType.ToDisplayString(Fq) + "." + m.Name + "(" + string.Join(", ", new[] { "self" }.Concat(callArgs)) + ")";
            else if (kind == GroupKind.Ctor)
                call = "new " + _fq + "(" + string.Join(", ", callArgs) + ")";
            else if (kind == GroupKind.Instance)
                call = (_inline ? "self->" : "self.") + m.Name + "(" + string.Join(", ", callArgs) + ")";
            else
                call = m.ContainingType.ToDisplayString(Fq) + "." + m.Name + "(" + string.Join(", ", callArgs) + ")";
            // C# does not allow op_Addition to be called by name, so the call is rewritten as an
            // expression: -(a0_0) for one operand, (a0_0) + (a0_1) for two. The parentheses keep
            // the casts of enum arguments apart from the operator.
            if (m.MethodKind == MethodKind.UserDefinedOperator)
                call = callArgs.Count == 1 ? OpSymbol(m.Name) + "(" + callArgs[0] + ")" : "(" + callArgs[0] + ") " + OpSymbol(m.Name) + " (" + callArgs[1] + ")";
            string indent = "                ";
            if (conds.Count > 0)
            {
                _sb.Append(indent).Append("if (").Append(string.Join(" && ", conds)).Append(")\n").Append(indent).Append("{\n");
                indent += "    ";
            }
            // Roslyn reports constructors as returning void, so they are singled out here and the
            // new object is pushed under the bound type.
            bool returnsValue = kind == GroupKind.Ctor || !m.ReturnsVoid;
            if (returnsValue)
            {
                var rt = kind == GroupKind.Ctor ? (ITypeSymbol)_type : m.ReturnType;
                _sb.Append(indent).Append("var r = ").Append(call).Append(";\n");
                _sb.Append(indent).Append(Push(rt, "r")).Append(";\n");
                _sb.Append(indent).Append("return 1;\n");
            }
            else
            {
                _sb.Append(indent).Append(call).Append(";\n");
                _sb.Append(indent).Append("return 0;\n");
            }
            if (conds.Count > 0)
                _sb.Append("                }\n");
            k++;
            // No conditions means a lone overload without arguments, whose return has already
            // ended the function.
            if (conds.Count == 0)
                break;
        }
        // Left out in that same case, where the code would be unreachable; otherwise a failed
        // condition needs this return, or the function would not compile.
        if (overloads.Any(m => m.Parameters.Length > skip) || overloads.Count > 1)
            _sb.Append("                return ").Append(M).Append(".NoOverload(L, \"").Append(display).Append("\");\n");
        _sb.Append("            }\n            catch (global::System.Exception e)\n            {\n                return ").Append(M).Append(".HostError(L, e);\n            }\n        }\n\n");
        return fn;
    }

    /// <summary>
    /// Lower ranks are tried first. Foo(long) and Foo(double) sort as 0 and 2, so the integer form
    /// gets the first look at the argument. Ranks are compared as joined strings, so they must stay
    /// single digits: 10 would sort before 2.
    /// </summary>
    private static int Rank(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Int64 => 0,
        SpecialType.System_Int32 => 1,
        SpecialType.System_Double => 2,
        SpecialType.System_Single => 3,
        SpecialType.System_UInt32 or SpecialType.System_UInt64 => 4,
        SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Byte or SpecialType.System_SByte => 5,
        SpecialType.System_Decimal => 7,
        _ => 6,
    };

    /// <summary>
    /// Has to cover the same names as the generator's Operators table, which filters what arrives
    /// here; a name added only there would throw during generation.
    /// </summary>
    private static string OpSymbol(string name) => name switch
    {
        "op_Addition" => "+",
        "op_Subtraction" => "-",
        "op_Multiply" => "*",
        "op_Division" => "/",
        "op_UnaryNegation" => "-",
        "op_Equality" => "==",
        "op_LessThan" => "<",
        "op_LessThanOrEqual" => "<=",
        "op_Modulus" => "%",
        _ => throw new System.ArgumentException(name),
    };

    /// <summary>
    /// Leaves a local called self in the emitted function, which the call or member access that
    /// follows relies on. Both forms return SelfError when index 1 does not hold the expected
    /// object.
    /// </summary>
    private void EmitSelf(string display)
    {
        if (_inline)
            _sb.Append("                var self = ").Append(M).Append(".GetInlinePointer<").Append(_fq).Append(">(L, 1);\n                if (self == null) return ")
                .Append(M).Append(".SelfError(L, \"").Append(display).Append("\");\n");
        else
            _sb.Append("                if (!").Append(M).Append(".TryGetRef<").Append(_fq).Append(">(L, 1, out var self)) return ")
                .Append(M).Append(".SelfError(L, \"").Append(display).Append("\");\n");
    }

    /// <summary>
    /// Returns the test to put in an if and the expression to pass on once it succeeded. Enums are
    /// read as a long and cast, so for an enum Kind at index 2 the use is (global::Kind)a0_0.
    /// </summary>
    private static (string cond, string use) ArgRead(ITypeSymbol t, int idx, string name)
    {
        if (t.TypeKind == TypeKind.Enum)
            return ($"{M}.TryGetInteger(L, {idx}, out long {name})", $"({t.ToDisplayString(Fq)}){name}");
        return ($"{M}.TryGet(L, {idx}, out {t.ToDisplayString(Fq)} {name})", name);
    }

    /// <summary>
    /// Enums go to Lua as integers, the counterpart of how ArgRead takes them back.
    /// </summary>
    private static string Push(ITypeSymbol t, string expr)
        => t.TypeKind == TypeKind.Enum ? $"{M}.Push(L, (long){expr})" : $"{M}.Push(L, {expr})";

    private void EmitAccessors()
    {
        // The first accessible member of a name wins, so a derived property keeps the base one
        // out. Hidden and non-public members are turned away before they can claim the name.
        var done = new HashSet<string>();
        foreach (var t in Chain())
        {
            foreach (var s in t.GetMembers())
            {
                if (!LuaBindingGenerator.IsAccessible(s) || LuaBindingGenerator.IsHidden(s) || !done.Add((s.IsStatic ? "s:" : "i:") + s.Name))
                    continue;
                if (s.IsStatic && !SymbolEqualityComparer.Default.Equals(t, _type))
                    continue;
                if (!s.IsStatic && !BindInstance)
                    continue;
                if (s is IPropertySymbol p && !p.IsIndexer && !p.ReturnsByRef && !p.ReturnsByRefReadonly && LuaBindingGenerator.Bindable(p.Type))
                {
                    // Each accessor is judged by its own accessibility: a public property with a
                    // private setter gets a getter only. Init-only setters are refused because C#
                    // permits them only while the object is being built.
                    bool canGet = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
                    bool canSet = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !(IsStruct && !_inline && !p.IsStatic);
                    EmitAccessor(p.Name, p.Type, p.IsStatic, canGet, canSet);
                }
                else if (s is IFieldSymbol f && !f.IsImplicitlyDeclared && LuaBindingGenerator.Bindable(f.Type))
                {
                    // A constant is read through the type name like a static field; readonly and
                    // constant fields get no setter.
                    EmitAccessor(f.Name, f.Type, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst);
                }
            }
        }
    }

    private void EmitAccessor(string name, ITypeSymbol type, bool isStatic, bool canGet, bool canSet)
    {
        // The instance forms already end in their access operator, so only the static form needs
        // the dot added on the next line.
        string owner = isStatic ? _fq : (_inline ? "self->" : "self.");
        string target = isStatic ? owner + "." + name : owner + name;
        string display = _display + "." + name;
        if (canGet)
        {
            string fn = "G" + _fn++ + "_" + LuaBindingGenerator.Sanitize(name);
            _sb.Append("        ").Append(Entry).Append("\n        private static int ").Append(fn).Append("(global::System.IntPtr L)\n        {\n            try\n            {\n");
            if (!isStatic)
                EmitSelf(display);
            _sb.Append("                ").Append(Push(type, target)).Append(";\n                return 1;\n");
            AppendCatch();
            _members.Add($"new global::LuaBridge.LuaMember(\"{name}\", global::LuaBridge.LuaMemberKind.{(isStatic ? "StaticGetter" : "Getter")}, &{fn}, {(isStatic ? 0 : 1)}, 1)");
        }
        if (canSet)
        {
            string fn = "S" + _fn++ + "_" + LuaBindingGenerator.Sanitize(name);
            // Index 1 is self for an instance setter, which moves the value to 2. The argument
            // counts given to LuaMember follow the same layout.
            int valueIdx = isStatic ? 1 : 2;
            _sb.Append("        ").Append(Entry).Append("\n        private static int ").Append(fn).Append("(global::System.IntPtr L)\n        {\n            try\n            {\n");
            if (!isStatic)
                EmitSelf(display);
            var (cond, use) = ArgRead(type, valueIdx, "v");
            _sb.Append("                if (!(").Append(cond).Append(")) return ").Append(M).Append(".ArgError(L, ").Append(valueIdx).Append(", \"").Append(display)
                .Append("\", \"").Append(type.Name).Append("\");\n");
            _sb.Append("                ").Append(target).Append(" = ").Append(use).Append(";\n                return 0;\n");
            AppendCatch();
            _members.Add($"new global::LuaBridge.LuaMember(\"{name}\", global::LuaBridge.LuaMemberKind.{(isStatic ? "StaticSetter" : "Setter")}, &{fn}, {(isStatic ? 1 : 2)}, 0)");
        }
    }

    private void AppendCatch()
        => _sb.Append("            }\n            catch (global::System.Exception e)\n            {\n                return ").Append(M).Append(".HostError(L, e);\n            }\n        }\n\n");

    private void EmitConstructors()
    {
        if (_type.IsStatic || _type.IsAbstract || _type.TypeKind == TypeKind.Interface)
            return;
        // Implicit constructors count as well, so a struct with one declared three-argument
        // constructor also answers a call without arguments. The class table is counted too, so
        // the two forms test for 1 and 4 stack entries.
        var all = _type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !c.IsImplicitlyDeclared || (c.IsImplicitlyDeclared && c.DeclaredAccessibility == Accessibility.Public)).ToList();
        if (all.Count == 0)
            return;
        if (all.Any(c => !MethodBindable(c)))
            return; // reflection takes the constructors as a whole
        string fn = EmitGroup(".ctor", all, GroupKind.Ctor);
        // The result count is discarded because Arity would give 0 for constructors, while the
        // emitted function returns the new object.
        var (args, _) = Arity(all, 1);
        _members.Add($"new global::LuaBridge.LuaMember(\"__call\", global::LuaBridge.LuaMemberKind.Constructor, &{fn}, {args}, 1)");
    }

    private void EmitOperators()
    {
        // Only operators declared by the type itself are taken. Overloads of one operator share a
        // function because Lua has one slot per metamethod: vector * float and float * vector both
        // arrive at __mul and are told apart by their argument types.
        var groups = _type.GetMembers().OfType<IMethodSymbol>()
            .Where(m => m.MethodKind == MethodKind.UserDefinedOperator && LuaBindingGenerator.OperatorMeta(m.Name) != null)
            .GroupBy(m => m.Name);
        foreach (var g in groups)
        {
            var list = g.ToList();
            if (list.Any(m => !MethodBindable(m)))
                continue;
            string fn = EmitGroup(g.Key, list, GroupKind.Meta);
            // Two arguments hold for __unm as well, since Lua passes the single operand twice.
            _members.Add($"new global::LuaBridge.LuaMember(\"{LuaBindingGenerator.OperatorMeta(g.Key)}\", global::LuaBridge.LuaMemberKind.Meta, &{fn}, 2, 1)");
        }
    }
}
