namespace Engine;

/// <summary>
/// An animation: a <see cref="length"/> in seconds, whether it loops, property curves and keyframe events.
/// A curve drives one number of an object below the animated one (<c>relativePath</c> "" is the object
/// itself): "localPosition.x/y/z", "localScale.x/y/z", "localEulerAngles.z" of the transform, or
/// "color.r/g/b/a" of a sprite renderer.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> _events = new();
    internal readonly List<(string path, string property, AnimationCurve curve)> Curves = new();
    private float _length;

    /// <summary>Seconds; at least the last curve key or event.</summary>
    public float length
    {
        get => _length;
        set => _length = MathF.Max(0f, value);
    }

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>True when the clip plays again from the start at its end.</summary>
    public bool isLooping
    {
        get => wrapMode is WrapMode.Loop or WrapMode.PingPong;
        set => wrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    /// <summary>The events in time order (a copy).</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            _events.AddRange(value);
            _events.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
    }

    internal List<AnimationEvent> EventList => _events;

    public void AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort(static (a, b) => a.time.CompareTo(b.time));
        _length = MathF.Max(_length, e.time);
    }

    /// <summary>Drive <paramref name="propertyName"/> of the object at <paramref name="relativePath"/> by a curve.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve curve)
    {
        Curves.RemoveAll(c => c.path == relativePath && c.property == propertyName);
        Curves.Add((relativePath ?? "", propertyName, curve));
        if (curve.length > 0)
        {
            _length = MathF.Max(_length, curve[curve.length - 1].time);
        }
    }

    public void ClearCurves() => Curves.Clear();

    /// <summary>Apply the curves at <paramref name="time"/> seconds to the tree under <paramref name="root"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var (path, property, curve) in Curves)
        {
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null)
            {
                continue;
            }
            var v = curve.Evaluate(time);
            var t = target;
            switch (property)
            {
                case "localPosition.x": t.localPosition = With(t.localPosition, 0, v); break;
                case "localPosition.y": t.localPosition = With(t.localPosition, 1, v); break;
                case "localPosition.z": t.localPosition = With(t.localPosition, 2, v); break;
                case "localScale.x": t.localScale = With(t.localScale, 0, v); break;
                case "localScale.y": t.localScale = With(t.localScale, 1, v); break;
                case "localScale.z": t.localScale = With(t.localScale, 2, v); break;
                case "localEulerAngles.z": t.localEulerAngles = With(t.localEulerAngles, 2, v); break;
                default:
                    if (property.StartsWith("color.", StringComparison.Ordinal) && t.GetComponent<SpriteRenderer>() is { } sr)
                    {
                        var c = sr.color;
                        switch (property)
                        {
                            case "color.r": c.r = v; break;
                            case "color.g": c.g = v; break;
                            case "color.b": c.b = v; break;
                            case "color.a": c.a = v; break;
                        }
                        sr.color = c;
                    }
                    break;
            }
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
