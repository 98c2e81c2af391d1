using Engine;

namespace Base;

/// <summary>
/// A log sink. <c>message</c> is any value (rendered as text by the sink); <c>context</c> is the
/// scene object the entry refers to, or null.
/// </summary>
public interface ILog
{
    /// <summary>Write a debug entry.</summary>
    void Debug(object? message);

    /// <summary>Write a debug entry linked to <paramref name="context"/>.</summary>
    void Debug(object? message, EngineObject? context);

    /// <summary>Write a warning.</summary>
    void Warn(object? message);

    /// <summary>Write a warning linked to <paramref name="context"/>.</summary>
    void Warn(object? message, EngineObject? context);

    /// <summary>Write an error.</summary>
    void Error(object? message);

    /// <summary>Write an error linked to <paramref name="context"/>.</summary>
    void Error(object? message, EngineObject? context);
}
