/*
 * Receives error-report envelopes over HTTP, splits them into items, writes them to disk and keeps
 * them in memory for the inbox page. A POST runs through Handle: the route and key are checked,
 * ReadBody unpacks the bytes, Parse splits them, and Store numbers and saves the result before the
 * reply goes out. A GET on the same route renders the list instead. Requests share only the
 * received list, which is locked for each read and append; readers work on a copy.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>One item of a received envelope: its type, file name (attachments), content type and bytes.</summary>
public sealed record EnvelopeItem(string Type, string? FileName, string? ContentType, byte[] Data);

/// <summary>One received envelope: its sequence number, project, event id (when it holds an event), items and the folder it was stored in.</summary>
public sealed record ReceivedEnvelope(int Seq, string Project, string? EventId, IReadOnlyList<EnvelopeItem> Items, string Folder)
{
    /// <summary>The event item parsed, or null when the envelope holds none (sessions, client reports).</summary>
    public JsonObject? Event => Items.FirstOrDefault(i => i.Type == "event") is { } e ? JsonNode.Parse(e.Data) as JsonObject : null;

    /// <summary>The attachment items.</summary>
    public IEnumerable<EnvelopeItem> Attachments => Items.Where(i => i.Type == "attachment");
}

/// <summary>
/// The error-reporting protocol's envelope endpoint, "/api/&lt;project&gt;/envelope/": POST bodies (gzip when the
/// request says so) whose "X-Sentry-Auth" header (or "sentry_key" query value) carries the configured key.
/// Each envelope is stored under "envelopes/NNNN/" in the inbox folder (the raw envelope, "event.json",
/// every attachment under its file name) and kept in memory for <see cref="Received"/> and the HTML page.
/// </summary>
public sealed class EnvelopeSink
{
    /// <summary>The route prefix.</summary>
    public const string Prefix = "/api/";

    /// <summary>Bodies larger than this (after decompression) are refused.</summary>
    public const int MaxBody = 32 * 1024 * 1024;

    /// <summary>
    /// Doubles as the lock object for itself, and its count gives the next sequence number, so
    /// entries must only ever be appended.
    /// </summary>
    private readonly List<ReceivedEnvelope> _received = new();
    private readonly string _folder;
    private readonly string _key;

    public EnvelopeSink(string inbox, string key)
    {
        _folder = Path.Combine(inbox, "envelopes");
        _key = key;
    }

    /// <summary>The envelopes received so far, oldest first.</summary>
    public IReadOnlyList<ReceivedEnvelope> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>The envelopes that hold an event, oldest first.</summary>
    public IReadOnlyList<ReceivedEnvelope> Events => Received.Where(e => e.EventId != null).ToList();

    /// <summary>
    /// Expects a path that starts with Prefix, since the slice below removes that many characters
    /// without looking. Each refusal returns before Store, so a rejected request leaves no folder
    /// and takes no number.
    /// </summary>
    public async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        // "/api/42/envelope/" becomes ["42", "envelope"]; dropping empty entries makes the
        // trailing slash optional.
        var parts = path[Prefix.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[1] != "envelope" || !parts[0].All(char.IsAsciiLetterOrDigit))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            await InboxPage.WriteEnvelopes(ctx, Received);
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!Authorized(ctx.Request))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await ctx.Response.WriteAsync("The X-Sentry-Auth header does not carry the key this server was started with.");
            return;
        }
        byte[] body;
        try
        {
            body = await ReadBody(ctx.Request);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("The body could not be read: " + e.Message);
            return;
        }
        List<EnvelopeItem> items;
        string? eventId;
        try
        {
            (eventId, items) = Parse(body);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("The body is not an envelope: " + e.Message);
            return;
        }
        var stored = Store(parts[0], eventId, items, body);
        Console.WriteLine($"[envelope] #{stored.Seq} project {stored.Project}: {string.Join(", ", items.Select(i => i.FileName ?? i.Type))}");
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(eventId == null ? "{}" : "{\"id\":\"" + eventId + "\"}");
    }

    private bool Authorized(HttpRequest request)
    {
        var header = request.Headers["X-Sentry-Auth"].ToString();
        // The header is a comma-separated list, such as "Sentry sentry_version=7, sentry_key=abc".
        // With the scheme word removed, each trimmed pair is split at its first "=" only, so a key
        // that itself contains "=" stays whole.
        foreach (var pair in header.Replace("Sentry ", "", StringComparison.Ordinal).Split(','))
        {
            var kv = pair.Trim().Split('=', 2);
            if (kv.Length == 2 && kv[0] == "sentry_key" && kv[1] == _key)
            {
                return true;
            }
        }
        return request.Query["sentry_key"].ToString() == _key;
    }

    private static async Task<byte[]> ReadBody(HttpRequest request)
    {
        var raw = new MemoryStream();
        await request.Body.CopyToAsync(raw);
        // Copying leaves the position at the end; without the rewind the loop below would read
        // nothing.
        raw.Position = 0;
        var encoding = request.Headers.ContentEncoding.ToString();
        Stream source = encoding.Contains("gzip", StringComparison.OrdinalIgnoreCase) ? new GZipStream(raw, CompressionMode.Decompress) : raw;
        var result = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await source.ReadAsync(buffer)) > 0)
        {
            result.Write(buffer, 0, n);
            // Checked after every chunk, so a small gzip body that expands hugely stops at most
            // one buffer past the limit. A body of exactly MaxBody bytes passes. Handle turns the
            // exception into a 400.
            if (result.Length > MaxBody)
            {
                throw new InvalidDataException($"the body is larger than {MaxBody} bytes");
            }
        }
        return result.ToArray();
    }

    /// <summary>Split an envelope into its items: a header line, then per item a header line and its payload (of "length" bytes, else up to the next line break).</summary>
    internal static (string? EventId, List<EnvelopeItem> Items) Parse(byte[] body)
    {
        var pos = 0;
        // A JSON null or array here ends as a FormatException, and text that is not JSON,
        // including an empty body, as a JsonException; Handle answers 400 to both.
        var header = JsonNode.Parse(Line(body, ref pos)) as JsonObject ?? throw new FormatException("the envelope header is not a JSON object");
        var eventId = header["event_id"]?.GetValue<string>();
        var items = new List<EnvelopeItem>();
        while (pos < body.Length)
        {
            var line = Line(body, ref pos);
            if (line.Length == 0)
            {
                continue;
            }
            var itemHeader = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("an item header is not a JSON object");
            var type = itemHeader["type"]?.GetValue<string>() ?? throw new FormatException("an item has no type");
            byte[] payload;
            if (itemHeader["length"] is JsonValue lv && lv.TryGetValue<long>(out var length))
            {
                // Compared with the bytes left, not the whole body: with 100 bytes and pos at 40,
                // a length of 60 is accepted and 61 refused. This bound also makes the casts to
                // int below lossless.
                if (length < 0 || length > body.Length - pos)
                {
                    throw new FormatException("an item is longer than the envelope");
                }
                payload = body.AsSpan(pos, (int)length).ToArray();
                pos += (int)length;
                // The line break after a counted payload is a separator outside "length", and may
                // be missing.
                if (pos < body.Length && body[pos] == (byte)'\n')
                {
                    pos++;
                }
            }
            else
            {
                payload = Encoding.UTF8.GetBytes(Line(body, ref pos));
            }
            items.Add(new EnvelopeItem(type, itemHeader["filename"]?.GetValue<string>(), itemHeader["content_type"]?.GetValue<string>(), payload));
        }
        // The envelope header's id wins; only when it is absent is the event's own "event_id"
        // used.
        if (eventId == null && items.FirstOrDefault(i => i.Type == "event") is { } ev && JsonNode.Parse(ev.Data)?["event_id"] is JsonValue id)
        {
            eventId = id.GetValue<string>();
        }
        // Events and the HTML page read a non-null id as "holds an event", so an id that came with
        // other items only is dropped.
        if (!items.Exists(i => i.Type == "event"))
        {
            eventId = null;
        }
        return (eventId, items);
    }

    private static string Line(byte[] body, ref int pos)
    {
        var end = Array.IndexOf(body, (byte)'\n', pos);
        if (end < 0)
        {
            end = body.Length;
        }
        var text = Encoding.UTF8.GetString(body, pos, end - pos);
        // Steps over the line break but not past the end: in "ab\ncd" pos goes 0, 3, 5, not 6, so
        // the next search still starts within the array's bounds.
        pos = Math.Min(body.Length, end + 1);
        return text;
    }

    /// <summary>
    /// Runs wholly under the lock so that two requests can't take the same number or folder. The
    /// list grows only after the files are written; a failed write therefore leaves nothing in
    /// Received, and the next envelope takes the same number.
    /// </summary>
    private ReceivedEnvelope Store(string project, string? eventId, List<EnvelopeItem> items, byte[] body)
    {
        lock (_received)
        {
            var seq = _received.Count + 1;
            var folder = Path.Combine(_folder, seq.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "envelope"), body);
            var n = 0;
            foreach (var item in items)
            {
                n++;
                // SafeFileName refuses "event.json" and "envelope", so an attachment can't take
                // the place of those files. A second item of type "session" with no usable name is
                // stored as "item-2-session.json".
                var name = item.Type == "event" ? "event.json" : InboxPage.SafeFileName(item.FileName) ?? $"item-{n}-{item.Type}.json";
                File.WriteAllBytes(Path.Combine(folder, name), item.Data);
            }
            var received = new ReceivedEnvelope(seq, project, eventId, items, folder);
            _received.Add(received);
            return received;
        }
    }
}
