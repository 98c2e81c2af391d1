/*
 * Turns one clip event into reflective method calls on the behaviours of the animated object.
 * ClipPlayback calls Send for an event its step has passed; Send asks Find for a handler per
 * behaviour type, shapes the parameter with Argument and invokes the method. The lookup cache, the
 * warning set and the scratch list are static and shared by all animated objects, and the latter
 * two have no locking, so Send must not run on several threads at once.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers a clip's keyframe event: every behaviour on the animated object with an instance method of the
/// event's name (no parameter, or one string, int, float or <see cref="AnimationEvent"/>) is called. A name
/// that no component answers is a warning, once per clip and name; the animation goes on.
/// </summary>
internal static class AnimationEvents
{
    /// <summary>
    /// A null result is cached too, so a type without a handler is searched only once per event
    /// name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly HashSet<(AnimationClip, string)> Reported = new();
    private static readonly List<Behaviour> Scratch = new();

    public static void Send(SceneObject target, AnimationClip clip, AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName))
        {
            return;
        }
        var found = false;
        target.GetComponents(Scratch);
        // Handlers run arbitrary code that may send further events and refill Scratch, so the loop
        // walks its own copy.
        var receivers = Scratch.ToArray();
        Scratch.Clear();
        foreach (var b in receivers)
        {
            if (b == null)
            {
                continue;
            }
            var m = Methods.GetOrAdd((b.GetType(), e.functionName), static key => Find(key.Item1, key.Item2));
            if (m is null)
            {
                continue;
            }
            // Set before the call, so a handler that throws still counts as found and the
            // remaining receivers still run.
            found = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : [Argument(ps[0].ParameterType, e)];
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        if (!found && Reported.Add((clip, e.functionName)))
        {
            Debug.LogWarning($"[Animation] {target.Name}: the clip \"{clip.Name}\" has an event at {e.time:0.###} s calling \"{e.functionName}\", but no component of the object has a method of that name; the event is skipped.");
        }
    }

    /// <summary>
    /// Find admits only four parameter types, so the last arm is reached just for AnimationEvent.
    /// </summary>
    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(string) ? e.stringParameter
        : t == typeof(int) ? e.intParameter
        : t == typeof(float) ? e.floatParameter
        : e;

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection omits a base class's private methods, so each level is searched separately;
        // the most derived match wins.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                {
                    continue;
                }
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int)
                    || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(AnimationEvent))))
                {
                    return m;
                }
            }
        }
        return null;
    }
}
