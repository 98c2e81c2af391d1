namespace TestKit;

/// <summary>Iteration counts of property tests: short by default, 50 times longer with KEL_LONG_TESTS=1.</summary>
public static class Fuzz
{
    public static readonly bool Long = Environment.GetEnvironmentVariable("KEL_LONG_TESTS") == "1";

    public static int Iterations(int normal) => Long ? normal * 50 : normal;
}
