/*
 * Runs WebRequest against a local TestServer and temporary files, and checks bodies, headers,
 * error texts, progress, time limits and certificate refusal. xUnit builds a new instance for each
 * test case, so InitializeAsync gives each case its own server and request log, and DisposeAsync
 * takes down the server and the temporary folder; this is why a test can expect a single logged
 * request. Most tests send a request, let Drive run it to its end and then read the result from
 * it. The timeout test calls Step itself and moves a manual clock, so that no real time has to
 * pass.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Networking;
using Microsoft.AspNetCore.Http;
using ServerKit;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Holds 16 bytes in UTF-8 but only 12 characters, so a length counted in characters, or a body
    /// decoded with the wrong encoding, shows up as a failure.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("hello, 世界 #1");
    private readonly TempDir _dir = new("kel-webreq-");
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs; the constructor and
    /// field initialisers must not touch it.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r
            .Map("/hello.txt", Faults.Bytes(Body, "text/plain"))
            .Map("/404", Faults.Status(404, "gone"))
            .Map("/500", Faults.Status(500))
            .Map("/reset", Faults.Reset())
            .Map("/truncated", Faults.Truncated(Body, 3))
            .Map("/echo", async ctx =>
            {
                // Reads the form back with the server's own parser, so the reply shows the decoded
                // keys and values in the form "key=value;key=value".
                var form = await ctx.Request.ReadFormAsync();
                await ctx.Response.WriteAsync(string.Join(";", form.Select(f => f.Key + "=" + f.Value)));
            }));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    public static TheoryData<string> Sources => new() { "http", "file-url", "plain-path" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Get_reads_the_same_body_from_http_file_urls_and_plain_paths(string source)
    {
        // A file name with characters that URLs treat specially must still be found by its plain path.
        var path = Path.Combine(_dir.Path, "sub dir", "a#b%20.txt");
        // The folder has a space, and the name has a '#' and a literal "%20". Read as a URL, the
        // plain path would lose everything from the '#' on, and "%20" would turn into a space.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Body);
        var url = source switch
        {
            "http" => _server.Url("/hello.txt"),
            "file-url" => new Uri(path).AbsoluteUri,
            _ => path,
        };

        using var request = Drive.ToEnd(WebRequest.Get(url).SendWebRequest());

        // Files on disk must report 200 and no error as well, so a caller need not ask where the
        // body came from.
        Assert.Equal((WebRequestResult.Success, (string?)null, 200L), (request.Result, request.Error, request.ResponseCode));
        Assert.Equal(Body, request.DownloadHandler!.Data);
        Assert.Equal("hello, 世界 #1", request.DownloadHandler.Text);
        Assert.Equal(Body.Length, request.DownloadedBytes);
        // The header is asked for in lower case and must be there for the two file sources too,
        // where no server has sent one.
        Assert.Equal(Body.Length.ToString(), request.GetResponseHeader("content-length"));
    }

    [Fact]
    public void Head_answers_status_and_length_without_a_body()
    {
        using var request = Drive.ToEnd(WebRequest.Head(_server.Url("/hello.txt")).SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Body.Length, request.ContentLength);
        Assert.Equal(0, request.DownloadedBytes);
        // The server's log shows that HEAD really went out; a GET whose body was thrown away could
        // meet the other checks.
        Assert.Equal("HEAD", _server.Requests.Single().Method);
    }

    [Fact]
    public void Post_sends_the_form_fields_encoded()
    {
        var form = new WebForm();
        // The value contains the separators of the form encoding itself. Left unescaped, "a b&c=d"
        // would reach the server as two fields.
        form.AddField("name", "a b&c=d");
        form.AddField("n", 7);
        form.AddField("名", "值");

        using var request = Drive.ToEnd(WebRequest.Post(_server.Url("/echo"), form).SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("name=a b&c=d;n=7;名=值", request.DownloadHandler!.Text);
        var sent = _server.Requests.Single();
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/x-www-form-urlencoded", sent.Headers["content-type"]);
        // A space goes out as %20 rather than '+', '&' as %26 and '=' as %3D. Other text is
        // escaped byte by byte in UTF-8, so 名 becomes the three bytes E5 90 8D.
        Assert.Equal("name=a%20b%26c%3Dd&n=7&%E5%90%8D=%E5%80%BC", Encoding.ASCII.GetString(sent.Body));
    }

    /// <summary>
    /// Each row gives a target, the result kind, the exact error text and the response code. The
    /// code is 0 where no response arrived, but "/truncated" keeps its 200, since the status line
    /// came through before the body broke off.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string, long> Failures => new()
    {
        { "/404", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404 },
        { "/500", WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", 500 },
        { "/reset", WebRequestResult.ConnectionError, WebRequestError.NoData, 0 },
        { "/truncated", WebRequestResult.ConnectionError, WebRequestError.ReceiveFailed, 200 },
        { "refused", WebRequestResult.ConnectionError, WebRequestError.CannotConnect, 0 },
        { "missing-file", WebRequestResult.ConnectionError, WebRequestError.CannotConnect, 0 },
        { "ftp://127.0.0.1/x", WebRequestResult.ConnectionError, WebRequestError.MalformedUrl, 0 },
        { "relative/path.txt", WebRequestResult.ConnectionError, WebRequestError.MalformedUrl, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_report_the_engine_error_texts(string target, WebRequestResult result, string error, long code)
    {
        // The first column is a key, not always a URL: "refused" and "missing-file" are built at
        // run time, a leading slash means a route on the test server, and the rest goes to the
        // request unchanged, as the malformed URLs must.
        var url = target switch
        {
            "refused" => "http://127.0.0.1:" + ClosedPort() + "/x",
            "missing-file" => Path.Combine(_dir.Path, "nope.txt"),
            _ when target.StartsWith('/') => _server.Url(target),
            _ => target,
        };

        using var request = Drive.ToEnd(WebRequest.Get(url).SendWebRequest());

        Assert.Equal((result, error, code), (request.Result, request.Error, request.ResponseCode));
        if (target == "/404")
        {
            // An error page stays readable; callers decide whether they want it.
            Assert.Equal("gone", request.DownloadHandler!.Text);
        }
    }

    /// <summary>
    /// Arrived data must stay invisible until the request is stepped. The tap lets 4 of the 16
    /// bytes out; WaitForActivity notices them, yet the count, code and headers keep their starting
    /// values until Drive.Until runs the request on.
    /// </summary>
    [Fact]
    public async Task State_changes_only_when_stepped()
    {
        var tap = new Tap();
        _server.Routes.Map("/drip", Faults.Metered(Body, tap));
        using var request = WebRequest.Get(_server.Url("/drip")).SendWebRequest();

        tap.Release(4);
        // Waits for the server's side first, so the zeros checked below mean "not stepped yet" and
        // not "nothing sent yet".
        await tap.WhenSent(4).WaitAsync(Drive.Cap);
        Assert.True(request.WaitForActivity(Drive.Cap));
        Assert.Equal((0L, 0L, (IReadOnlyDictionary<string, string>?)null), (request.DownloadedBytes, request.ResponseCode, request.ResponseHeaders));

        Drive.Until(request, () => request.DownloadedBytes == 4);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Body.Length, request.ContentLength);
        // The length is known to be 16 and 4 bytes are in, so the request has to stay open until
        // the tap lets the rest through.
        Assert.False(request.IsDone);

        tap.Open();
        Drive.ToEnd(request);
        Assert.Equal(Body, request.DownloadHandler!.Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Timeout_and_abort_end_the_request_and_drop_the_connection(bool abort)
    {
        // Completes when the server sees the client go away. Continuations run asynchronously so
        // that the test does not resume inside the server's cancellation callback.
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Routes.Map("/stall", async ctx =>
        {
            ctx.RequestAborted.Register(() => gone.TrySetResult());
            await Faults.WaitUntilGone(ctx);
        });
        // The clock starts at 100 and the limit is 5, so time runs out at 105: at 104.9 Step still
        // answers false, and the next 0.1 ends the request. A start other than 0 shows that the
        // limit counts from the sending.
        var clock = new ManualClock(100);
        var completed = 0;
        using var request = WebRequest.Get(_server.Url("/stall"));
        request.Clock = clock;
        request.Timeout = 5;
        request.Completed += _ => completed++;
        request.SendWebRequest();
        // The request must have reached the server before it is ended; otherwise the handler might
        // never run and "gone" would never complete.
        await WaitForServerToSee("/stall");

        clock.Advance(4.9);
        Assert.False(request.Step());
        if (abort)
        {
            request.Abort();
            // A second abort must change nothing; the count of completions below would show a
            // repeated event.
            request.Abort();
        }
        else
        {
            clock.Advance(0.1);
            Assert.True(request.Step());
        }
        // Stepping a finished request keeps answering true and must not raise Completed again.
        Assert.True(request.Step());

        Assert.Equal(abort ? WebRequestError.Aborted : WebRequestError.Timeout, request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(1, completed);
        // The error text alone would not show that the connection was closed, so the test also
        // waits for the server to notice.
        await gone.Task.WaitAsync(Drive.Cap);
    }

    [Fact]
    public async Task Https_with_an_untrusted_certificate_is_refused_unless_a_handler_pins_it()
    {
        await using var https = await TestServer.StartAsync(r => r.Map("/x", Faults.Bytes(Body)), new TestServerOptions { Https = true });
        var url = https.Url("/x");

        foreach (var request in new[] { WebRequest.Get(url), WebRequest.GetBundle(url), WebRequest.Head(url) })
        {
            using (request)
            {
                // GET and the bundle request run without a handler, HEAD with the base
                // CertificateHandler; the base class has to refuse this certificate just as having
                // no handler does.
                request.CertificateHandler = request.Method == WebRequest.MethodHead ? new CertificateHandler() : null;
                Drive.ToEnd(request.SendWebRequest());
                Assert.Equal((WebRequestResult.ConnectionError, WebRequestError.SslFailed), (request.Result, request.Error));
            }
        }

        // The hook is consulted with the platform's verdict; pinning this one certificate makes the same server work,
        // so the refusals above were the certificate's doing.
        var pin = new PinningHandler(https.Certificate!.Thumbprint);
        using var pinned = WebRequest.Get(url);
        pinned.CertificateHandler = pin;
        Drive.ToEnd(pinned.SendWebRequest());
        Assert.Equal(WebRequestResult.Success, pinned.Result);
        Assert.Equal(Body, pinned.DownloadHandler!.Data);
        // SeenErrors starts as None, so another value proves both that the hook ran and that its
        // answer overruled the platform's objection.
        Assert.NotEqual(SslPolicyErrors.None, pin.SeenErrors);
        Assert.Equal("127.0.0.1", pin.SeenHost);
    }

    [Fact]
    public void Bundle_and_file_handlers_keep_the_body_their_way()
    {
        using var bundle = Drive.ToEnd(WebRequest.GetBundle(_server.Url("/hello.txt")).SendWebRequest());
        Assert.IsType<DownloadHandlerBundle>(bundle.DownloadHandler);
        Assert.Equal(Body, bundle.DownloadHandler!.Data);
        Assert.Null(bundle.DownloadHandler.Text);

        // The "out" folder does not exist yet, so the download has to create it.
        var target = Path.Combine(_dir.Path, "out", "copy.bin");
        // The request is disposed before the file is read back, so the check does not depend on a
        // handle that is still open.
        using (var file = Drive.ToEnd(WebRequest.GetFile(_server.Url("/hello.txt"), target).SendWebRequest()))
        {
            Assert.Equal(WebRequestResult.Success, file.Result);
        }
        Assert.Equal(Body, File.ReadAllBytes(target));

        // Aims at the file that the download above completed. After the broken transfer nothing
        // may remain under that name, neither the 3 bytes nor the earlier copy.
        using var broken = Drive.ToEnd(WebRequest.GetFile(_server.Url("/truncated"), target).SendWebRequest());
        Assert.Equal(WebRequestError.ReceiveFailed, broken.Error);
        Assert.False(File.Exists(target));
    }

    private async Task WaitForServerToSee(string path)
    {
        // Measures real time, not the test's manual clock, so a server that never sees the request
        // fails the test instead of hanging it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_server.CountRequests(path) == 0)
        {
            Assert.True(watch.Elapsed < Drive.Cap);
            await Task.Yield();
        }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and the listener closes on return, so a connection to that port finds nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class PinningHandler(string thumbprint) : CertificateHandler
    {
        public SslPolicyErrors SeenErrors { get; private set; }

        public string? SeenHost { get; private set; }

        /// <summary>
        /// Notes what it was given before it decides, then goes by the thumbprint alone. A missing
        /// certificate gives a null thumbprint, which does not match the pin.
        /// </summary>
        public override bool ValidateCertificate(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors platformErrors)
        {
            SeenErrors = platformErrors;
            SeenHost = host;
            return certificate?.Thumbprint == thumbprint;
        }
    }
}
