using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace LuaBridge.Generator;

/// <summary>
/// Emits Lua bindings for the types listed by <c>[assembly: LuaBindings(typeof(T), ...)]</c> or marked
/// <c>[LuaBind]</c>: one native entry point per member that calls it directly, registered at module load.
/// A member name whose overloads cannot all be bound directly is left to the bridge's reflection path.
/// Also gives each <c>[LuaEntry]</c> method its guarded unmanaged entry point (see <see cref="EntryEmitter"/>).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string AttrListName = "LuaBridge.LuaBindingsAttribute";
    private const string AttrMarkName = "LuaBridge.LuaBindAttribute";
    private const string AttrHideName = "LuaBridge.LuaHideAttribute";

    private static readonly DiagnosticDescriptor NotBindable = new DiagnosticDescriptor(
        "LUAB001", "Type cannot get generated Lua bindings",
        "'{0}' is listed for generated Lua bindings but {1}; Lua still reaches it through reflection if it is public",
        "LuaBridge", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private static readonly Dictionary<string, string> Operators = new Dictionary<string, string>
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
        ["op_Modulus"] = "__mod",
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, (spc, compilation) => Execute(spc, compilation));
        var entries = context.SyntaxProvider.ForAttributeWithMetadataName(EntryEmitter.AttrName,
            static (node, _) => node is MethodDeclarationSyntax,
            static (ctx, _) => EntryEmitter.Describe((IMethodSymbol)ctx.TargetSymbol));
        context.RegisterSourceOutput(entries.Collect(), static (spc, models) => EntryEmitter.Emit(spc, models));
    }

    private static void Execute(SourceProductionContext spc, Compilation compilation)
    {
        var types = new List<INamedTypeSymbol>();
        foreach (var attr in compilation.Assembly.GetAttributes())
        {
            if (attr.AttributeClass?.ToDisplayString() != AttrListName)
                continue;
            foreach (var arg in attr.ConstructorArguments)
            {
                if (arg.Kind == TypedConstantKind.Array)
                {
                    foreach (var v in arg.Values)
                        if (v.Value is INamedTypeSymbol t)
                            types.Add(t);
                }
                else if (arg.Value is INamedTypeSymbol t)
                    types.Add(t);
            }
        }
        CollectMarked(compilation.Assembly.GlobalNamespace, types);
        var inlineTypes = new HashSet<string>();
        foreach (var t in types)
            if (IsInline(t))
                inlineTypes.Add(t.ToDisplayString(Fq));
        var seen = new HashSet<string>();
        var registrations = new StringBuilder();
        var body = new StringBuilder();
        int index = 0;
        foreach (var type in types)
        {
            string fq = type.ToDisplayString(Fq);
            if (!seen.Add(fq) || type.TypeKind == TypeKind.Enum || type.TypeKind == TypeKind.Delegate)
                continue; // enums and delegates need no member bindings
            string? why = type.IsUnboundGenericType || type.IsGenericType && type.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter)
                ? "it is an open generic type"
                : type.DeclaredAccessibility != Accessibility.Public || !IsPubliclyNested(type) ? "it is not public" : null;
            if (why != null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(NotBindable, type.Locations.FirstOrDefault(l => l.IsInSource), type.ToDisplayString(), why));
                continue;
            }
            string cls = "B" + index++ + "_" + Sanitize(type.Name);
            var tb = new TypeEmitter(type, cls, inlineTypes.Contains(fq), compilation);
            body.Append(tb.Emit());
            string extensions = tb.ExtensionRegistrations;
            registrations.Append("        global::LuaBridge.LuaBindingRegistry.Register(").Append(cls).Append(".Binding());\n");
            if (type.IsStatic && type.GetMembers().OfType<IMethodSymbol>().Any(m => m.IsExtensionMethod))
            {
                // Generated extension members first; the names they leave out are still found by reflection.
                registrations.Append(extensions);
                registrations.Append("        global::LuaBridge.LuaEnv.RegisterExtensionMethods(typeof(").Append(fq).Append("));\n");
            }
        }
        if (index == 0)
            return;
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\n");
        sb.Append("namespace LuaBridge.Generated\n{\n");
        sb.Append("internal static unsafe class LuaBindings_").Append(Sanitize(compilation.AssemblyName ?? "Assembly")).Append("\n{\n");
        sb.Append("    [global::System.Runtime.CompilerServices.ModuleInitializer]\n    internal static void Register()\n    {\n");
        sb.Append(registrations);
        sb.Append("    }\n\n");
        sb.Append(body);
        sb.Append("}\n}\n");
        spc.AddSource("LuaBindings.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }

    private static bool IsPubliclyNested(INamedTypeSymbol t)
    {
        for (var c = t.ContainingType; c != null; c = c.ContainingType)
            if (c.DeclaredAccessibility != Accessibility.Public)
                return false;
        return true;
    }

    private static void CollectMarked(INamespaceSymbol ns, List<INamedTypeSymbol> into)
    {
        foreach (var m in ns.GetMembers())
        {
            if (m is INamespaceSymbol child)
                CollectMarked(child, into);
            else if (m is INamedTypeSymbol t)
                CollectMarkedType(t, into);
        }
    }

    private static void CollectMarkedType(INamedTypeSymbol t, List<INamedTypeSymbol> into)
    {
        if (t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == AttrMarkName))
            into.Add(t);
        foreach (var n in t.GetTypeMembers())
            CollectMarkedType(n, into);
    }

    internal static bool IsInline(ITypeSymbol t) => t.TypeKind == TypeKind.Struct && t.IsUnmanagedType && !(t is INamedTypeSymbol n && n.IsGenericType) && t.SpecialType == SpecialType.None;

    internal static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s)
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    internal static bool IsHidden(ISymbol s)
        => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == AttrHideName
            || (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true));

    internal static bool Bindable(ITypeSymbol t)
    {
        if (t.IsRefLikeType || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter || t.TypeKind == TypeKind.Dynamic)
            return false;
        if (t is INamedTypeSymbol n && n.IsGenericType)
            return n.TypeArguments.All(Bindable);
        if (t is IArrayTypeSymbol a)
            return Bindable(a.ElementType);
        return true;
    }

    internal static bool IsAccessible(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public;

    internal static string? OperatorMeta(string name) => Operators.TryGetValue(name, out var m) ? m : null;
}
