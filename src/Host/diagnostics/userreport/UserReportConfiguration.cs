using System.Text.Json.Nodes;

namespace ZU;

/// <summary>
/// Where user reports go: the object under "userReport" in "buildInfo.json".
/// <code>"userReport": { "url": "https://HOST/user-report", "projectId": "kel-sample" }</code>
/// Without both the client is unconfigured: reports are created without a project and never sent.
/// </summary>
public sealed class UserReportConfiguration
{
    /// <summary>The key of the settings object in "buildInfo.json".</summary>
    public const string BuildInfoKey = "userReport";

    public string Url { get; set; } = "";

    public string ProjectId { get; set; } = "";

    /// <summary>Seconds a send may take before it counts as failed.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    public bool IsConfigured => Url.Length > 0 && ProjectId.Length > 0;

    public static UserReportConfiguration From(JsonNode? node)
    {
        var c = new UserReportConfiguration();
        if (node is JsonObject o)
        {
            c.Url = o["url"] is JsonValue u && u.TryGetValue<string>(out var url) ? url : "";
            c.ProjectId = o["projectId"] is JsonValue p && p.TryGetValue<string>(out var id) ? id : "";
            if (o["timeoutSeconds"] is JsonValue t && t.TryGetValue<double>(out var seconds) && seconds > 0)
            {
                c.TimeoutSeconds = seconds;
            }
        }
        return c;
    }

    /// <summary>The configuration stored with the build (an empty one without an application object).</summary>
    public static UserReportConfiguration Default() =>
        App.HasInstance ? From(App.Instance.ReadBuildInfo(BuildInfoKey)) : new UserReportConfiguration();
}
