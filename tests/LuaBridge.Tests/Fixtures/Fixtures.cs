/*
 * Plain host types for the tests to call from Lua: overloads, optional and params arguments, out
 * results, events, delegates, a nested class, extension methods and a mutable struct. Counter
 * carries most of these shapes, and Droppable adds an equality that treats a dropped object as
 * null.
 */
namespace LuaBridge.Tests.Fixtures;

public enum Fruit
{
    Apple = 1,
    Pear = 7,
}

public class Counter
{
    /// <summary>
    /// Goes up once per construction through either constructor, because the one taking a start
    /// value chains to the parameterless one.
    /// </summary>
    public static int Created;
    public static string Label { get; set; } = "none";
    public const int Max = 99;

    public Counter()
    {
        Created++;
    }

    public Counter(int start)
        : this()
    {
        Value = start;
    }

    public int Value { get; set; }
    public string Name = "counter";
    public Fruit Kind { get; set; } = Fruit.Apple;

    public event Action<int>? Changed;

    public int Add(int n)
    {
        Value += n;
        Changed?.Invoke(Value);
        return Value;
    }

    public string Add(string s) => Name + s;
    public double Add(double a, double b) => a + b;

    public int Sum(params int[] xs) => xs.Sum();

    /// <summary>
    /// half is set even when the result is false: 7 gives half = 3 and false, 8 gives 4 and true.
    /// </summary>
    public bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    public string Greet(string who = "world") => "hello " + who;

    public void Fail() => throw new InvalidOperationException("counter broke");

    public Action? Slot { get; set; }
    public Func<int, int>? Transform { get; set; }

    /// <summary>
    /// Needs Transform to be set; a null delegate throws here.
    /// </summary>
    public int RunTransform(int x) => Transform!(x);

    public static int Twice(int x) => x * 2;

    public class Inner
    {
        public static string Tag => "inner";
    }
}

public class SpecialCounter : Counter
{
    public string Special() => "special";
}

public static class CounterExtensions
{
    public static int Triple(this Counter c) => c.Value * 3;
}

public struct Pair
{
    public int a;
    public int b;
    public int Sum() => a + b;
    public void Swap() => (a, b) = (b, a);
}

public static class Calls
{
    public static double Add3(double a, double b, double c) => a + b + c;
    public static Action? Stored;
    public static void Store(Action a) => Stored = a;
    public static int Invoke(Func<int, int> f, int x) => f(x);
}

/// <summary>Compares equal to null once dropped, like a destroyed scene object.</summary>
public class Droppable
{
    public bool Dropped { get; set; }

    public static bool operator ==(Droppable? a, Droppable? b)
    {
        // A dropped object counts as null: dropped == null and dropped == dropped are true,
        // dropped == live is false, and two live objects are equal only when they are the same
        // reference.
        bool an = a is null || a.Dropped, bn = b is null || b.Dropped;
        return an || bn ? an && bn : ReferenceEquals(a, b);
    }

    public static bool operator !=(Droppable? a, Droppable? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Droppable d && this == d;

    /// <summary>
    /// Dropping an object changes what it equals, so a constant is the hash that stays consistent
    /// with Equals.
    /// </summary>
    public override int GetHashCode() => 0;
}

public sealed class DroppableChild : Droppable
{
}
