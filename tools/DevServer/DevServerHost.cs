using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using ServerKit;

namespace DevServer;

/// <summary>
/// The development server: the content release under /content/, the developer script folder under
/// /scripts/, zip downloads of content folders under /zip/, a WebSocket echo (/ws/echo) and chat room
/// (/ws/chat), and the log collection endpoint (/log: POST a form with "logStr", GET lists what arrived).
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly TestServer _server;

    // The listing is read by a person: quotes, angle brackets and non-Latin text stay as they are
    // rather than as \u0022-style escapes. It is served as JSON, never embedded in HTML.
    private static readonly JsonSerializerOptions ListingJson = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    private DevServerHost(TestServer server, DevServerOptions options)
    {
        _server = server;
        Options = options;
        MakeSinks();
    }

    /// <summary>The options it runs with.</summary>
    public DevServerOptions Options { get; }

    /// <summary>The log posts kept for inspection.</summary>
    public LogCollector Logs { get; } = new();

    /// <summary>The error events received at /api/&lt;project&gt;/envelope/.</summary>
    public EnvelopeSink Envelopes { get; private set; } = null!;

    /// <summary>The user reports received at /user-report.</summary>
    public UserReportSink UserReports { get; private set; } = null!;

    /// <summary>The chat room behind /ws/chat.</summary>
    public ChatRoom Chat { get; } = new();

    /// <summary>The address it listens on, ending in "/".</summary>
    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>The absolute URL of <paramref name="path"/>.</summary>
    public string Url(string path) => _server.Url(path);

    /// <summary>Start listening.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        DevServerHost? host = null;
        // Only a few recent requests are recorded: a development session may run for hours.
        var server = await TestServer.StartAsync(
            r => Routes(r, options, () => host!),
            new TestServerOptions { Address = options.Address, Port = options.Port, MaxRecords = 100, MaxRecordedBody = 1024 }).ConfigureAwait(false);
        host = new DevServerHost(server, options);
        return host;
    }

    private void MakeSinks()
    {
        Envelopes = new EnvelopeSink(Options.Inbox, Options.SentryKey);
        UserReports = new UserReportSink(Options.Inbox);
    }

    /// <summary>The endpoints, for the start-up message.</summary>
    public string Describe()
    {
        var ws = BaseAddress.AbsoluteUri.Replace("http://", "ws://", StringComparison.Ordinal);
        var text = new StringBuilder();
        text.AppendLine("Development server listening on " + BaseAddress);
        text.AppendLine("  content release   " + Url("/content/") + "  (from " + Options.Content + ")");
        var platforms = PlatformFolders(Options.Content);
        foreach (var platform in platforms)
        {
            text.AppendLine("  for the Player    --content-url " + ContentUrl(platform));
        }
        if (platforms.Count == 0)
        {
            text.AppendLine("  (the content folder has no platform folder with a version.txt: point --content at the folder the content build's --release wrote)");
        }
        if (Options.Scripts != null)
        {
            text.AppendLine("  developer scripts " + Url("/scripts/") + "  (from " + Options.Scripts + ")");
            text.AppendLine("  for the Player    --dev-scripts " + Url("/scripts/"));
        }
        text.AppendLine("  zip downloads     " + Url("/zip/") + "FOLDER  (a folder of the content release as one archive)");
        text.AppendLine("  WebSocket echo    " + ws + "ws/echo");
        text.AppendLine("  WebSocket chat    " + ws + "ws/chat");
        text.AppendLine("  log collection    " + Url("/log") + "  (POST a form with logStr; GET lists what arrived)");
        text.AppendLine("  error events      " + Url("/api/PROJECT/envelope/") + "  (DSN " + SentryDsn("PROJECT") + "; GET lists them)");
        text.AppendLine("  user reports      " + Url("/user-report") + "  (POST a report; GET lists them)");
        text.AppendLine("  inbox             " + Options.Inbox + "  (what the two sinks stored)");
        return text.ToString();
    }

    /// <summary>The DSN that points an error-reporting client at this server for <paramref name="project"/>.</summary>
    public string SentryDsn(string project) => "http://" + Options.SentryKey + "@" + BaseAddress.Authority + "/" + project;

    /// <summary>The URL the Player's <c>--content-url</c> takes for the release's <paramref name="platform"/> folder (such as "windows").</summary>
    public string ContentUrl(string platform) => Url("/content/" + Uri.EscapeDataString(platform) + "/");

    /// <summary>
    /// The platform folders of a content release: its subfolders that hold a "version.txt", in name order.
    /// The updater asks for the version list inside one of them, not at the release's top.
    /// </summary>
    public static IReadOnlyList<string> PlatformFolders(string content) =>
        Directory.EnumerateDirectories(content)
            .Where(d => File.Exists(Path.Combine(d, "version.txt")))
            .Select(Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <inheritdoc />
    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private static void Routes(RouteTable r, DevServerOptions options, Func<DevServerHost> host)
    {
        r.MapFolder("/content", options.Content);
        if (options.Scripts != null)
        {
            r.MapFolder("/scripts", options.Scripts);
        }
        r.MapPrefix("/zip", ctx => ServeZip(ctx, options.Content));
        r.Map("/ws/echo", Echo);
        r.Map("/ws/chat", async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            await host().Chat.JoinAsync(ws, Faults.GoneToken(ctx));
        });
        r.Map("/log", ctx => Log(ctx, host().Logs));
        r.MapPrefix(EnvelopeSink.Prefix, ctx => host().Envelopes.Handle(ctx));
        r.Map(UserReportSink.Route, ctx => host().UserReports.Handle(ctx));
        r.Map("/", ctx => Faults.Text(host().Describe())(ctx));
    }

    private static async Task Echo(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        var stop = Faults.GoneToken(ctx);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var (type, message) = await ChatRoom.ReceiveMessageAsync(ws, buffer, stop);
                if (type == WebSocketMessageType.Close || message == null)
                {
                    await ws.CloseOutputAsync(type == WebSocketMessageType.Close ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.MessageTooBig, "", stop);
                    return;
                }
                await ws.SendAsync(message, type, true, stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private static async Task Log(HttpContext ctx, LogCollector logs)
    {
        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(logs.Posts, ListingJson));
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("POST a form with the field logStr.");
            return;
        }
        var form = await ctx.Request.ReadFormAsync();
        if (!form.TryGetValue("logStr", out var logStr))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("The form has no field logStr.");
            return;
        }
        logs.Add(logStr.ToString());
        Console.WriteLine("[log] " + logStr);
        await ctx.Response.WriteAsync("ok");
    }

    // The folder named after /zip/, relative to the content release; nothing outside it is reachable.
    private static async Task ServeZip(HttpContext ctx, string content)
    {
        var relative = (ctx.Request.Path.Value ?? "")["/zip".Length..].Trim('/');
        var root = Path.GetFullPath(content);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = full == root || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (relative.Split('/', '\\').Contains("..") || Path.IsPathRooted(relative) || relative.Contains(':') || !inside || !Directory.Exists(full))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, true))
        {
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                zip.CreateEntryFromFile(file, Path.GetRelativePath(full, file).Replace('\\', '/'));
            }
        }
        ctx.Response.ContentType = "application/zip";
        ctx.Response.ContentLength = archive.Length;
        await ctx.Response.Body.WriteAsync(archive.GetBuffer().AsMemory(0, (int)archive.Length));
    }
}
