namespace Engine;

/// <summary>
/// The drawable state of a <see cref="SkeletonAnimation"/>: the tint (<see cref="r"/>, <see cref="g"/>,
/// <see cref="b"/>) and <see cref="a"/> (alpha) multiplied with every frame it draws.
/// </summary>
public sealed class Skeleton
{
    public float r { get; set; } = 1f;
    public float g { get; set; } = 1f;
    public float b { get; set; } = 1f;
    public float a { get; set; } = 1f;

    /// <summary>The tint and alpha as one colour.</summary>
    public Color color
    {
        get => new(r, g, b, a);
        set => SetColor(value);
    }

    public void SetColor(Color c)
    {
        r = c.r;
        g = c.g;
        b = c.b;
        a = c.a;
    }

    public Color GetColor() => color;
}
