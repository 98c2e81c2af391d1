using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZU;

/// <summary>One captured console message with the player's identity, the game, the version and the device.</summary>
[Serializable]
public sealed class LogRecord
{
    // Relaxed escaping keeps non-ASCII text readable; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    /// <summary>The player's user id, or empty.</summary>
    public string uid = "";

    /// <summary>The project name.</summary>
    public string game = "";

    /// <summary>The application's version string.</summary>
    public string version = "";

    /// <summary>The game server id, or 0.</summary>
    public int serverId;

    /// <summary>The device record.</summary>
    public DeviceInfo? deviceInfo;

    /// <summary>The console message.</summary>
    public string logError = "";

    /// <summary>The stack trace that came with it.</summary>
    public string stackTrace = "";

    /// <summary>The record as compact JSON, keys in field order, the device as a nested object.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("uid", uid);
            w.WriteString("game", game);
            w.WriteString("version", version);
            w.WriteNumber("serverId", serverId);
            w.WriteStartObject("deviceInfo");
            w.WriteString("model", deviceInfo?.model ?? "");
            w.WriteString("os", deviceInfo?.os ?? "");
            w.WriteString("uuid", deviceInfo?.uuid ?? "");
            w.WriteEndObject();
            w.WriteString("logError", logError);
            w.WriteString("stackTrace", stackTrace);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{game} {version} {uid}@{serverId}: {logError}");
}
