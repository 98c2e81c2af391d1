using System.Text;
using Engine;

namespace Base;

/// <summary>
/// The logger of one category. Debug entries pass only while the category is enabled; warnings and
/// errors always pass.
/// </summary>
public sealed class Logger
{
    // Read from any thread (the error reporter's hook); written by LogMgr.RefreshSetting.
    private volatile bool enable;
    private volatile ILog logger;

    /// <summary>Create a logger that writes to <paramref name="logger"/>.</summary>
    public Logger(bool enable, ILog logger)
    {
        this.enable = enable;
        this.logger = logger;
    }

    /// <summary>Replace the enable flag and the sink.</summary>
    public void Refresh(bool enable, ILog logger)
    {
        this.logger = logger;
        this.enable = enable;
    }

    /// <summary>Whether debug entries of this category pass.</summary>
    public bool IsEnable() => enable;

    /// <summary>Write a debug entry when the category is enabled.</summary>
    public void Debug(object? message)
    {
        if (enable)
        {
            logger.Debug(message);
        }
    }

    /// <summary>Write a debug entry linked to <paramref name="context"/> when the category is enabled.</summary>
    public void Debug(object? message, EngineObject? context)
    {
        if (enable)
        {
            logger.Debug(message, context);
        }
    }

    /// <summary>Write a warning (never gated).</summary>
    public void Warn(object? message) => logger.Warn(message);

    /// <summary>Write a warning linked to <paramref name="context"/> (never gated).</summary>
    public void Warn(object? message, EngineObject? context) => logger.Warn(message, context);

    /// <summary>Write an error (never gated).</summary>
    public void Error(object? message) => logger.Error(message);

    /// <summary>Write an error linked to <paramref name="context"/> (never gated).</summary>
    public void Error(object? message, EngineObject? context) => logger.Error(message, context);

    /// <summary>Join the text forms of <paramref name="msgs"/> with two blanks and write them as one debug entry.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public void print(params object?[]? msgs)
    {
        if (!enable)
        {
            // Joining costs more than the gate; skip it when nothing would be written.
            return;
        }
        var sb = new StringBuilder();
        if (msgs != null)
        {
            for (var i = 0; i < msgs.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append("  ");
                }
                sb.Append(TextOf(msgs[i]));
            }
        }
        Debug(sb.ToString());
    }

    internal static string TextOf(object? value) => value switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "Null",
    };
}
