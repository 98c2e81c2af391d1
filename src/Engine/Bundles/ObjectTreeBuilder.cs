/*
 * Builds scene objects from node data in three passes: create all objects and components, fill
 * their fields, then switch off inactive nodes. Filling waits for creation so that a field can
 * refer to a node listed later. Apply picks the field or property, and TryConvert turns the data
 * into its type, recursing through lists and structs. Mismatches become texts in one shared
 * problem list, which the public Build logs and Validate returns. Validate runs the same passes on
 * throwaway templates, so both judge a tree by the same rules.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Engine.Bundles;

/// <summary>
/// Turns a serialised object tree into live scene objects. Components are found by full type name
/// and their fields by C# name among <see cref="ComponentFields"/>, so a new component type needs no
/// change here. Transforms, and classes that keep a value behind a public settable property instead
/// of a saved field, take that property by name (localPosition, anchorMin, sprite, ...). A member the
/// data names but the class lacks, or a value that does not fit, is reported and skipped.
/// </summary>
public static class ObjectTreeBuilder
{
    /// <summary>Finds an asset (optionally a named sub-asset) of the given type for an asset reference.</summary>
    public delegate EngineObject? AssetLookup(string path, string? subAsset, Type type);

    /// <summary>
    /// Builds the nodes as templates (outside every scene, components dormant), or with
    /// <paramref name="intoCurrentScene"/> as objects of the scene being built; answers the roots in order.
    /// </summary>
    public static SceneObject[] Build(ObjectTreeData tree, AssetLookup assets, string source, bool intoCurrentScene = false)
    {
        // Problems do not stop the build: they are logged once it is done, and the caller still
        // gets the roots.
        var problems = new List<string>();
        var roots = Build(tree, assets, problems, intoCurrentScene);
        foreach (var p in problems) { Debug.LogError($"[AssetBundle] {source}: {p}"); }
        return roots;
    }

    /// <summary>
    /// What is wrong with a tree for this build of the engine (unknown component types, missing
    /// fields, values that do not fit); empty when it instantiates cleanly. Asset references are not
    /// resolved here.
    /// </summary>
    public static IReadOnlyList<string> Validate(ObjectTreeData tree) => Validate(tree, (_, _, _) => null);

    /// <summary>
    /// <see cref="Validate(ObjectTreeData)"/>, handing every asset reference with the type of the
    /// field it fills to <paramref name="checkAsset"/>, which answers a problem text or null.
    /// </summary>
    public static IReadOnlyList<string> Validate(ObjectTreeData tree, Func<string, string?, Type, string?> checkAsset)
    {
        var problems = new List<string>();
        // The lookup runs during field filling and adds to the same list as the build, so asset
        // problems appear in order among the others. It answers null, which TryConvert accepts as
        // a value, so no second problem is recorded for the reference.
        var roots = Build(tree, (path, sub, type) =>
        {
            if (checkAsset(path, sub, type) is { } p) { problems.Add(p); }
            return null;
        }, problems, false);
        // Only roots are passed on, since the other nodes were parented beneath them.
        foreach (var r in roots) { EngineObject.DestroyImmediate(r); }
        return problems;
    }

    private static SceneObject[] Build(ObjectTreeData tree, AssetLookup assets, List<string> problems, bool intoCurrentScene)
    {
        var nodes = tree.Nodes;
        var objects = new SceneObject[nodes.Count];
        // Indexed by node, then by position in the node's component list. An unknown type leaves a
        // null in its slot, so later positions still match the data: if component 1 is unknown, a
        // reference to component 2 still finds the right one.
        var components = new Component?[nodes.Count][];
        var roots = new List<SceneObject>();
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // The kind of transform is settled when the object is created, so it is read ahead
            // from the first listed component.
            var rect = n.Components.Count > 0 && n.Components[0].Type == typeof(RectTransform).FullName;
            var go = !intoCurrentScene ? SceneObject.CreateTemplate(n.Name, rect)
                : rect ? new SceneObject(n.Name, typeof(RectTransform)) : new SceneObject(n.Name);
            go.Layer = n.Layer;
            go.Tag = n.Tag;
            objects[i] = go;
            // The parent's slot is already filled because parents come before their children; a
            // parent listed later would still be null here.
            if (n.Parent >= 0) { go.Transform.SetParent(objects[n.Parent].Transform, false); }
            else { roots.Add(go); }
            var comps = new Component?[n.Components.Count];
            for (var c = 0; c < comps.Length; c++)
            {
                var typeName = n.Components[c].Type;
                var type = ComponentTypes.Resolve(typeName);
                if (type == null)
                {
                    problems.Add($"{Path(nodes, i)}: unknown component type \"{typeName}\" (components are named by full class name)");
                    continue;
                }
                // The object already has its transform, so a transform entry maps to that one
                // instead of adding another.
                comps[c] = type == typeof(Transform) || type == typeof(RectTransform) ? go.Transform : go.AddComponent(type);
            }
            components[i] = comps;
        }
        // From here on the objects and components are all in place, so references resolve in
        // either direction, such as node 0 pointing at node 3.
        var ctx = new Context(objects, components, assets, problems);
        for (var i = 0; i < nodes.Count; i++)
        {
            for (var c = 0; c < nodes[i].Components.Count; c++)
            {
                // The unknown type was reported in the first pass; its fields are passed over
                // without further messages.
                if (components[i][c] is not { } comp) { continue; }
                foreach (var f in nodes[i].Components[c].Fields)
                {
                    // Set before Apply so that failures deep inside a nested value are still
                    // reported under the component field they belong to.
                    ctx.Where = $"{Path(nodes, i)} {comp.GetType().FullName}.{f.Name}";
                    Apply(comp, f, ctx);
                }
            }
        }
        // Inactive flags last, so building did not run through half-disabled hierarchies.
        for (var i = 0; i < nodes.Count; i++)
        {
            if (!nodes[i].Active) { objects[i].SetActive(false); }
        }
        return [.. roots];
    }

    /// <summary>
    /// Names a node for messages by climbing the parent indices to -1 and reversing the result.
    /// With Root (parent -1), Panel (parent 0) and Icon (parent 1), index 2 gives
    /// "Root/Panel/Icon". The climb ends because each parent has a lower index.
    /// </summary>
    private static string Path(List<NodeData> nodes, int i)
    {
        var parts = new List<string>();
        for (var n = i; n >= 0; n = nodes[n].Parent) { parts.Add(nodes[n].Name); }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// What the field pass shares across its recursive calls; Where is reassigned for each
    /// component field, while the other references stay fixed.
    /// </summary>
    private sealed class Context(SceneObject[] objects, Component?[][] components, AssetLookup assets, List<string> problems)
    {
        public readonly SceneObject[] Objects = objects;
        public readonly Component?[][] Components = components;
        public readonly AssetLookup Assets = assets;
        public readonly List<string> Problems = problems;
        public string Where = "";
    }

    /// <summary>
    /// Sets one member by exact, case-sensitive name. A saved field wins over a property of the
    /// same name, and a value that fails to convert leaves the member as it was.
    /// </summary>
    private static void Apply(Component comp, FieldData f, Context ctx)
    {
        ComponentField? field = null;
        // Transforms skip the saved-field lookup and are set through their public properties
        // alone.
        if (comp is not Transform)
        {
            foreach (var cf in ComponentFields.Of(comp.GetType()))
            {
                if (cf.Name == f.Name) { field = cf; break; }
            }
        }
        if (field != null)
        {
            if (TryConvert(f.Value, field.FieldType, ctx, 0, out var v)) { field.SetValue(comp, v); }
            return;
        }
        var p = comp.GetType().GetProperty(f.Name, BindingFlags.Instance | BindingFlags.Public);
        // SetMethod also returns non-public setters, so its visibility is checked separately;
        // indexers are refused because no index could be supplied.
        if (p == null || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0)
        {
            ctx.Problems.Add($"{ctx.Where}: no saved field or settable property of that name (public fields, non-public ones marked [Serialized], or public properties)");
            return;
        }
        if (TryConvert(f.Value, p.PropertyType, ctx, 0, out var pv)) { p.SetValue(comp, pv); }
    }

    /// <summary>
    /// Records the problem and answers false with a null value, so that a converter can report and
    /// leave in one return statement.
    /// </summary>
    private static bool Fail(Context ctx, string message, out object? value)
    {
        ctx.Problems.Add($"{ctx.Where}: {message}");
        value = null;
        return false;
    }

    /// <summary>
    /// Converts by the pair of data kind and target type; the first matching case wins. False means
    /// that a problem has already been recorded, so callers just skip the value without reporting
    /// it again.
    /// </summary>
    private static bool TryConvert(FieldValue v, Type t, Context ctx, int depth, out object? value)
    {
        value = null;
        // Only null data keeps a nullable empty. Anything else converts to the underlying type: 5
        // for an int? becomes a boxed int, which reflection can assign to the nullable member.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (v is FieldValue.Null) { return true; }
            t = nullable;
        }
        // Depth is 0 for a component field and grows by one for each list or struct level; the
        // limit itself is still allowed.
        if (depth > AssetCodec.MaxValueDepth) { return Fail(ctx, "values nested too deeply", out value); }
        switch (v)
        {
            case FieldValue.Null:
                // Null resets a value type to a fresh instance, so an int becomes 0, while a
                // reference type gets null.
                value = t.IsValueType ? Activator.CreateInstance(t) : null;
                return true;
            case FieldValue.Bool b when t == typeof(bool):
                value = b.Value;
                return true;
            // Comes before the number case because IsNumber does not accept enums. A number
            // without a named member is accepted.
            case FieldValue.Int i when t.IsEnum:
                value = Enum.ToObject(t, i.Value);
                return true;
            case FieldValue.Int i when IsNumber(t):
                // ChangeType throws when the number is out of range: 300 for a byte is reported as
                // not fitting a Byte.
                try { value = Convert.ChangeType(i.Value, t, CultureInfo.InvariantCulture); return true; }
                catch (OverflowException) { return Fail(ctx, $"{i.Value} does not fit a {t.Name}", out value); }
            // Fractional data goes only to these types; for an int it falls through to the default
            // case and is reported, not rounded.
            case FieldValue.Float d when t == typeof(float) || t == typeof(double) || t == typeof(decimal):
                value = Convert.ChangeType(d.Value, t, CultureInfo.InvariantCulture);
                return true;
            case FieldValue.Str s when t == typeof(string):
                value = s.Value;
                return true;
            case FieldValue.Str s when t.IsEnum:
                // Names match regardless of case, and TryParse also takes numeric text and
                // comma-separated names.
                if (Enum.TryParse(t, s.Value, true, out var e)) { value = e; return true; }
                return Fail(ctx, $"\"{s.Value}\" is not one of {string.Join(", ", Enum.GetNames(t))}", out value);
            case FieldValue.Str s when t == typeof(char) && s.Value.Length == 1:
                value = s.Value[0];
                return true;
            case FieldValue.List l:
                return TryList(l, t, ctx, depth, out value);
            case FieldValue.Struct s when t.IsValueType || t.IsClass && t.IsDefined(typeof(SerializableAttribute), false):
                {
                    // Held as object so that a struct stays in one box: the setters below change
                    // that box in place, and the same box becomes the result.
                    object target;
                    try { target = Activator.CreateInstance(t, nonPublic: true)!; }
                    catch (MissingMethodException) { return Fail(ctx, $"{t.Name} cannot be created from fields", out value); }
                    // Value types without [Serializable], such as plain vectors, offer their
                    // public fields; marked types follow the same saved-field rules as components.
                    // Both are brought to one tuple shape so that a single loop can fill them.
                    var fields = t.IsValueType && !t.IsDefined(typeof(SerializableAttribute), false)
                        ? t.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(fi => (fi.Name, fi.FieldType, (Action<object, object?>)fi.SetValue)).ToList()
                        : ComponentFields.Of(t).Select(cf => (cf.Name, cf.FieldType, (Action<object, object?>)((o, x) => cf.SetValue(o, x)))).ToList();
                    foreach (var f in s.Fields)
                    {
                        var match = fields.FirstOrDefault(x => x.Name == f.Name);
                        // With no match FirstOrDefault gives a default tuple, whose Name is null.
                        // An unknown or unfitting member is reported and skipped, and the rest of
                        // the struct is still filled.
                        if (match.Name == null) { ctx.Problems.Add($"{ctx.Where}: {t.Name} has no field \"{f.Name}\""); continue; }
                        if (TryConvert(f.Value, match.FieldType, ctx, depth + 1, out var fv)) { match.Item3(target, fv); }
                    }
                    value = target;
                    return true;
                }
            case FieldValue.ObjectRef o:
                {
                    // The node number is used directly as an index, so it must lie within the
                    // tree.
                    var go = ctx.Objects[o.Node];
                    // Holds for SceneObject and for the base types it can be assigned to; a
                    // component-typed member instead gets a matching component from that object.
                    if (t.IsAssignableFrom(typeof(SceneObject))) { value = go; return true; }
                    if (typeof(Component).IsAssignableFrom(t))
                    {
                        value = go.GetComponent(t);
                        return value != null || Fail(ctx, $"the object \"{go.Name}\" has no {t.Name}", out value);
                    }
                    return Fail(ctx, $"an object reference does not fit a {t.Name}", out value);
                }
            case FieldValue.ComponentRef c:
                {
                    // Null when the component's type was unknown, which ends in the failure below.
                    // A member that cannot hold the component but can hold a scene object receives
                    // the component's owner.
                    var comp = ctx.Components[c.Node][c.Index];
                    if (comp != null && t.IsInstanceOfType(comp)) { value = comp; return true; }
                    if (comp != null && t.IsAssignableFrom(typeof(SceneObject))) { value = comp.SceneObject; return true; }
                    return Fail(ctx, $"the referenced component does not fit a {t.Name}", out value);
                }
            case FieldValue.AssetRef a:
                if (!typeof(EngineObject).IsAssignableFrom(t)) { return Fail(ctx, $"an asset reference does not fit a {t.Name}", out value); }
                // A null answer counts as converted and is assigned; reporting a missing asset is
                // left to the lookup.
                value = ctx.Assets(a.Path, a.SubAsset, t);
                return true;
            default:
                return Fail(ctx, $"a {Describe(v)} does not fit a {t.Name}", out value);
        }
    }

    /// <summary>
    /// Fills arrays and List&lt;T&gt; item by item, or builds a value type from numbers. Unlike a
    /// struct member, one unfitting item rejects the whole list, so positions never shift.
    /// </summary>
    private static bool TryList(FieldValue.List l, Type t, Context ctx, int depth, out object? value)
    {
        value = null;
        Type? element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element != null)
        {
            var items = new object?[l.Items.Count];
            for (var i = 0; i < items.Length; i++)
            {
                if (!TryConvert(l.Items[i], element, ctx, depth + 1, out items[i])) { return false; }
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Length);
                for (var i = 0; i < items.Length; i++) { arr.SetValue(items[i], i); }
                value = arr;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var x in items) { list.Add(x); }
                value = list;
            }
            return true;
        }
        // Vectors, colours, quaternions, rectangles: [x, y, ...] through a constructor taking that many numbers.
        if (t.IsValueType && l.Items.All(x => x is FieldValue.Int or FieldValue.Float))
        {
            // Takes the first public constructor whose parameters are all numeric and as many as
            // the items: [1, 2, 3] needs one with three. If an item then fails to convert, the
            // list is rejected without trying another constructor.
            foreach (var ctor in t.GetConstructors())
            {
                var ps = ctor.GetParameters();
                if (ps.Length != l.Items.Count || !ps.All(p => IsNumber(p.ParameterType))) { continue; }
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                {
                    if (!TryConvert(l.Items[i], ps[i].ParameterType, ctx, depth + 1, out args[i])) { return false; }
                }
                value = ctor.Invoke(args);
                return true;
            }
        }
        return Fail(ctx, $"a list of {l.Items.Count} values does not fit a {t.Name}", out value);
    }

    /// <summary>
    /// Decides both which members take whole numbers and which constructors can take a list; bool,
    /// char and enums do not count.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Wording for the default case of TryConvert, where a value's kind has no conversion to the
    /// target type.
    /// </summary>
    private static string Describe(FieldValue v) => v switch
    {
        FieldValue.Bool => "true/false value",
        FieldValue.Int => "whole number",
        FieldValue.Float => "number",
        FieldValue.Str => "text",
        FieldValue.Struct => "object of fields",
        _ => "value",
    };
}
