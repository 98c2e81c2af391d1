namespace Base;

/// <summary>
/// A silent stand-in for the engine's debug interface: release code keeps its debug calls, and none
/// of them has any effect.
/// </summary>
public static class ZuDebug
{
    public static void Assert(bool condition) { }
    public static void Assert(bool condition, object? message) { }
    public static void AssertFormat(bool condition, string format, params object?[] args) { }
    public static void Break() { }
    public static void ClearDeveloperConsole() { }
    public static void Log(object? message) { }
    public static void LogError(object? message) { }
    public static void LogErrorFormat(string format, params object?[] args) { }
    public static void LogException(Exception exception) { }
    public static void LogFormat(string format, params object?[] args) { }
    public static void LogWarning(object? message) { }
    public static void LogWarningFormat(string format, params object?[] args) { }
}
