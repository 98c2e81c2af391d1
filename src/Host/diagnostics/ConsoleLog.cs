using Engine;

namespace Base;

/// <summary>The sink that writes to the engine console: debug as a log entry, warnings and errors as such.</summary>
public sealed class ConsoleLog : ILog
{
    /// <inheritdoc />
    public void Debug(object? message) => Engine.Debug.Log(message);

    /// <inheritdoc />
    public void Debug(object? message, EngineObject? context) => Engine.Debug.Log(message, context);

    /// <inheritdoc />
    public void Warn(object? message) => Engine.Debug.LogWarning(message);

    /// <inheritdoc />
    public void Warn(object? message, EngineObject? context) => Engine.Debug.LogWarning(message, context);

    /// <inheritdoc />
    public void Error(object? message) => Engine.Debug.LogError(message);

    /// <inheritdoc />
    public void Error(object? message, EngineObject? context) => Engine.Debug.LogError(message, context);
}
