using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>One received user report: the "report" JSON, the screenshot and the attachments (file name, content type, bytes).</summary>
public sealed record ReceivedUserReport(int Seq, JsonObject Report, byte[]? Screenshot, IReadOnlyList<EnvelopeItem> Attachments, string Folder)
{
    /// <summary>The attachment named <paramref name="fileName"/> as UTF-8 text, or null.</summary>
    public string? AttachmentText(string fileName) =>
        Attachments.FirstOrDefault(a => a.FileName == fileName) is { } a ? System.Text.Encoding.UTF8.GetString(a.Data) : null;

    /// <summary>The value of the dimension <paramref name="name"/>, or null.</summary>
    public string? Dimension(string name) => Pair("dimensions", name);

    /// <summary>The value of the field <paramref name="name"/>, or null.</summary>
    public string? Field(string name) => Pair("fields", name);

    private string? Pair(string list, string name) =>
        (Report[list] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(p => p["name"]?.GetValue<string>() == name)?["value"]?.GetValue<string>();
}

/// <summary>
/// The user-report endpoint "/user-report": POST the multipart body the game's user-report client sends
/// (docs/user-reports.md); each report is stored under "user-reports/NNNN/" in the inbox folder
/// ("report.json", "screenshot.jpg", every attachment under its file name). GET lists them on an HTML page.
/// </summary>
public sealed class UserReportSink
{
    /// <summary>The route.</summary>
    public const string Route = "/user-report";

    private readonly List<ReceivedUserReport> _received = new();
    private readonly string _folder;

    public UserReportSink(string inbox) => _folder = Path.Combine(inbox, "user-reports");

    /// <summary>The reports received so far, oldest first.</summary>
    public IReadOnlyList<ReceivedUserReport> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    public async Task Handle(HttpContext ctx)
    {
        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            await InboxPage.WriteUserReports(ctx, Received);
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("POST a multipart form with a \"report\" JSON part (docs/user-reports.md).");
            return;
        }
        var form = await ctx.Request.ReadFormAsync();
        if (!form.TryGetValue("report", out var reportText) || JsonNode.Parse(reportText.ToString()) is not JsonObject report)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("The form has no \"report\" part holding a JSON object.");
            return;
        }
        byte[]? screenshot = null;
        var attachments = new List<EnvelopeItem>();
        foreach (var file in form.Files)
        {
            var data = new MemoryStream();
            await file.CopyToAsync(data);
            if (file.Name == "screenshot")
            {
                screenshot = data.ToArray();
            }
            else
            {
                attachments.Add(new EnvelopeItem("attachment", file.FileName, file.ContentType, data.ToArray()));
            }
        }
        var stored = Store(report, screenshot, attachments);
        Console.WriteLine($"[user-report] #{stored.Seq} project {report["projectId"]}: {attachments.Count} attachment(s){(screenshot != null ? ", a screenshot" : "")}");
        await ctx.Response.WriteAsync("ok");
    }

    private ReceivedUserReport Store(JsonObject report, byte[]? screenshot, List<EnvelopeItem> attachments)
    {
        lock (_received)
        {
            var seq = _received.Count + 1;
            var folder = Path.Combine(_folder, seq.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "report.json"), report.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            if (screenshot != null)
            {
                File.WriteAllBytes(Path.Combine(folder, "screenshot.jpg"), screenshot);
            }
            var n = 0;
            foreach (var a in attachments)
            {
                n++;
                File.WriteAllBytes(Path.Combine(folder, InboxPage.SafeFileName(a.FileName) ?? $"attachment-{n}"), a.Data);
            }
            var received = new ReceivedUserReport(seq, report, screenshot, attachments, folder);
            _received.Add(received);
            return received;
        }
    }
}
