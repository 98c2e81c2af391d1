using System.Globalization;
using System.Text.Json.Nodes;

namespace ZU;

/// <summary>
/// The error-reporting settings stored with the build: the object under "sentry" in "buildInfo.json".
/// <code>
/// "sentry": { "dsn": "https://KEY@HOST/PROJECT", "environment": "dev", "release": "1.2.3",
///             "sampleRate": 1.0, "debug": true, "enabled": true }
/// </code>
/// Every member is optional; without a "dsn" the client stays off.
/// </summary>
public sealed class SentrySettings
{
    /// <summary>The key of the settings object in "buildInfo.json".</summary>
    public const string BuildInfoKey = "sentry";

    public string Dsn { get; set; } = "";
    public string? Environment { get; set; }
    public string? Release { get; set; }
    public float SampleRate { get; set; } = 1f;

    /// <summary>Whether the client's own diagnostic lines are wanted at all (at the level the host sets).</summary>
    public bool Debug { get; set; } = true;

    /// <summary>Reporting switched on; <see cref="SentryMgr.Init"/> turns it on, <see cref="SentryMgr.Disable"/> off.</summary>
    public bool Enabled { get; set; }

    /// <summary>The native crash layer of the Android build (there is none on the desktop; kept for the Android build).</summary>
    public bool AndroidNativeSupport { get; set; }

    /// <summary>Read the settings object; anything missing keeps its default, a value of the wrong type is ignored.</summary>
    public static SentrySettings From(JsonNode? node)
    {
        var s = new SentrySettings();
        if (node is not JsonObject o)
        {
            return s;
        }
        s.Dsn = Text(o, "dsn") ?? "";
        s.Environment = Text(o, "environment");
        s.Release = Text(o, "release");
        if (o["sampleRate"] is JsonValue rate && rate.TryGetValue<double>(out var r))
        {
            s.SampleRate = (float)Math.Clamp(r, 0, 1);
        }
        if (o["debug"] is JsonValue d && d.TryGetValue<bool>(out var debug))
        {
            s.Debug = debug;
        }
        if (o["enabled"] is JsonValue e && e.TryGetValue<bool>(out var enabled))
        {
            s.Enabled = enabled;
        }
        return s;
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v ? v.TryGetValue<string>(out var text) ? text : Convert.ToString(v.ToJsonString(), CultureInfo.InvariantCulture) : null;

    public override string ToString() => $"SentrySettings(dsn {(Dsn.Length > 0 ? "set" : "none")}, environment {Environment ?? "none"}, enabled {Enabled})";
}
