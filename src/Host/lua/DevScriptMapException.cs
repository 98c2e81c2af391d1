using System.Globalization;
using System.Text.Json;

namespace ZU;

/// <summary>The developer script map ("dev.json") cannot be read; the message names the file and the line for a person.</summary>
public sealed class DevScriptMapException : Exception
{
    public DevScriptMapException()
    {
    }

    public DevScriptMapException(string message) : base(message)
    {
    }

    public DevScriptMapException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>The exception for a parse failure of <paramref name="file"/>.</summary>
    public static DevScriptMapException From(string file, JsonException e)
    {
        // The parser counts lines from 0; editors count from 1.
        var where = e.LineNumber is { } line ? string.Format(CultureInfo.InvariantCulture, " at line {0}", line + 1) : "";
        return new DevScriptMapException(
            $"The developer script map {file} is not valid JSON{where}. Fix it (for example {{\"script\":{{\"game/\":\"http://127.0.0.1:8080/scripts/\"}}}}) or delete it.",
            e);
    }
}
