using Microsoft.AspNetCore.Http;
using ServerKit;

namespace Host.Tests.Update;

[Collection(EngineGlobalsCollection.Name)]
public sealed class HttpClientAsyncTests : IAsyncLifetime
{
    private static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly TempDir _dir = new();
    private readonly Tap _tap = new();
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        HttpClientAsync.Free();
        _server = await TestServer.StartAsync(r => r
            .Map("/file", Faults.Bytes(Body))
            .Map("/text", Faults.Text("hello"))
            .Map("/missing", Faults.Status(404))
            .Map("/padded", Faults.Bytes([.. "1.0.0\ngame/updater_u1.ab|x|1\n"u8, .. new byte[(16 << 20) + 1]], "text/plain"))
            .Map("/auth", Faults.AskForCredentials())
            .Map("/metered", Faults.Metered(Body, _tap))
            .Map("/short", async ctx =>
            {
                // No Content-Length (a chunked body): the caller's expected size is all there is to check against.
                await ctx.Response.Body.WriteAsync(Body.AsMemory(0, 900));
            }));
    }

    public async Task DisposeAsync()
    {
        _tap.Open();
        HttpClientAsync.Free();
        await _server.DisposeAsync();
        _console.Dispose();
        _dir.Dispose();
        _loop.Dispose();
    }

    [Fact]
    public void A_file_download_streams_to_disk_and_the_object_returns_to_the_pool()
    {
        var path = _dir.File("a/b/file.bin");
        var finished = false;
        var progress = new List<int>();
        HttpClientAsync? req = null;
        MainThread.Post(() =>
        {
            req = HttpClientAsync.Get(_server.Url("file"));
            _ = req.DownloadFile(path, Body.Length, () => finished = true, e => Assert.Fail(e), (read, size) => progress.Add(read));
        });

        _loop.StepUntil(() => finished);

        Assert.Equal(Body, File.ReadAllBytes(path));
        Assert.True(req!.isOver);
        Assert.Equal(Body.Length, progress[^1]);
        Assert.Equal(1, HttpClientAsync.PoolCount);
        Assert.Same(req, HttpClientAsync.Get("http://127.0.0.1/next"));
        Assert.False(req.isOver);
        Assert.Equal(0, req.ReadSize);
        Assert.Equal(3, req.Reconnect);
    }

    [Fact]
    public void A_text_answer_larger_than_a_version_list_may_be_is_refused()
    {
        HttpClientAsync? req = null;
        var finished = false;
        MainThread.Post(() =>
        {
            req = HttpClientAsync.Get(_server.Url("padded"), 30, 0);
            _ = req.Request(() => finished = true);
        });

        _loop.StepUntil(() => finished);

        Assert.True(req!.isHttpError);
        Assert.False(req.isOver);
        Assert.Equal("", req.Content);
    }

    [Fact]
    public void The_error_texts_show_the_address_without_user_info_or_secret_query_values()
    {
        string? failure = null;
        var finished = false;
        MainThread.Post(() =>
        {
            var url = "http://bob:pw-5151@127.0.0.1:1/x.bin?v=3&sig=s1gn3d";
            _ = HttpClientAsync.Get(url, 30, 0).Request(() => finished = true);
            _ = HttpClientAsync.Get(url, 30, 0).DownloadFile(_dir.File("x.bin"), 10, (_, _) => { }, null, e => failure = e);
        });

        _loop.StepUntil(() => finished && failure != null);

        Assert.Contains("http://127.0.0.1:1/x.bin?v=3&sig=***", failure, StringComparison.Ordinal);
        var lines = _console.With("[HttpClient]");
        Assert.Contains(lines, l => l.Text.Contains("http://127.0.0.1:1/x.bin?v=3&sig=***", StringComparison.Ordinal));
        Assert.All(lines.Select(l => l.Text).Append(failure!), t => Assert.False(t.Contains("pw-5151", StringComparison.Ordinal) || t.Contains("s1gn3d", StringComparison.Ordinal), t));
    }

    [Fact]
    public void A_server_asking_for_authentication_gets_no_credentials_nobody_configured()
    {
        var finished = false;
        MainThread.Post(() => _ = HttpClientAsync.Get(_server.Url("auth"), 30, 0).Request(() => finished = true));

        _loop.StepUntil(() => finished);

        Assert.Contains(_server.Requests, r => r.Path == "/auth");
        Assert.All(_server.Requests.Where(r => r.Path == "/auth"), r => Assert.False(r.Headers.ContainsKey("authorization"), r.Headers.GetValueOrDefault("authorization")));
    }

    [Fact]
    public void A_404_on_a_streamed_attempt_fails_at_once_and_writes_nothing()
    {
        var path = _dir.File("missing.bin");
        string? failure = null;
        HttpClientAsync? req = null;
        MainThread.Post(() =>
        {
            req = HttpClientAsync.Get(_server.Url("missing"));
            _ = req.DownloadFile(path, 10, (_, _) => { }, null, e => failure = e);
        });

        _loop.StepUntil(() => failure != null);

        Assert.True(req!.isHttpError);
        Assert.Equal("HttpStatusCode:NotFound", req.error);
        Assert.False(File.Exists(path));
        Assert.Equal(1, _server.CountRequests("missing"));
    }

    [Fact]
    public void A_short_file_is_retried_three_times_then_reported()
    {
        var path = _dir.File("short.bin");
        string? failure = null;
        MainThread.Post(() => _ = HttpClientAsync.DownloadFile(_server.Url("short"), path, 1000, null, e => failure = e));

        _loop.StepUntil(() => failure != null);

        var expected = string.Format("[HttpClient]  DownloadFile  File is not Completed: {0} , {1} \n{2}", 900, 1000, path);
        Assert.Equal(expected, failure);
        Assert.Equal(3, _console.With("[HttpClient]  DownloadFile  File is not Completed: 900 , 1000").Count);
        Assert.Equal(3, _server.CountRequests("short"));
    }

    [Fact]
    public void A_steady_trickle_is_never_cancelled_but_a_stall_is_cancelled_then_failed()
    {
        var path = _dir.File("metered.bin");
        HttpClientAsync? req = null;
        var blocks = new List<int>();
        MainThread.Post(() =>
        {
            req = HttpClientAsync.Get(_server.Url("metered"));
            _ = req.DownloadFile(path, Body.Length, (_, n) => { lock (blocks) { blocks.Add(n); } });
        });
        _loop.StepUntil(() => req != null && req.stat >= 1);

        // Three minutes of 20 bytes a second: every window sees progress.
        for (var second = 0; second < 180; second++)
        {
            var before = req!.ReadSize;
            _tap.Release(20);
            _loop.StepUntil(() => req.ReadSize > before);
            _loop.Clock.Advance(1);
            _loop.Step();
        }
        Assert.Empty(_console.With("[CheckTimeout] .."));
        Assert.False(req!.isDone);

        // Then nothing more: the first whole window without a byte (within two) cancels, and the attempt fails.
        _loop.Clock.Advance(61);
        _loop.Step();
        _loop.Clock.Advance(61);
        _loop.Step();
        _loop.StepUntil(() => req.isDone);

        Assert.Single(_console.With("[CheckTimeout] .. " + _server.Url("metered")));
        Assert.True(req.isHttpError);
        Assert.True(req.timeoutError);
        req.Dispose();
        Assert.Equal(0, HttpClientAsync.PoolCount);
    }

    [Fact]
    public void Request_reads_the_body_text_and_retries_a_dead_host_four_times()
    {
        HttpClientAsync? ok = null;
        var done = 0;
        MainThread.Post(() =>
        {
            ok = HttpClientAsync.Get(_server.Url("text"));
            _ = ok.Request(() => done++);
        });
        _loop.StepUntil(() => done == 1);
        Assert.Equal("hello", ok!.Content);
        Assert.True(ok.isOver);

        HttpClientAsync? dead = null;
        MainThread.Post(() =>
        {
            dead = HttpClientAsync.Get("http://127.0.0.1:1/nothing");
            _ = dead.Request(() => done++);
        });
        _loop.StepUntil(() => done == 2);

        Assert.True(dead!.isHttpError);
        Assert.Equal(3, _console.With("[HttpClient]  Request  Error: ").Count(e => e.Type == LogType.Warning));
        Assert.Single(_console.With("[HttpClient]  Request  Error: "), e => e.Type == LogType.Error);
    }

    [Fact]
    public void GetFileSize_answers_the_announced_length_or_the_status()
    {
        long? size = null;
        string? failure = null;
        MainThread.Post(() =>
        {
            _ = HttpClientAsync.Get(_server.Url("file")).GetFileSize(s => size = s);
            _ = HttpClientAsync.Get(_server.Url("missing")).GetFileSize(_ => { }, e => failure = e);
        });

        _loop.StepUntil(() => size != null && failure != null);

        Assert.Equal(Body.Length, size);
        Assert.Equal("HttpStatusCode:NotFound", failure);
    }

    [Fact]
    public void An_aborted_object_is_never_handed_out_again()
    {
        var first = HttpClientAsync.Get(_server.Url("file"));
        first.Abort();
        first.Dispose();

        Assert.NotSame(first, HttpClientAsync.Get(_server.Url("file")));
    }
}
