using System.Globalization;
using Engine;

namespace Base;

/// <summary>The static logging front every subsystem uses; everything it writes belongs to the category "Global".</summary>
public static class LogGlobal
{
    /// <summary>The category of every entry written through this front.</summary>
    public static readonly string category = "Global";

    /// <summary>Write a debug entry (shown only when "Global" is switched on).</summary>
    public static void Debug(object? message) => LogMgr.Get(category).Debug(message);

    /// <summary>Write a plain text as a debug entry (no formatting: braces stand as they are).</summary>
    public static void Debug(string? message) => LogMgr.Get(category).Debug(message);

    /// <summary>
    /// Format <paramref name="format"/> with <paramref name="args"/> by composite formatting and write
    /// the result as a debug entry. Formatting runs even for an empty list, so literal braces must be
    /// doubled; a format that does not fit its arguments throws <see cref="FormatException"/>.
    /// </summary>
    public static void Debug(string format, params object?[] args)
    {
        var logger = LogMgr.Get(category);
        var text = string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        logger.Debug(text);
    }

    /// <summary>Write a debug entry linked to <paramref name="context"/>.</summary>
    public static void Debug(object? message, EngineObject? context) => LogMgr.Get(category).Debug(message, context);

    /// <summary>Write a warning (always shown).</summary>
    public static void Warn(object? message) => LogMgr.Get(category).Warn(message);

    /// <summary>Write a warning linked to <paramref name="context"/>.</summary>
    public static void Warn(object? message, EngineObject? context) => LogMgr.Get(category).Warn(message, context);

    /// <summary>Write an error (always shown).</summary>
    public static void Error(object? message) => LogMgr.Get(category).Error(message);

    /// <summary>Write an error linked to <paramref name="context"/>.</summary>
    public static void Error(object? message, EngineObject? context) => LogMgr.Get(category).Error(message, context);
}
