using LuaBridge;

[assembly: LuaBindings(typeof(LuaBridge.Tests.Fixtures.Calls), typeof(LuaBridge.Tests.Fixtures.GenCounter), typeof(LuaBridge.Tests.Fixtures.Pair), typeof(LuaBridge.Tests.Fixtures.Flagged),
    typeof(LuaBridge.Tests.Fixtures.GenCounterExtensions))]
// Standard-library types the game code uses: listing them proves the generator copes with real-world surfaces.
[assembly: LuaBindings(typeof(string), typeof(System.Text.StringBuilder), typeof(System.DateTime), typeof(System.TimeSpan),
    typeof(System.IO.File), typeof(System.IO.Directory), typeof(System.IO.Path), typeof(System.Text.Encoding), typeof(System.Text.UTF8Encoding),
    typeof(System.Array), typeof(System.Collections.Generic.List<int>), typeof(System.Collections.Generic.Dictionary<string, object>), typeof(System.Math))]

namespace LuaBridge.Tests.Fixtures;

/// <summary>Like <see cref="Counter"/>, but with generated bindings.</summary>
public class GenCounter
{
    public GenCounter()
    {
    }

    public GenCounter(int start)
    {
        Value = start;
    }

    public int Value { get; set; }
    public Fruit Kind { get; set; }
    public string Name = "gen";
    public static int Instances { get; set; }

    public int Add(int n) => Value += n;
    public string Add(string s) => Name + s;
    public double Scale(double f) => Value * f;
    public Engine.Vector3 Offset(Engine.Vector3 v) => new(v.x + Value, v.y + Value, v.z + Value);
    public void Fail() => throw new InvalidOperationException("generated broke");
    public int Optional(int a, int b = 2) => a + b;

    public static GenCounter Make(int v) => new(v);
}

/// <summary>An inline value type whose layout marshalling would change (bool is 4 bytes when marshalled).</summary>
public struct Flagged
{
    public bool on;
    public byte level;
    public short code;

    public void Toggle() => on = !on;
}

public static class FlaggedCalls
{
    public static Flagged Make(bool on, byte level, short code) => new() { on = on, level = level, code = code };
}

/// <summary>Bound by its attribute rather than by a list.</summary>
[LuaBind]
public class Marked
{
    public static string Hello(string who) => "hi " + who;
}

/// <summary>Extension methods listed for generated bindings: Lua calls them as members of their first parameter's type.</summary>
public static class GenCounterExtensions
{
    public static Engine.Vector3 Last;

    public static void Move(this GenCounter c, float x, float y, float z) => Last = new Engine.Vector3(x + c.Value, y, z);
    public static void Move(this GenCounter c, Engine.Vector3 v) => Last = v;
    public static int Twice(this GenCounter c) => c.Value * 2;
    public static string Describe(this object o) => "object " + o.GetType().Name;

    /// <summary>The counter's own <c>Add</c> wins over this one, as it does in C#.</summary>
    public static int Add(this GenCounter c, int n) => -1;

    /// <summary>A value-type target stays with reflection.</summary>
    public static int SumTwice(this Pair p) => p.Sum() * 2;

    /// <summary>An optional parameter keeps the name with reflection.</summary>
    public static int Spread(this GenCounter c, int a, int b = 10) => a + b;
}
