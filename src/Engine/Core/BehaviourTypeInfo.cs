/*
 * Walks a type's inheritance chain by reflection to learn which callbacks it overrides, then keeps
 * the answers as flags in a process-wide cache keyed by type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which optional callbacks a behaviour type overrides; found once per type so the frame skips the rest.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    /// <summary>
    /// One flag covers focus, pause and quit: overriding any of the three sets it, so it doesn't
    /// tell which.
    /// </summary>
    public bool HasApplicationCallbacks { get; private init; }
    public bool HasParentChanged { get; private init; }
    public bool HasChildrenChanged { get; private init; }
    public bool HasOnGUI { get; private init; }
    public bool HasOnEnable { get; private init; }
    public bool HasOnDisable { get; private init; }

    /// <summary>
    /// Concurrent first calls may build twice, but one instance is stored and returned to all.
    /// </summary>
    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo
    {
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasFixedUpdate = Overrides(t, "FixedUpdate"),
        HasApplicationCallbacks = Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationQuit"),
        HasParentChanged = Overrides(t, "OnTransformParentChanged"),
        HasChildrenChanged = Overrides(t, "OnTransformChildrenChanged"),
        HasOnGUI = Overrides(t, "OnGUI"),
        HasOnEnable = Overrides(t, "OnEnable"),
        HasOnDisable = Overrides(t, "OnDisable"),
    });

    private static bool Overrides(Type type, string name)
    {
        // Stopping before Behaviour keeps its own declarations from counting, while overrides
        // inherited from intermediate classes still do.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetBaseDefinition follows an override back to the slot's first declaration. A
            // same-named method declared without override is its own base, so it doesn't count and
            // the walk continues upwards.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }
}
