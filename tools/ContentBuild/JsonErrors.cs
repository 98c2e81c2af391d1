using System.Globalization;
using System.Text.Json;

namespace ContentBuild;

/// <summary>JSON parse errors as a person reads them: lines and columns counted from 1, as editors count.</summary>
public static class JsonErrors
{
    /// <summary>The parser's message without its 0-based position suffix, followed by "(line L, column C)".</summary>
    public static string Describe(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var message = e.Message;
        foreach (var marker in new[] { " Path: ", " LineNumber: " })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }
        }
        message = message.TrimEnd().TrimEnd('.');
        if (e.LineNumber is not { } line)
        {
            return message;
        }
        var column = e.BytePositionInLine is { } b ? string.Format(CultureInfo.InvariantCulture, ", column {0}", b + 1) : "";
        return string.Format(CultureInfo.InvariantCulture, "{0} (line {1}{2})", message, line + 1, column);
    }
}
