using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>What a saved field holds, which decides how it is copied and written.</summary>
public enum ComponentFieldKind
{
    /// <summary>A number, bool, enum, string or struct: copied by value.</summary>
    Value,

    /// <summary>A reference to an engine object (scene object, component, asset): remapped inside a clone.</summary>
    ObjectReference,

    /// <summary>An array or <see cref="List{T}"/> of saved values or references: copied element by element.</summary>
    List,

    /// <summary>An instance of a class marked <see cref="SerializableAttribute"/>: copied field by field.</summary>
    SerializableClass,
}

/// <summary>
/// One saved field of a component (or of a serializable class). Reads and writes go through reflection
/// until the field is used often, then through compiled accessors: building those costs far more than a
/// reflective access, and most fields are copied only a few times (at start-up nearly all of them).
/// </summary>
public sealed class ComponentField
{
    /// <summary>Accesses through reflection before the accessors are compiled.</summary>
    internal const int CompileAfter = 32;

    private Func<object, object?>? _get;
    private Action<object, object?>? _set;
    private int _uses;

    internal ComponentField(FieldInfo field, ComponentFieldKind kind, Type? elementType)
    {
        Field = field;
        Kind = kind;
        ElementType = elementType;
    }

    /// <summary>True once the compiled accessors are in use.</summary>
    internal bool IsCompiled => _get != null;

    public FieldInfo Field { get; }
    public string Name => Field.Name;
    public Type FieldType => Field.FieldType;
    public ComponentFieldKind Kind { get; }

    /// <summary>The element type of a <see cref="ComponentFieldKind.List"/> field.</summary>
    public Type? ElementType { get; }

    public object? GetValue(object target)
    {
        if (_get is { } get)
        {
            return get(target);
        }
        if (Hot())
        {
            return _get!(target);
        }
        // A field that is not a member of the target's type fails as the compiled cast would.
        return Field.DeclaringType!.IsInstanceOfType(target) ? Field.GetValue(target) : Compiled().Get(target);
    }

    /// <summary>Set the field; null for a value-type field sets its default.</summary>
    public void SetValue(object target, object? value)
    {
        if (value == null && FieldType.IsValueType)
        {
            value = Activator.CreateInstance(FieldType);
        }
        if (_set is { } set)
        {
            set(target, value);
            return;
        }
        // Reflection converts some values the compiled assignment refuses (a boxed int into a long field);
        // anything but an exact fit takes the compiled path, so both paths accept and refuse the same values.
        if (!Hot() && Field.DeclaringType!.IsInstanceOfType(target) && (value == null || FieldType.IsInstanceOfType(value)))
        {
            Field.SetValue(target, value);
            return;
        }
        Compiled().Set(target, value);
    }

    // Counts a reflective access; true once the accessors are compiled.
    private bool Hot()
    {
        if (++_uses <= CompileAfter)
        {
            return false;
        }
        Compiled();
        return true;
    }

    private (Func<object, object?> Get, Action<object, object?> Set) Compiled()
    {
        if (_get == null || _set == null)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var typed = Expression.Convert(target, Field.DeclaringType!);
            var set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(typed, Field), Expression.Convert(value, Field.FieldType)), target, value).Compile();
            var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Field(typed, Field), typeof(object)), target).Compile();
            // The setter first: a reader that sees the getter also finds the setter.
            _set = set;
            Volatile.Write(ref _get, get);
        }
        return (_get, _set!);
    }

    public override string ToString() => $"{Field.DeclaringType?.Name}.{Name} ({Kind})";
}

/// <summary>
/// The saved state of a component type: its public instance fields and its non-public fields marked
/// <see cref="SerializedAttribute"/>, base classes first, leaving out read-only fields, fields marked
/// <see cref="NonSerializedAttribute"/> and fields of types that cannot be saved (delegates,
/// interfaces, plain classes without <see cref="SerializableAttribute"/>). Cloning copies exactly
/// these fields and the template format writes exactly these, so a new component type needs no glue.
/// Properties are not saved: keep state behind a property in a marked field. Object-level state
/// (name, active flag, layer, tag, hide flags), the transform's local values (and a UI rectangle's
/// anchors, pivot, size delta, anchored position) and <see cref="Behaviour.Enabled"/> are not fields
/// and are saved beside them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ComponentField>> Cache = new();

    /// <summary>The saved fields of <paramref name="type"/> (a component or a serializable class).</summary>
    public static IReadOnlyList<ComponentField> Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>True when values of <paramref name="type"/> can be saved in a field.</summary>
    public static bool IsSavable(Type type) => Classify(type, out _) != null;

    private static IReadOnlyList<ComponentField> Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var result = new List<ComponentField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute)))
                {
                    continue;
                }
                var kind = Classify(f.FieldType, out var element);
                if (kind == null)
                {
                    continue;
                }
                result.Add(new ComponentField(f, kind.Value, element));
            }
        }
        return result;
    }

    private static ComponentFieldKind? Classify(Type type, out Type? element)
    {
        element = null;
        if (type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type))
        {
            return null;
        }
        if (type.IsValueType || type == typeof(string))
        {
            return ComponentFieldKind.Value;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ComponentFieldKind.ObjectReference;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            return IsElementSavable(element) ? ComponentFieldKind.List : null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return IsElementSavable(element) ? ComponentFieldKind.List : null;
        }
        if (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            return ComponentFieldKind.SerializableClass;
        }
        return null;
    }

    // Lists of lists are not saved, as in the template format.
    private static bool IsElementSavable(Type element) => Classify(element, out _) is ComponentFieldKind.Value or ComponentFieldKind.ObjectReference or ComponentFieldKind.SerializableClass;

    /// <summary>
    /// Copy every saved field of <paramref name="source"/> into <paramref name="target"/> (same type),
    /// passing object references through <paramref name="remap"/>; lists and serializable classes are deep-copied.
    /// </summary>
    public static void Copy(object source, object target, Func<EngineObject, EngineObject?> remap)
    {
        foreach (var f in Of(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), f.Kind, f.ElementType, remap, 0));
        }
        // Public read/write properties are authored in templates like fields, so a clone copies them
        // too, through their setters (which keep any derived state in step).
        foreach (var p in PropertiesOf(source.GetType()))
        {
            p.Property.SetValue(target, CopyValue(p.Property.GetValue(source), p.Kind, p.ElementType, remap, 0));
        }
    }

    private static readonly ConcurrentDictionary<Type, (PropertyInfo Property, ComponentFieldKind Kind, Type? ElementType)[]> PropertyCache = new();

    private static (PropertyInfo Property, ComponentFieldKind Kind, Type? ElementType)[] PropertiesOf(Type type) =>
        PropertyCache.GetOrAdd(type, static t =>
        {
            var result = new List<(PropertyInfo, ComponentFieldKind, Type?)>();
            for (var c = t; c != null && c != typeof(object) && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(EngineObject); c = c.BaseType)
            {
                foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0)
                    {
                        continue;
                    }
                    var kind = Classify(p.PropertyType, out var element);
                    if (kind != null)
                    {
                        result.Add((p, kind.Value, element));
                    }
                }
            }
            return result.ToArray();
        });

    private const int MaxDepth = 10;

    private static object? CopyValue(object? value, ComponentFieldKind kind, Type? element, Func<EngineObject, EngineObject?> remap, int depth)
    {
        if (value == null)
        {
            return null;
        }
        switch (kind)
        {
            case ComponentFieldKind.Value:
                return value;
            case ComponentFieldKind.ObjectReference:
                return remap((EngineObject)value);
            case ComponentFieldKind.List:
                {
                    var elementKind = Classify(element!, out _)!.Value;
                    if (value is Array array)
                    {
                        var copy = Array.CreateInstance(element!, array.Length);
                        for (var i = 0; i < array.Length; i++)
                        {
                            copy.SetValue(CopyValue(array.GetValue(i), elementKind, null, remap, depth + 1), i);
                        }
                        return copy;
                    }
                    var list = (IList)value;
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        newList.Add(CopyValue(item, elementKind, null, remap, depth + 1));
                    }
                    return newList;
                }
            default:
                {
                    if (depth >= MaxDepth)
                    {
                        return null;
                    }
                    var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                    foreach (var f in Of(value.GetType()))
                    {
                        f.SetValue(copy, CopyValue(f.GetValue(value), f.Kind, f.ElementType, remap, depth + 1));
                    }
                    return copy;
                }
        }
    }
}
