using Base;
using Sentry;
using Sentry.Extensibility;

namespace ZU;

/// <summary>
/// The error-reporting client's own diagnostic lines, on the engine console as "Sentry: ..." warnings (never
/// errors: an error would be captured and reported again, and a broken endpoint would feed itself). The DSN
/// and every other known secret are masked before a line is written.
/// </summary>
public sealed class SentryDiagnostics : IDiagnosticLogger
{
    /// <summary>The prefix of every line.</summary>
    public const string Prefix = "Sentry: ";

    private readonly SentryLevel _level;
    private readonly string _dsn;

    public SentryDiagnostics(SentryLevel level, string dsn)
    {
        _level = level;
        _dsn = dsn ?? "";
    }

    public bool IsEnabled(SentryLevel level) => level >= _level;

    public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, message, args) : message;
        }
        catch (FormatException)
        {
            text = message;
        }
        if (exception != null)
        {
            text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
        }
        text = Mask(text);
        if (logLevel >= SentryLevel.Warning)
        {
            Engine.Debug.LogWarning(Prefix + text);
        }
        else
        {
            Engine.Debug.Log(Prefix + text);
        }
    }

    /// <summary><paramref name="text"/> without the DSN, its key, or any secret the log front knows.</summary>
    public string Mask(string text)
    {
        if (_dsn.Length > 0)
        {
            text = text.Replace(_dsn, "***", StringComparison.Ordinal);
            if (Uri.TryCreate(_dsn, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            {
                text = text.Replace(uri.UserInfo, "***", StringComparison.Ordinal);
            }
        }
        return LogSecrets.Mask(text);
    }
}
