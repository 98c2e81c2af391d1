/*
 * Checks the retry, time-out, abort, logging and result rules of RetryableRequest by stepping its
 * routine directly, without a frame loop. Each test gets a fresh TestServer, so request counts
 * start at zero, and Timed puts the request on a ManualClock that moves only where a test advances
 * it. Most tests go through RunByHand, which steps the routine and blocks on network activity in
 * between, while the timing tests call MoveNext themselves and advance the clock between steps.
 * Server faults such as a stall, an error status or a metered body supply the failures, and
 * ConsoleCapture shows what was logged for an address.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Networking;
using ServerKit;
using WebRequest = Engine.Networking.WebRequest;

namespace Host.Tests.Update;

public sealed class RetryableRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Wall-clock limit for waits on real network work; the time-outs under test run on the manual
    /// clock instead.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The two last characters take three bytes each in UTF-8, so the body is 20 bytes but 16
    /// characters. A size counted in characters would fail the FileSize checks.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("version 1.2.3\n内容");
    private readonly string _dir = Directory.CreateTempSubdirectory("retryreq-").FullName;
    private readonly ManualClock _clock = new(1000);
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r
            .Map("/file.txt", Faults.Bytes(Body, "text/plain"))
            .Map("/stall", Faults.StallBeforeHeaders())
            .Map("/404", Faults.Status(404))
            .Map("/500", Faults.Status(500))
            .Map("/form", async ctx =>
            {
                // Echoes the decoded fields as key:value pairs, so the answer proves that the
                // server could parse the posted form.
                var form = await ctx.Request.ReadFormAsync();
                var text = Encoding.UTF8.GetBytes(string.Join("&", form.Select(f => f.Key + ":" + f.Value)));
                await Faults.Bytes(text)(ctx);
            }));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The limit is 5 s plus retryAddTimeout for each earlier attempt. With 2 the limits are 5, 7
    /// and 9, and as the clock moves in steps of 0.5 they are first exceeded at 5.5, 7.5 and 9.5.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 5.5, 5.5, 5.5 })]
    [InlineData(2f, new[] { 5.5, 7.5, 9.5 })]
    public async Task Silent_server_costs_three_attempts_of_growing_silence_then_one_warning(float retryAddTimeout, double[] silences)
    {
        var url = _server.Url("/stall?add=" + retryAddTimeout);
        using var console = new ConsoleCapture();
        var starts = new List<double>();
        // The factory runs once per attempt, so recording the clock inside it gives the start time
        // of each one.
        var request = Timed(new RetryableRequest(url, 3, 5, u => { starts.Add(_clock.Now); return WebRequest.Get(u); }, 0, retryAddTimeout));
        var finished = 0;

        var routine = request.Start(() => finished++);
        var running = routine.MoveNext();
        while (running)
        {
            // Time moves only once the server holds every attempt made so far, so each one is a real, silent exchange.
            await _server.WhenRequestCount("/stall", starts.Count).WaitAsync(Cap);
            _clock.Advance(0.5);
            running = routine.MoveNext();
        }
        // The end of the run closes the last interval: three attempts need four marks. Without
        // growth they are 1000, 1005.5, 1011 and 1016.5. Halves are exact in binary, so the
        // differences can be compared without a tolerance.
        starts.Add(_clock.Now);

        Assert.Equal(silences, starts.Zip(starts.Skip(1), (a, b) => b - a));
        Assert.Equal(3, _server.CountRequests("/stall"));
        Assert.Equal(1, finished);
        Assert.Equal("timeout", request.error);
        Assert.True(request.isHttpError);
        Assert.False(request.isDone);
        Assert.Null(request.getText());
        // Three timed-out attempts leave one line, a warning rather than an error. It carries the
        // engine's abort text, while request.error reads "timeout".
        var line = Assert.Single(console.With(url));
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Equal("[RetryableRequest] request url timeout cancel : \n" + url + "\n" + WebRequestError.Aborted, line.Text);
    }

    /// <summary>
    /// Each row holds the path, the error text expected from the engine and the status code.
    /// </summary>
    public static TheoryData<string, string, long> HttpFailures => new()
    {
        { "/404", "HTTP/1.1 404 Not Found", 404 },
        { "/500", "HTTP/1.1 500 Internal Server Error", 500 },
    };

    [Theory]
    [MemberData(nameof(HttpFailures))]
    public void Http_errors_are_retried_and_only_the_last_is_logged(string path, string engineError, long code)
    {
        var url = _server.Url(path);
        using var console = new ConsoleCapture();
        var request = Timed(RetryableRequest.Get(url));
        var finished = 0;

        RunByHand(request, request.Start(() => finished++));

        // Three is the default number of attempts. The clock stands still here, so none of them
        // can end by time-out.
        Assert.Equal(3, _server.CountRequests(path));
        Assert.Equal((engineError, code, 1), (request.error, request.responseCode, finished));
        Assert.False(request.isDone);
        Assert.Equal([("[RetryableRequest] request url error : \n" + url + "\n" + engineError, LogType.Error)], console.With(url));
    }

    [Fact]
    public void The_error_line_shows_the_address_without_user_info_or_secret_query_values()
    {
        var url = _server.Url("/404").Replace("http://", "http://bob:pw-4242@", StringComparison.Ordinal) + "?lang=en&access_token=tk-77";
        using var console = new ConsoleCapture();
        var request = Timed(RetryableRequest.Get(url));

        RunByHand(request, request.Start());

        // Searched by the message's opening words, because the logged address differs from the
        // requested one and a search for url would find nothing.
        var line = Assert.Single(console.With("[RetryableRequest] request url error"));
        Assert.Equal("[RetryableRequest] request url error : \n" + _server.Url("/404") + "?lang=en&access_token=***\nHTTP/1.1 404 Not Found", line.Text);
    }

    [Fact]
    public void Later_attempt_that_succeeds_leaves_no_error_and_uses_the_retry_pause()
    {
        // The first request gets a 503, the second the body.
        _server.Routes.Map("/flaky", Faults.Sequence(Faults.Status(503), Faults.Bytes(Body)));
        var url = _server.Url("/flaky");
        using var console = new ConsoleCapture();
        var request = Timed(RetryableRequest.Get(url, retryInterval: 3));
        var routine = request.Start();

        // As a frame routine: the pause after the failure is a nested routine that waits 3 s of real time.
        var stack = new Stack<IEnumerator>([routine]);
        var watch = Stopwatch.StartNew();
        var pauseFrames = 0;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            // A finished nested routine is popped and its parent resumes in the next pass, without
            // counting a frame or moving the clock.
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                // The pause is yielded before the next attempt is sent, so the server still holds
                // only the failed request.
                Assert.Equal(1, _server.CountRequests("/flaky"));
            }
            if (stack.Count > 1)
            {
                pauseFrames++;
                _clock.Advance(1);
            }
            else
            {
                request.req?.WaitForActivity(TimeSpan.FromSeconds(1));
            }
            Assert.True(watch.Elapsed < Cap);
        }

        // The yield that hands over the nested routine counts as one frame, and the nested routine
        // itself yields three more times while the clock moves 1 s per frame.
        Assert.Equal(4, pauseFrames);
        Assert.Equal(2, _server.CountRequests("/flaky"));
        Assert.True(request.isDone);
        // Success on a later attempt must clear what the failed one left behind.
        Assert.Null(request.error);
        Assert.Equal(Body, request.getBytes());
        Assert.Equal(200, request.responseCode);
        Assert.Empty(console.With(url));
    }

    [Fact]
    public void Steady_trickle_is_never_cut_off_while_silence_is()
    {
        var body = Enumerable.Range(0, 60).Select(i => (byte)('a' + i % 26)).ToArray();
        var steady = new Tap();
        var stalling = new Tap();
        _server.Routes.Map("/steady", Faults.Metered(body, steady)).Map("/stalling", Faults.Metered(body, stalling));

        // One byte a second for a minute with a 5 s time-out: never aborted, every byte reported.
        var progress = new List<(long, int)>();
        // With a single attempt allowed, a wrong abort would end the request instead of being
        // hidden by a retry.
        var request = Timed(RetryableRequest.Get(_server.Url("/steady"), 1));
        var routine = request.Start(null, (got, size) => progress.Add((got, size)));
        Assert.True(routine.MoveNext());
        for (var sent = 1; sent <= body.Length; sent++)
        {
            // The order matters: the byte is released, has arrived, and only then does the clock
            // move. Each step therefore sees fresh data after 1 s, far below the 5 s limit.
            steady.Release(1);
            WaitForBytes(request.req!, sent);
            _clock.Advance(1);
            // The result is not checked, since the step after the last byte may already end the
            // routine. Stepping an ended routine again just returns false.
            routine.MoveNext();
        }
        // The last byte may arrive a moment before the end of the body; the clock stays put meanwhile.
        RunByHand(request, routine);
        Assert.Equal(1, _server.CountRequests("/steady"));
        Assert.True(request.isDone);
        Assert.Equal(body, request.getBytes());
        // One report per byte, from (1, 60) to (60, 60), and none repeated: steps without new data
        // must not call the progress callback.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => ((long)i, 60)), progress);
        Assert.Equal(60, request.FileSize);

        // Ten seconds of trickle (twice the time-out in total) pass; 5.5 s of silence after it do not.
        var url = _server.Url("/stalling");
        using var console = new ConsoleCapture();
        var cut = Timed(RetryableRequest.Get(url, 1));
        routine = cut.Start();
        Assert.True(routine.MoveNext());
        for (var sent = 1; sent <= 10; sent++)
        {
            stalling.Release(1);
            WaitForBytes(cut.req!, sent);
            _clock.Advance(1);
            Assert.True(routine.MoveNext());
        }
        // The tenth byte arrived before the last 1 s advance, yet the request survives 5 s more.
        // Silence is thus counted from the step that noticed the byte, and a silence of exactly 5
        // s is still allowed; 5.5 s is not.
        _clock.Advance(5);
        Assert.True(routine.MoveNext());
        _clock.Advance(0.5);
        Assert.False(routine.MoveNext());
        Assert.Equal("timeout", cut.error);
        Assert.Single(console.With(url));
    }

    [Theory]
    [InlineData("during an attempt")]
    [InlineData("during the pause")]
    [InlineData("before the start")]
    public async Task Abort_ends_at_the_next_step_with_abort_and_finishes_once(string when)
    {
        // A 500 answer leads quickly into the retry pause, whereas a stalled one keeps the attempt
        // open until the abort.
        var path = when == "during the pause" ? "/500" : "/stall";
        var url = _server.Url(path + "?abort=" + when.Replace(' ', '-'));
        using var console = new ConsoleCapture();
        // The clock is never advanced in this test, so neither the 10 s pause nor a time-out can
        // end the request before the abort does.
        var request = Timed(RetryableRequest.Get(url, retryInterval: 10));
        var finished = 0;
        var routine = request.Start(() => finished++);

        if (when == "before the start")
        {
            // Start only creates the routine; nothing is sent until the first MoveNext, so an
            // abort here leaves the server with no request.
            request.Abort();
        }
        else
        {
            Assert.True(routine.MoveNext());
            // Without this wait the abort could overtake the request on its way, and the count of
            // 1 at the end would be a matter of luck.
            await _server.WhenRequestCount(path, 1).WaitAsync(Cap);
            if (when == "during the pause")
            {
                // The pause shows itself as a yielded nested routine, so the loop steps until
                // Current is one.
                while (routine.Current is not IEnumerator)
                {
                    request.req?.WaitForActivity(TimeSpan.FromSeconds(1));
                    Assert.True(routine.MoveNext());
                }
            }
            request.Abort();
        }

        // The second call checks that stepping an ended routine neither revives it nor calls the
        // finish callback again.
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal(("abort", 1, false), (request.error, finished, request.isDone));
        Assert.Null(request.req);
        // An abort is silent, even in the pause case where an attempt had already failed with a
        // 500.
        Assert.Empty(console.With(url));
        Assert.Equal(when == "before the start" ? 0 : 1, _server.CountRequests(path));
    }

    public static TheoryData<string> Kinds => new() { "head", "post", "file-url", "plain-path", "bundle" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Every_kind_works_driven_by_hand_and_as_a_task(string kind)
    {
        // The file-url and plain-path kinds both read this local file, so they share one set of
        // expected results with no server involved.
        var path = Path.Combine(_dir, "Data", "windows", "version.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, Body);
        var bundle = new Engine.Bundles.BundleBuilder("game/res/x.ab").AddText("a.txt", "A").Build();
        _server.Routes.Map("/x.ab", Faults.Bytes(bundle));
        var form = new WebForm();
        form.AddField("logStr", "a b");

        // Builds a new request per call, because results and state stay on the object and the two
        // runs must not see each other's.
        RetryableRequest Make() => Timed(kind switch
        {
            "head" => RetryableRequest.GetFileSize(_server.Url("/file.txt")),
            "post" => RetryableRequest.Post(_server.Url("/form"), form),
            "file-url" => RetryableRequest.Get(new Uri(path).AbsoluteUri),
            "plain-path" => RetryableRequest.Get(path),
            _ => RetryableRequest.AssetBundle(_server.Url("/x.ab")),
        });

        var byHand = Make();
        RunByHand(byHand, byHand.Start());
        var asTask = Make();
        var finished = 0;
        // StartAsync needs no stepping by the caller; the test simply awaits the task it leaves in
        // the task property.
        asTask.StartAsync(() => finished++, null, 0);
        await asTask.task!.WaitAsync(Cap);

        foreach (var request in new[] { byHand, asTask })
        {
            Assert.True(request.isDone);
            Assert.Null(request.error);
            switch (kind)
            {
                case "head":
                    // The size is known although no body was transferred.
                    Assert.Equal(Body.Length, request.FileSize);
                    Assert.Equal(0, request.getBytes()?.Length ?? 0);
                    break;
                case "post":
                    Assert.Equal("logStr:a b", request.getText());
                    break;
                case "bundle":
                    Assert.Equal(bundle, request.getBytes());
                    break;
                default:
                    Assert.Equal("version 1.2.3\n内容", request.getText());
                    Assert.Equal(Body.Length, request.FileSize);
                    break;
            }
        }
        // Only the task run was given the callback, so one call is expected.
        Assert.Equal(1, finished);
        if (kind == "bundle")
        {
            var opened = byHand.getAssetBundle();
            Assert.NotNull(opened);
            // Repeated calls return the same bundle object, so a single Unload is enough.
            Assert.Same(opened, byHand.getAssetBundle());
            opened.Unload(true);
        }
    }

    [Fact]
    public async Task Untrusted_https_is_refused_on_every_attempt()
    {
        // A second server is needed because the shared one answers over plain HTTP.
        await using var https = await TestServer.StartAsync(r => r.Map("/x", Faults.Bytes(Body)), new TestServerOptions { Https = true });
        var url = https.Url("/x");
        using var console = new ConsoleCapture();
        var request = Timed(RetryableRequest.Get(url));

        RunByHand(request, request.Start());

        Assert.False(request.isDone);
        // The connection is refused before any response exists, so there is an error but no text,
        // and the run logs one line in total.
        Assert.Equal(WebRequestError.SslFailed, request.error);
        Assert.Null(request.getText());
        Assert.Equal([("[RetryableRequest] request url error : \n" + url + "\n" + WebRequestError.SslFailed, LogType.Error)], console.With(url));
    }

    [Fact]
    public void No_attempts_left_ends_at_once_without_error()
    {
        var request = Timed(RetryableRequest.Get(_server.Url("/file.txt"), 0));
        var finished = 0;
        var routine = request.Start(() => finished++);

        Assert.False(routine.MoveNext());
        // With zero attempts the callback still runs and error stays null, so a caller must look
        // at isDone to know whether there is a result.
        Assert.Equal((1, false, (string?)null), (finished, request.isDone, request.error));
        Assert.Equal(0, _server.CountRequests("/file.txt"));

        // A second start does not send again; it only reports the end.
        Assert.False(request.Start(() => finished++).MoveNext());
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Dispose_releases_the_result_and_clears_the_error()
    {
        var request = Timed(RetryableRequest.Get(_server.Url("/file.txt")));
        RunByHand(request, request.Start());
        Assert.True(request.isDone);

        // Disposing after a success takes back isDone and the body, so a caller must read the
        // result first.
        request.Dispose();

        Assert.False(request.isDone);
        Assert.Null(request.getBytes());
        Assert.Null(request.error);
        Assert.Null(request._factory);
    }

    /// <summary>
    /// Puts the request on the test's clock and returns the same object, so that it can wrap a
    /// creation call. It is applied before Start, so the first attempt is already timed by that
    /// clock.
    /// </summary>
    private RetryableRequest Timed(RetryableRequest request)
    {
        request.Clock = _clock;
        return request;
    }

    // A caller that needs the result at once: step in a loop, skipping yielded waits, blocking only on the request's I/O.
    private static void RunByHand(RetryableRequest request, IEnumerator routine)
    {
        // The routine's Current is ignored, so a yielded pause is not waited out and the next step
        // goes straight on. The manual clock is not moved either: a request that could end only by
        // time-out would run into the cap.
        var watch = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            request.req?.WaitForActivity(TimeSpan.FromSeconds(1));
            Assert.True(watch.Elapsed < Cap, "the request did not end within the safety cap");
        }
    }

    /// <summary>
    /// Pumps the attempt itself, without stepping the routine, until count bytes are in. It also
    /// returns when Step reports the end of the exchange, so a body that ends early does not hang
    /// the test.
    /// </summary>
    private static void WaitForBytes(WebRequest attempt, long count)
    {
        var watch = Stopwatch.StartNew();
        while (!attempt.Step() && attempt.DownloadedBytes < count)
        {
            attempt.WaitForActivity(TimeSpan.FromSeconds(1));
            Assert.True(watch.Elapsed < Cap, "the bytes did not arrive within the safety cap");
        }
    }
}
