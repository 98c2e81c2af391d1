/*
 * Tests the development server's command line, file serving, zip download, log sink and WebSocket
 * rooms against a host running in the test process. InitializeAsync lays out a small content
 * folder and a scripts folder, and starts the server on a free port; DisposeAsync stops it before
 * the folder is deleted. A file beside the served folders acts as a marker that must not appear in
 * an answer. HTTP tests use the shared client, the path tests write raw TCP, and the WebSocket
 * tests go through ConnectAsync and ReceiveAsync.
 */
using System.IO.Compression;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using DevServer;

namespace Tools.Tests.DevServer;

public sealed class DevServerTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for each wait on a socket or a condition, so a missing answer fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(10);
    private readonly TempDir _root = new("kel-devserver-");
    private readonly HttpClient _http = new();
    private DevServerHost _host = null!;

    private string Content => Path.Combine(_root.Path, "content");
    private string Scripts => Path.Combine(_root.Path, "scripts");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Content, "pack", "sub"));
        Directory.CreateDirectory(Scripts);
        File.WriteAllText(Path.Combine(Content, "version.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(Content, "pack", "a.txt"), "A");
        File.WriteAllText(Path.Combine(Content, "pack", "sub", "b.txt"), "B");
        File.WriteAllText(Path.Combine(Scripts, "dev.json"), "{\"dev\":true}");
        // Lies in the parent of both served folders. Its text, "outside", is what the path tests
        // look for in the answers.
        File.WriteAllText(Path.Combine(_root.Path, "secret.txt"), "outside");
        var options = DevServerOptions.Parse(["--port", "0", "--content", Content, "--scripts", Scripts], out var error);
        Assert.Null(error);
        _host = await DevServerHost.StartAsync(options!);
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _http.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the error it must produce. 70000 is a
    /// number, but it is above 65535, the highest port, and is refused with the same message as
    /// "x".
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "--port" },
        { ["--port", "x", "--content", "."], "not a number" },
        { ["--port", "70000", "--content", "."], "not a number" },
        { ["--port", "1"], "--content" },
        { ["--port", "1", "--content", "/no/such/folder"], "does not exist" },
        { ["--port", "1", "--content", ".", "--scripts", "/no/such/folder"], "does not exist" },
        { ["--port", "1", "--content", ".", "--address", "localhost"], "not an IP address" },
        { ["--content"], "needs a value" },
        { ["--verbose"], "Unknown option" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_explained(string[] args, string hint)
    {
        // Failure is signalled by a null result together with the error text; nothing is thrown.
        Assert.Null(DevServerOptions.Parse(args, out var error));
        Assert.Contains(hint, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_binds_loopback_unless_asked()
    {
        // The content folder "." is used because it exists wherever the test runs, so parsing gets
        // past the folder check.
        Assert.Equal(IPAddress.Loopback, DevServerOptions.Parse(["--port", "0", "--content", "."], out _)!.Address);
        Assert.Equal("127.0.0.1", _host.BaseAddress.Host);
        // Help is accepted alone, although the port and content options are otherwise required.
        Assert.True(DevServerOptions.Parse(["--help"], out _)!.Help);
    }

    [Theory]
    [InlineData("/content/version.txt", HttpStatusCode.OK, "1.0.0")]
    [InlineData("/content/pack/sub/b.txt", HttpStatusCode.OK, "B")]
    [InlineData("/scripts/dev.json", HttpStatusCode.OK, "{\"dev\":true}")]
    [InlineData("/content/missing.txt", HttpStatusCode.NotFound, "")]
    [InlineData("/zip/missing", HttpStatusCode.NotFound, "")]
    public async Task Files_are_served_from_their_folders(string path, HttpStatusCode status, string body)
    {
        using var response = await _http.GetAsync(_host.Url(path));

        Assert.Equal(status, response.StatusCode);
        // The body is compared for successful answers only, so the empty strings in the 404 rows
        // are not checked.
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }
    }

    // Sent raw: a client library would tidy the dot segments away, and the server itself resolves "..";
    // what is left to refuse is a backslash, which is a separator where the server may run on Windows.
    [Theory]
    [InlineData("/content/..\\secret.txt")]
    [InlineData("/content/pack/..%5C..%5Csecret.txt")]
    [InlineData("/scripts/..\\content\\version.txt")]
    [InlineData("/zip/..\\")]
    [InlineData("/zip/pack/..%5C..")]
    [InlineData("/zip//etc")]
    public async Task Nothing_outside_the_served_folders_is_reachable(string rawPath)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(_host.BaseAddress.Host, _host.BaseAddress.Port).WaitAsync(Cap);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer. Without it the
        // read to the end below would wait on a kept-alive connection until the time limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + rawPath + " HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(Cap);

        // The answer must be a plain 404, and the marker text is checked as well, in case a file's
        // content came along with it.
        Assert.StartsWith("HTTP/1.1 404", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("outside", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_content_folder_downloads_as_one_zip()
    {
        var bytes = await _http.GetByteArrayAsync(_host.Url("/zip/pack"));

        using var zip = new ZipArchive(new MemoryStream(bytes));
        // Entry names are relative to the requested folder, so "pack/" does not appear, and they
        // use forward slashes. The order is checked too: a.txt comes before sub/b.txt.
        Assert.Equal(["a.txt", "sub/b.txt"], zip.Entries.Select(e => e.FullName));
        using var reader = new StreamReader(zip.GetEntry("sub/b.txt")!.Open());
        Assert.Equal("B", reader.ReadToEnd());
    }

    [Fact]
    public async Task Log_posts_are_kept_and_listed()
    {
        // JSON that itself holds an ampersand and escaped quotes. The ampersand would split the
        // form field if it were not encoded, so this shows that the value survives the form
        // encoding and the listing.
        var record = "{\"uid\":\"1\",\"logError\":\"boom & \\\"quoted\\\"\"}";
        using (var post = await _http.PostAsync(_host.Url("/log"), new FormUrlEncodedContent([new("logStr", record)])))
        {
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }
        // A form without a logStr field is refused. The exact comparison with a single record
        // below also proves that it was not stored.
        using (var bad = await _http.PostAsync(_host.Url("/log"), new FormUrlEncodedContent([new("other", "x")])))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        Assert.Equal([record], _host.Logs.Posts);
        var listing = await _http.GetStringAsync(_host.Url("/log"));
        Assert.Equal([record], JsonSerializer.Deserialize<string[]>(listing)!);
        // Written for a person: quotes and ampersands as text, not \u0022-style escapes.
        Assert.Contains("boom & ", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("\\u00", listing, StringComparison.Ordinal);
    }

    private async Task<ClientWebSocket> ConnectAsync(string path)
    {
        var ws = new ClientWebSocket();
        // ClientWebSocket accepts ws and wss addresses, not http, so the scheme of the host's URL
        // is swapped.
        await ws.ConnectAsync(new Uri(_host.Url(path).Replace("http://", "ws://", StringComparison.Ordinal)), CancellationToken.None).WaitAsync(Cap);
        return ws;
    }

    /// <summary>
    /// Reads one message through the server's own ChatRoom helper and decodes it as UTF-8. The
    /// buffer of 64 bytes is deliberately smaller than the long echo message: 3000 bytes need at
    /// least 47 reads, which the helper has to join. The bytes must not be null, or GetString
    /// throws.
    /// </summary>
    private static async Task<(WebSocketMessageType, string)> ReceiveAsync(ClientWebSocket ws)
    {
        var (type, bytes) = await ChatRoom.ReceiveMessageAsync(ws, new byte[64], CancellationToken.None).WaitAsync(Cap);
        return (type, Encoding.UTF8.GetString(bytes!));
    }

    [Fact]
    public async Task The_echo_answers_each_message_as_it_came()
    {
        using var ws = await ConnectAsync("/ws/echo");
        var big = new string('x', 3000);

        // Both messages are sent before either answer is read, so the checks cover their order as
        // well as the type of each, binary or text.
        await ws.SendAsync(Encoding.UTF8.GetBytes("hi"), WebSocketMessageType.Binary, true, CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes(big), WebSocketMessageType.Text, true, CancellationToken.None);

        Assert.Equal((WebSocketMessageType.Binary, "hi"), await ReceiveAsync(ws));
        Assert.Equal((WebSocketMessageType.Text, big), await ReceiveAsync(ws));
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(Cap);
    }

    [Fact]
    public async Task The_chat_room_broadcasts_to_every_client()
    {
        using var alice = await ConnectAsync("/ws/chat");
        using var bob = await ConnectAsync("/ws/chat");
        // A finished handshake on the client does not prove that the room has added it yet.
        // Without this wait the message could go out before bob is counted, and his receive would
        // time out.
        Assert.True(SpinWait.SpinUntil(() => _host.Chat.Count == 2, Cap));

        await alice.SendAsync(Encoding.UTF8.GetBytes("hello room"), WebSocketMessageType.Binary, true, CancellationToken.None);

        // The sender is one of the receivers: alice gets her own message back.
        Assert.Equal((WebSocketMessageType.Binary, "hello room"), await ReceiveAsync(alice));
        Assert.Equal((WebSocketMessageType.Binary, "hello room"), await ReceiveAsync(bob));

        await bob.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(Cap);
        // Waits until the room has dropped bob, so the next message tests a broadcast after a
        // departure and not a race with it.
        Assert.True(SpinWait.SpinUntil(() => _host.Chat.Count == 1, Cap));
        await alice.SendAsync(Encoding.UTF8.GetBytes("anyone?"), WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal((WebSocketMessageType.Binary, "anyone?"), await ReceiveAsync(alice));
    }
}
