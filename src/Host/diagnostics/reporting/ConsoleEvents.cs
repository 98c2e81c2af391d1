using Engine;
using Sentry;
using Sentry.Protocol;

namespace ZU;

/// <summary>
/// Feeds the engine console to the running error-reporting client: errors and exceptions logged on the main
/// thread become exception events (the message as the exception's value, the console's stack as its frames),
/// warnings and plain lines become breadcrumbs. The client's own "Sentry: " lines are left out, and an error
/// logged while an event is being captured is not captured again.
/// </summary>
internal static class ConsoleEvents
{
    private static bool _attached;
    private static bool _capturing;

    public static void Attach()
    {
        if (_attached)
        {
            return;
        }
        _attached = true;
        Engine.Debug.MessageReceived += OnMessage;
    }

    public static void Detach()
    {
        if (!_attached)
        {
            return;
        }
        _attached = false;
        Engine.Debug.MessageReceived -= OnMessage;
    }

    private static void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (_capturing || !MainThread.IsMainThread || condition.StartsWith(SentryDiagnostics.Prefix, StringComparison.Ordinal))
        {
            return;
        }
        _capturing = true;
        try
        {
            if (type is LogType.Error or LogType.Exception)
            {
                SentrySdk.CaptureEvent(ToEvent(condition, stackTrace, type));
            }
            else
            {
                SentrySdk.AddBreadcrumb(LogManager.Redact(condition), "console", level: type == LogType.Warning ? BreadcrumbLevel.Warning : BreadcrumbLevel.Info);
            }
        }
        finally
        {
            _capturing = false;
        }
    }

    internal static SentryEvent ToEvent(string condition, string stackTrace, LogType type)
    {
        // "Type: message" is how the console writes an exception; an error keeps the console's name for it.
        var kind = type == LogType.Exception ? "Exception" : "LogError";
        // Secrets the client knows (the cipher key, passwords, the DSN, user-info of URLs) never leave the device.
        condition = LogManager.Redact(condition);
        stackTrace = LogManager.Redact(stackTrace);
        var value = condition;
        var colon = condition.IndexOf(": ", StringComparison.Ordinal);
        if (type == LogType.Exception && colon > 0 && !condition[..colon].Contains(' '))
        {
            kind = condition[..colon];
            value = condition[(colon + 2)..];
        }
        var frames = new List<SentryStackFrame>();
        foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            frames.Add(new SentryStackFrame { Function = line });
        }
        // The protocol lists frames oldest first; the console writes the newest first.
        frames.Reverse();
        var exception = new SentryException
        {
            Type = kind,
            Value = value,
            Stacktrace = frames.Count > 0 ? new SentryStackTrace { Frames = frames } : null,
            Mechanism = new Mechanism { Type = "console", Handled = type == LogType.Error },
        };
        return new SentryEvent
        {
            Level = SentryLevel.Error,
            SentryExceptions = [exception],
            Logger = "console",
        };
    }
}
