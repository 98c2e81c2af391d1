/*
 * Renders what the two sinks received as self-contained HTML pages and vets file names before they
 * are stored. Both page writers take a list that is oldest first, walk it backwards, and build the
 * whole page in one StringBuilder between Begin and End, which sends it. Text taken from a request
 * goes through Esc on its way into the markup. SafeFileName is separate from rendering: the sinks
 * call it while writing items to disk.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>The small HTML pages that list what the error-event and user-report sinks received, newest first.</summary>
internal static class InboxPage
{
    public static Task WriteEnvelopes(HttpContext ctx, IReadOnlyList<ReceivedEnvelope> envelopes)
    {
        var html = Begin("Error events");
        var events = envelopes.Where(e => e.EventId != null).Reverse().ToList();
        html.Append("<p>").Append(events.Count).Append(" event(s); ").Append(envelopes.Count - events.Count).Append(" other envelope(s) (sessions, client reports).</p>\n");
        foreach (var e in events)
        {
            // Event parses the JSON anew on each access, so it is read once per envelope. It may
            // be null; the lookups below then yield nothing and the title is empty.
            var ev = e.Event;
            html.Append("<section><h2>#").Append(e.Seq).Append(" ").Append(Esc(e.EventId)).Append("</h2>\n");
            html.Append("<p><b>").Append(Esc(Title(ev))).Append("</b></p>\n");
            if (ev?["tags"] is JsonObject tags)
            {
                html.Append("<p>tags: ").Append(Esc(string.Join(", ", tags.Select(t => t.Key + "=" + t.Value)))).Append("</p>\n");
            }
            if (ev?["user"]?["id"] is JsonValue user)
            {
                html.Append("<p>user: ").Append(Esc(user.ToString())).Append("</p>\n");
            }
            foreach (var a in e.Attachments)
            {
                // Images are embedded as data URIs, so the page needs no route that serves stored
                // files; other attachments are listed by name and size.
                if ((a.ContentType ?? "").StartsWith("image/", StringComparison.Ordinal))
                {
                    html.Append("<figure><img alt=\"").Append(Esc(a.FileName)).Append("\" style=\"max-width:360px\" src=\"data:").Append(Esc(a.ContentType)).Append(";base64,")
                        .Append(Convert.ToBase64String(a.Data)).Append("\"><figcaption>").Append(Esc(a.FileName)).Append("</figcaption></figure>\n");
                }
                else
                {
                    html.Append("<p>attachment ").Append(Esc(a.FileName)).Append(" (").Append(a.Data.Length).Append(" bytes)</p>\n");
                }
            }
            html.Append("<p class=\"where\">stored in ").Append(Esc(e.Folder)).Append("</p></section>\n");
        }
        return End(ctx, html);
    }

    public static Task WriteUserReports(HttpContext ctx, IReadOnlyList<ReceivedUserReport> reports)
    {
        var html = Begin("User reports");
        html.Append("<p>").Append(reports.Count).Append(" report(s).</p>\n");
        foreach (var r in reports.Reverse())
        {
            html.Append("<section><h2>#").Append(r.Seq).Append(" ").Append(Esc(r.Field("Description"))).Append("</h2>\n");
            html.Append("<p>project ").Append(Esc(r.Report["projectId"]?.ToString())).Append(", Platform.Version ").Append(Esc(r.Dimension("Platform.Version"))).Append("</p>\n");
            if (r.Screenshot != null)
            {
                html.Append("<img alt=\"screenshot\" src=\"data:image/jpeg;base64,").Append(Convert.ToBase64String(r.Screenshot)).Append("\">\n");
            }
            foreach (var a in r.Attachments)
            {
                html.Append("<h3>").Append(Esc(a.FileName)).Append("</h3>\n");
                // Only text attachments are shown in full; others appear as a heading.
                if ((a.ContentType ?? "").StartsWith("text/", StringComparison.Ordinal))
                {
                    html.Append("<pre>").Append(Esc(Encoding.UTF8.GetString(a.Data))).Append("</pre>\n");
                }
            }
            html.Append("<p class=\"where\">stored in ").Append(Esc(r.Folder)).Append("</p></section>\n");
        }
        return End(ctx, html);
    }

    /// <summary>A file name from a request that is safe to store under (no folders, no ".."), or null.</summary>
    public static string? SafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        // Backslashes are turned first because Path.GetFileName splits on them only on Windows:
        // "logs\a.txt" becomes "a.txt" everywhere.
        var plain = Path.GetFileName(name.Replace('\\', '/'));
        // A name ending in a slash leaves an empty part and is refused, as is ".." anywhere, even
        // in "a..b". The three fixed names are files the sinks themselves write into the same kind
        // of folder. On null the caller makes up a numbered name.
        return plain.Length == 0 || plain.Contains("..", StringComparison.Ordinal) || plain == "event.json" || plain == "envelope" || plain == "report.json" ? null : plain;
    }

    private static string Title(JsonObject? ev)
    {
        if (ev == null)
        {
            return "";
        }
        // The last entry of the exception list gives the title, as "type: value"; without one, the
        // first message field present is used.
        if (ev["exception"]?["values"] is JsonArray values && values.Count > 0)
        {
            var last = values[^1];
            return last?["type"] + ": " + last?["value"];
        }
        return ev["message"]?["message"]?.ToString() ?? ev["message"]?["formatted"]?.ToString() ?? ev["logentry"]?["message"]?.ToString() ?? "";
    }

    /// <summary>
    /// The title goes into the markup unescaped, so pass only fixed text, as both callers do.
    /// </summary>
    private static StringBuilder Begin(string title) =>
        new StringBuilder("<!doctype html>\n<html><head><meta charset=\"utf-8\"><title>").Append(title)
            .Append("</title><style>body{font-family:sans-serif;margin:2em}section{border-top:1px solid #ccc;padding:.5em 0}pre{background:#f4f4f4;padding:.5em;white-space:pre-wrap}.where{color:#777;font-size:small}</style></head><body>\n<h1>")
            .Append(title).Append("</h1>\n");

    private static Task End(HttpContext ctx, StringBuilder html)
    {
        html.Append("</body></html>\n");
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html.ToString());
    }

    /// <summary>
    /// HtmlEncode also escapes quotes, so the result can stand inside a double-quoted attribute as
    /// well as in element text.
    /// </summary>
    private static string Esc(string? text) => WebUtility.HtmlEncode(text ?? "");
}
