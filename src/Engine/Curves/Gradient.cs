namespace Engine;

/// <summary>How a gradient moves between its keys.</summary>
public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

/// <summary>A colour at a time (0-1) of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity at a time (0-1) of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// Colour and opacity over 0-1, each from its own keys: blended linearly between keys (or, in
/// <see cref="GradientMode.Fixed"/>, the next key's value), held beyond the first and last. No keys: white, opaque.
/// </summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    public GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];
    public GradientMode mode = GradientMode.Blend;

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = (GradientColorKey[])colorKeys.Clone();
        this.alphaKeys = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(this.colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(this.alphaKeys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    public float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }
        if (time <= k[0].time)
        {
            return k[0].alpha;
        }
        for (var i = 1; i < k.Length; i++)
        {
            if (time <= k[i].time)
            {
                if (mode == GradientMode.Fixed)
                {
                    return k[i].alpha;
                }
                var span = k[i].time - k[i - 1].time;
                var t = span <= 0f ? 1f : (time - k[i - 1].time) / span;
                return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * t;
            }
        }
        return k[^1].alpha;
    }

    private Color EvaluateColor(float time)
    {
        var k = colorKeys;
        if (k.Length == 0)
        {
            return Color.white;
        }
        if (time <= k[0].time)
        {
            return k[0].color;
        }
        for (var i = 1; i < k.Length; i++)
        {
            if (time <= k[i].time)
            {
                if (mode == GradientMode.Fixed)
                {
                    return k[i].color;
                }
                var span = k[i].time - k[i - 1].time;
                var t = span <= 0f ? 1f : (time - k[i - 1].time) / span;
                return Color.Lerp(k[i - 1].color, k[i].color, t);
            }
        }
        return k[^1].color;
    }
}
