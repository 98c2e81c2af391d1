using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ServerKit;

/// <summary>
/// A small Kestrel server for tests and the development server: bound to 127.0.0.1 on a free port by default,
/// it reports its bound address, answers through a <see cref="RouteTable"/> that can change while it runs,
/// and records every request it receives.
/// </summary>
public sealed class TestServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private readonly TestServerOptions _options;
    private readonly List<(string Path, int Count, TaskCompletionSource Done)> _waiters = [];
    private int _disposed;

    private TestServer(WebApplication app, RouteTable routes, TestServerOptions options, X509Certificate2? certificate)
    {
        _app = app;
        Routes = routes;
        _options = options;
        Certificate = certificate;
    }

    /// <summary>The routes; add or replace handlers at any time.</summary>
    public RouteTable Routes { get; }

    /// <summary>The address the server is bound to, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The certificate served over HTTPS, or null for plain HTTP.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => _records.ToArray();

    /// <summary>Start a server. <paramref name="routes"/> may register handlers before the first request can arrive.</summary>
    public static async Task<TestServer> StartAsync(Action<RouteTable>? routes = null, TestServerOptions? options = null)
    {
        options ??= new TestServerOptions();
        var table = new RouteTable();
        routes?.Invoke(table);
        var certificate = options.Https ? options.Certificate ?? SelfSignedCertificate.Create() : null;

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.AddRoutingCore();
        // Stalled handlers end on stop; nothing should hold a test's dispose for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(options.Address, options.Port, listen =>
            {
                if (certificate != null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        var app = builder.Build();
        var server = new TestServer(app, table, options, certificate);
        // Handlers may accept WebSocket upgrades (ctx.WebSockets) as well as plain requests.
        app.UseWebSockets();
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    /// <summary>The absolute URL of <paramref name="pathAndQuery"/> on this server.</summary>
    public string Url(string pathAndQuery) => new Uri(BaseAddress, pathAndQuery.TrimStart('/')).AbsoluteUri;

    /// <summary>How many requests arrived for <paramref name="path"/> (query ignored).</summary>
    public int CountRequests(string path) => _records.Count(r => r.Path == (path.StartsWith('/') ? path : "/" + path));

    /// <summary>Completes once at least <paramref name="count"/> requests for <paramref name="path"/> have arrived (before their handlers run).</summary>
    public Task WhenRequestCount(string path, int count)
    {
        var p = path.StartsWith('/') ? path : "/" + path;
        lock (_waiters)
        {
            if (CountRequests(p) >= count)
            {
                return Task.CompletedTask;
            }
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((p, count, done));
            return done.Task;
        }
    }

    /// <summary>Forget the recorded requests.</summary>
    public void ClearRequests() => _records.Clear();

    private async Task HandleAsync(HttpContext ctx)
    {
        await RecordAsync(ctx).ConfigureAwait(false);
        var handler = Routes.Find(ctx.Request.Path.Value ?? "/");
        if (handler == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        try
        {
            await handler(ctx).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away or the server is stopping: nothing left to answer.
            ctx.Abort();
        }
    }

    private async Task RecordAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        var body = Array.Empty<byte>();
        if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            request.EnableBuffering();
            var buffer = new byte[_options.MaxRecordedBody];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(read), ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                read += n;
            }
            body = buffer.AsSpan(0, read).ToArray();
            request.Body.Position = 0;
        }
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString(), StringComparer.Ordinal);
        _records.Enqueue(new RequestRecord(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "", headers, body));
        while (_records.Count > _options.MaxRecords && _records.TryDequeue(out _))
        {
        }
        lock (_waiters)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (CountRequests(_waiters[i].Path) >= _waiters[i].Count)
                {
                    _waiters[i].Done.TrySetResult();
                    _waiters.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Stop the server; stalled handlers are released and their connections dropped.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Certificate?.Dispose();
    }

    /// <summary>Blocking form of <see cref="DisposeAsync"/> for fixtures that cannot await.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
