/*
 * Discards assertions, log entries, debug lines and breaks through empty static methods that hold
 * no state and can be called in any order from any thread. These are ordinary methods without a
 * Conditional attribute, so a caller's arguments are still evaluated: an interpolated message is
 * still built, and a side effect inside an argument still happens.
 */
using Engine;

namespace Base;

/// <summary>
/// A silent stand-in for the engine's debug interface: release code keeps its debug calls, and none
/// of them has any effect.
/// </summary>
public static class ZuDebug
{
    /// <summary>
    /// A false condition neither throws nor logs, so code after the call runs on and must handle
    /// that case itself.
    /// </summary>
    public static void Assert(bool condition) { }
    public static void Assert(bool condition, EngineObject? context) { }
    public static void Assert(bool condition, object? message) { }
    public static void Assert(bool condition, object? message, EngineObject? context) { }
    /// <summary>
    /// The format string is never parsed, so a placeholder without a matching argument raises
    /// nothing here.
    /// </summary>
    public static void AssertFormat(bool condition, string format, params object?[] args) { }
    public static void AssertFormat(bool condition, EngineObject? context, string format, params object?[] args) { }
    public static void Break() { }
    public static void ClearDeveloperConsole() { }
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true) { }
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f, bool depthTest = true) { }
    public static void Log(object? message) { }
    public static void Log(object? message, EngineObject? context) { }
    public static void LogError(object? message) { }
    public static void LogError(object? message, EngineObject? context) { }
    public static void LogErrorFormat(string format, params object?[] args) { }
    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) { }
    /// <summary>
    /// The exception is dropped without being rethrown; a catch block that only calls this leaves
    /// no trace of the failure.
    /// </summary>
    public static void LogException(Exception exception) { }
    public static void LogException(Exception exception, EngineObject? context) { }
    public static void LogFormat(string format, params object?[] args) { }
    public static void LogFormat(EngineObject? context, string format, params object?[] args) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, EngineObject? context) { }
    public static void LogWarningFormat(string format, params object?[] args) { }
    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) { }
}
