using System.Diagnostics;

namespace Engine;

/// <summary>Receives every engine console entry.</summary>
public delegate void LogHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine console. Entries reach the listeners of <see cref="MessageReceived"/>, and the sinks
/// (stdout, a log file) attached by the player. Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static TextWriter? _stdout;
    private static StreamWriter? _file;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Also write entries to <paramref name="stdout"/> (may be null) and to the file at <paramref name="logFile"/> (may be null).</summary>
    public static void AttachSinks(TextWriter? stdout, string? logFile)
    {
        lock (Gate)
        {
            _stdout = stdout;
            _file?.Dispose();
            _file = null;
            if (logFile != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
                _file = new StreamWriter(new FileStream(logFile, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
        }
    }

    /// <summary>Detach the stdout and file sinks (closing the file).</summary>
    public static void DetachSinks() => AttachSinks(null, null);

    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void Log(object? message, object? context) => Write(LogType.Log, message, context);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object? message, object? context) => Write(LogType.Warning, message, context);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogError(object? message, object? context) => Write(LogType.Error, message, context);
    public static void LogAssertion(object? message) => Write(LogType.Assert, message, null);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    /// <summary>Log an assertion entry when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message ?? "Assertion failed", null);
        }
    }

    /// <summary>True in development builds.</summary>
    public static bool isDebugBuild => Application.isDebugBuild;

    /// <summary>
    /// Draw a line between two world points in every camera's view for <paramref name="duration"/> seconds
    /// (one frame for 0): a debugging aid (see <see cref="DebugLines"/>).
    /// </summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        _ = depthTest;
        DebugLines.Add(start, end, color, duration);
    }

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, object? context)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Emit(LogType.Exception, text, exception.StackTrace ?? "", context);
    }

    private static void Write(LogType type, object? message, object? context)
    {
        var text = message switch
        {
            null => "Null",
            string s => s,
            _ => message.ToString() ?? "Null",
        };
        // Stack traces cost microseconds; only errors and assertions carry one.
        var stack = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        Emit(type, text, stack, context);
    }

    /// <summary>False switches the console logger off: entries are dropped (the debug console's global switch).</summary>
    public static bool logEnabled { get; set; } = true;

    private static void Emit(LogType type, string text, string stack, object? context)
    {
        if (!logEnabled)
        {
            return;
        }
        lock (Gate)
        {
            if (_stdout != null || _file != null)
            {
                var line = type switch
                {
                    LogType.Log => text,
                    LogType.Warning => "Warning: " + text,
                    LogType.Error => "Error: " + text,
                    LogType.Assert => "Assert: " + text,
                    _ => "Exception: " + text,
                };
                _stdout?.WriteLine(line);
                _file?.WriteLine(line);
                if (type == LogType.Exception && stack.Length > 0)
                {
                    _file?.WriteLine(stack);
                }
            }
        }
        MessageReceived?.Invoke(text, stack, type);
    }
}
