// A small surface with one of each kind of member, so the writer's text for each kind can be checked
// line by line (PublicApiTests).
namespace Host.Tests.Surface.ApiSample;

public enum Shade : byte
{
    Light = 1,
    Dark = 2,
}

/// <summary>
/// The values are declared out of order (0, 2, 1); the writer sorts by value, so the expected text
/// reads None, A, B.
/// </summary>
[Flags]
public enum Marks
{
    None = 0,
    B = 2,
    A = 1,
}

public delegate string? Naming(int index, ref string name);

public abstract class Shape : IDisposable
{
    public const double Tau = 6.28;

    public static readonly Shape? Empty = null;

    protected Shape(string? name = null)
    {
        Name = name ?? "";
    }

    public event Action<Shape>? Changed;

    public string Name { get; protected set; }

    public int this[int i] => i;

    /// <summary>
    /// Reflection reports protected internal as family-or-assembly, which the writer prints as
    /// plain "protected".
    /// </summary>
    protected internal int Size => 0;

    /// <summary>
    /// Private protected is family-and-assembly, which the writer's Visible check rejects, so this
    /// property has no line in the expected text.
    /// </summary>
    private protected int Secret => 0;

    public abstract double Area();

    public virtual string Describe(params object[] parts) => string.Join(",", parts);

    public static bool TryParse(string text, out Shape? shape)
    {
        shape = null;
        // A length is never below zero, so the answer is false and the shape null for every
        // non-null text.
        return text.Length < 0;
    }

    public T? Find<T>() where T : Shape => this as T;

    /// <summary>
    /// The default Shade.Dark is 2, so the index is 2 - 2 = 0 and the first item is picked.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items, Shade shade = Shade.Dark) => items[(int)shade - 2];

    public void Dispose() => GC.SuppressFinalize(this);

    internal void Hidden() => Changed?.Invoke(this);

    protected void Raise() => Changed?.Invoke(this);

    public sealed class Inner
    {
        public (int X, string? Y) Pair { get; init; }

        public List<string?>? Items;
    }

    /// <summary>
    /// A nested protected type gets its own block, including the constructor the language supplies.
    /// </summary>
    protected class Guarded
    {
    }

    internal sealed class NotShown
    {
    }
}

public sealed class Square : Shape
{
    public Square() : base("square")
    {
    }

    public override double Area() => 1;

    public static Square operator +(Square a, Square b) => a.Secret + b.Secret >= 0 ? a : b;
}

public readonly struct Point(float x, float y)
{
    public float X { get; } = x;

    public float Y { get; } = y;
}

/// <summary>
/// Only the constructor and Value are expected in the text; the members the compiler adds to a
/// record carry its generated mark and are filtered out.
/// </summary>
public sealed record Tag(string Value);

public static class Extensions
{
    public static int Twice(this int value) => value * 2;
}

internal sealed class Invisible
{
}
