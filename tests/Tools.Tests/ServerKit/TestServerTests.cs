/*
 * Exercises the in-process HTTP test server over real loopback connections: request recording,
 * folder serving, injected transfer faults, metered bodies, shutdown, WebSockets and TLS. Each
 * test starts its own server with the routes it needs and talks to it through the shared client
 * field. xUnit builds a new instance of the class per test, so the client and the temporary folder
 * are not shared between tests, and Dispose releases both afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using ServerKit;

namespace Tools.Tests.ServerKit;

public sealed class TestServerTests : IDisposable
{
    /// <summary>
    /// Upper bound for waits that could otherwise hang, so a server that stops answering fails the
    /// test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    private readonly TempDir _dir = new("kel-serverkit-");
    private readonly HttpClient _client = new() { Timeout = Cap };

    public void Dispose()
    {
        _client.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Binds_loopback_on_a_free_port_and_records_requests()
    {
        await using var server = await TestServer.StartAsync(r => r.Map("/hello", Faults.Text("hi")));
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);

        Assert.Equal("hi", await _client.GetStringAsync(server.Url("/hello?x=1")));
        // GetStringAsync throws on a 404, so the missing path goes through GetAsync, which hands
        // back the status.
        using var missing = await _client.GetAsync(server.Url("/nothing"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The log keeps arrival order, so index 0 is the /hello request. Its query is recorded
        // apart from the path, with the leading "?", and the count matches on the path alone.
        var first = server.Requests[0];
        Assert.Equal(("GET", "/hello", "?x=1"), (first.Method, first.Path, first.Query));
        Assert.Equal(1, server.CountRequests("/hello"));
    }

    [Fact]
    public async Task Serves_folder_with_head_and_ranges_but_nothing_outside_it()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "pub", "sub"));
        await File.WriteAllTextAsync(Path.Combine(_dir.Path, "pub", "sub", "a.txt"), "0123456789");
        // Placed beside the mapped pub folder, not in it, so a single ".." from the mapped root
        // would reach it.
        await File.WriteAllTextAsync(Path.Combine(_dir.Path, "secret.txt"), "no");
        await using var server = await TestServer.StartAsync(r => r.MapFolder("/files", Path.Combine(_dir.Path, "pub")));

        Assert.Equal("0123456789", await _client.GetStringAsync(server.Url("/files/sub/a.txt")));

        // A HEAD response carries no body, so the length of 10 can only come from the header.
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("/files/sub/a.txt")));
        Assert.Equal(10, head.Content.Headers.ContentLength);

        using var range = new HttpRequestMessage(HttpMethod.Get, server.Url("/files/sub/a.txt"));
        // Sent as "bytes=4-", from offset 4 to the end: 6 of the 10 bytes, "456789".
        range.Headers.Range = new RangeHeaderValue(4, null);
        using var partial = await _client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("456789", await partial.Content.ReadAsStringAsync());

        // The client folds plain ".." segments before sending, so the first path goes out as
        // /secret.txt. An encoded slash (%2f) stays encoded on the wire, which leaves the decoding
        // of the last path to the server; from pub/sub it would climb two levels to secret.txt.
        foreach (var escape in new[] { "/files/../secret.txt", "/files/%2e%2e/secret.txt", "/files/sub/..%2f..%2fsecret.txt" })
        {
            using var response = await _client.GetAsync(server.BaseAddress.AbsoluteUri.TrimEnd('/') + escape);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task Faults_break_the_transfer_the_way_they_say()
    {
        var body = Encoding.ASCII.GetBytes("abcdefghij");
        await using var server = await TestServer.StartAsync(r => r
            .Map("/truncated", Faults.Truncated(body, 4))
            .Map("/reset", Faults.Reset())
            .Map("/long", Faults.WrongContentLength(body, 20))
            .Map("/corrupt", Faults.CorruptByte(body, 2))
            .Map("/500", Faults.Status(500, "boom"))
            .Map("/seq", Faults.Sequence(Faults.Status(503), Faults.Text("ok"))));

        // GetByteArrayAsync reads the whole body, so faults that strike after the headers surface
        // here too. /long declares 20 bytes but has only 10 to send, so the client sees the body
        // end early.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(server.Url("/truncated")));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(server.Url("/reset")));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(server.Url("/long")));
        var corrupt = await _client.GetByteArrayAsync(server.Url("/corrupt"));
        // Corruption leaves the length intact, so the transfer succeeds and only the content
        // differs: index 2, "c" (0x63), arrives as 0x9C.
        Assert.Equal([.. body[..2], (byte)(body[2] ^ 0xFF), .. body[3..]], corrupt);

        using var error = await _client.GetAsync(server.Url("/500"));
        Assert.Equal((HttpStatusCode)500, error.StatusCode);
        Assert.Equal("boom", await error.Content.ReadAsStringAsync());

        // Awaited one after the other, because the expected statuses depend on which request takes
        // the first step of the sequence.
        using var first = await _client.GetAsync(server.Url("/seq"));
        using var second = await _client.GetAsync(server.Url("/seq"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK), (first.StatusCode, second.StatusCode));
    }

    [Fact]
    public async Task Metered_body_flows_only_as_released()
    {
        var body = Encoding.ASCII.GetBytes("0123456789");
        var tap = new Tap();
        await using var server = await TestServer.StartAsync(r => r.Map("/drip", Faults.Metered(body, tap)));

        // Without ResponseHeadersRead this call would buffer the whole body and wait for bytes
        // that are released only further down.
        using var response = await _client.GetAsync(server.Url("/drip"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(10, response.Content.Headers.ContentLength);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[10];

        tap.Release(3);
        // Waiting for the send before reading makes the counts exact: only 3 bytes are released,
        // so the read cannot return more than 3.
        await tap.WhenSent(3).WaitAsync(Cap);
        Assert.Equal(3, await stream.ReadAtLeastAsync(buffer, 3));
        Assert.Equal(3, tap.Sent);

        // Lifts the limit, so the remaining 10 - 3 = 7 bytes arrive and are stored behind the
        // first three.
        tap.Open();
        Assert.Equal(7, await stream.ReadAtLeastAsync(buffer.AsMemory(3), 7));
        Assert.Equal("0123456789", Encoding.ASCII.GetString(buffer));
    }

    [Fact]
    public async Task Stalled_requests_do_not_hold_dispose()
    {
        // Not declared with "await using", because disposing the server is the step under test.
        var server = await TestServer.StartAsync(r => r
            .Map("/stall", Faults.StallBeforeHeaders())
            .Map("/half", Faults.StallAfter(new byte[100], 10)));
        // Left unawaited on purpose: no headers come, so awaiting here would block until the
        // client's timeout.
        var stalled = _client.GetAsync(server.Url("/stall"));
        using var half = await _client.GetAsync(server.Url("/half"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(100, half.Content.Headers.ContentLength);

        await server.DisposeAsync().AsTask().WaitAsync(Cap);
        // The pending request has to end as a broken connection. Running into the client's timeout
        // would throw TaskCanceledException, which this assertion does not accept.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => stalled);
    }

    [Fact]
    public async Task Handlers_can_accept_WebSockets()
    {
        await using var server = await TestServer.StartAsync(r => r.Map("/ws", async ctx =>
        {
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64];
            var got = await socket.ReceiveAsync(buffer, ctx.RequestAborted);
            await socket.SendAsync(buffer.AsMemory(0, got.Count), System.Net.WebSockets.WebSocketMessageType.Binary, true, ctx.RequestAborted);
            await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye", ctx.RequestAborted);
        }));
        using var client = new System.Net.WebSockets.ClientWebSocket();
        // The client's timeout field does not apply to a ClientWebSocket, so the waits are capped
        // explicitly.
        await client.ConnectAsync(new Uri(server.Url("/ws").Replace("http:", "ws:")), CancellationToken.None).WaitAsync(Cap);
        await client.SendAsync("ping"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
        var reply = new byte[64];
        var result = await client.ReceiveAsync(reply, CancellationToken.None).WaitAsync(Cap);
        Assert.Equal("ping", Encoding.ASCII.GetString(reply, 0, result.Count));
    }

    [Fact]
    public async Task Https_with_the_SelfSignedCertificate_is_refused_by_a_validating_client()
    {
        await using var server = await TestServer.StartAsync(r => r.Map("/x", Faults.Text("secret")), new TestServerOptions { Https = true });
        Assert.Equal("https", server.BaseAddress.Scheme);

        var refused = await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetStringAsync(server.Url("/x")));
        // The inner exception separates a failed TLS handshake from other failures, such as a
        // refused connection, which also arrive as HttpRequestException.
        Assert.IsType<AuthenticationException>(refused.InnerException);

        // The same server answers a client that pins its certificate, so the refusal above is the certificate's doing.
        using var pinned = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == server.Certificate!.Thumbprint,
        });
        Assert.Equal("secret", await pinned.GetStringAsync(server.Url("/x")));
    }
}
