/*
 * Posts hand-built error envelopes and user reports to a development server running in the test
 * process, then checks three places: the host's in-memory lists, the files in the inbox folder,
 * and the HTML listing. xUnit creates a new instance for each test case, so each case gets its own
 * server, port and empty inbox. InitializeAsync starts the server before the test body and
 * DisposeAsync stops it afterwards. Envelope, Gzip and PostEnvelope build the requests that the
 * envelope tests share.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using DevServer;

namespace Tools.Tests.DevServer;

/// <summary>The error-event and user-report sinks of the development server: what they accept, store and list.</summary>
public sealed class DevServerSinkTests : IAsyncLifetime
{
    private readonly TempDir _root = new("kel-devserver-");
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private DevServerHost _host = null!;

    private string Inbox => Path.Combine(_root.Path, "inbox");

    public async Task InitializeAsync()
    {
        // The content folder must exist before the options are parsed, because Parse refuses a
        // folder that is missing. The inbox is left uncreated, and a test below relies on that.
        Directory.CreateDirectory(Path.Combine(_root.Path, "content"));
        var options = DevServerOptions.Parse(["--port", "0", "--content", Path.Combine(_root.Path, "content"), "--inbox", Inbox, "--sentry-key", "k3y"], out var error);
        Assert.Null(error);
        _host = await DevServerHost.StartAsync(options!);
    }

    public async Task DisposeAsync()
    {
        // The host stops first, so nothing is still serving from or writing to the temp folder
        // when it is deleted.
        await _host.DisposeAsync();
        _http.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Builds an envelope body: a header line with the event id, then three items, each a JSON
    /// header line followed by its payload. The event and attachment headers state a length; the
    /// session header does not, which exercises both ways of finding where a payload ends.
    /// </summary>
    private static byte[] Envelope(string eventId, byte[] jpg)
    {
        var text = new MemoryStream();
        void Line(string s) => text.Write(Encoding.UTF8.GetBytes(s + "\n"));
        Line("{\"event_id\":\"" + eventId + "\"}");
        var ev = "{\"event_id\":\"" + eventId + "\",\"message\":{\"message\":\"boom <b>\"},\"tags\":{\"device\":\"Phone\"}}";
        // The length counts UTF-8 bytes, not characters; the two differ as soon as the text holds
        // anything beyond ASCII.
        Line("{\"type\":\"event\",\"length\":" + Encoding.UTF8.GetByteCount(ev) + "}");
        Line(ev);
        Line("{\"type\":\"attachment\",\"length\":" + jpg.Length + ",\"filename\":\"" + eventId + ".jpg\",\"content_type\":\"image/jpeg\"}");
        // The picture is written raw, since passing it through a string would damage bytes that
        // are not valid UTF-8.
        text.Write(jpg);
        text.Write("\n"u8);
        // An item without a length runs to the end of its line.
        Line("{\"type\":\"session\"}");
        Line("{\"sid\":\"s1\"}");
        return text.ToArray();
    }

    private static byte[] Gzip(byte[] data)
    {
        var output = new MemoryStream();
        // The stream is disposed before ToArray because the last compressed block and the gzip
        // trailer are written on dispose. The true argument leaves the output stream open.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, true))
        {
            gz.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Posts an envelope for project 42. A null key sends no authentication header at all, which is
    /// a different case from a wrong key. With gzip set, the body is compressed and labelled so in
    /// Content-Encoding.
    /// </summary>
    private Task<HttpResponseMessage> PostEnvelope(byte[] body, string? key, bool gzip)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _host.Url("/api/42/envelope/")) { Content = new ByteArrayContent(gzip ? Gzip(body) : body) };
        if (gzip)
        {
            request.Content.Headers.ContentEncoding.Add("gzip");
        }
        if (key != null)
        {
            request.Headers.TryAddWithoutValidation("X-Sentry-Auth", $"Sentry sentry_version=7, sentry_client=test/1.0, sentry_key={key}");
        }
        return _http.SendAsync(request);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_envelope_with_the_key_is_stored_with_its_event_and_attachment_and_listed(bool gzip)
    {
        var id = "0123456789abcdef0123456789abcdef";
        // The two 0x0A bytes are line feeds inside the picture. A reader that split the body at
        // line ends would cut it short, so this passes only if the stated length of 6 is honoured.
        byte[] jpg = [0xFF, 0xD8, 0x0A, 0x0A, 0xFF, 0xD9];
        using var response = await PostEnvelope(Envelope(id, jpg), "k3y", gzip);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var received = Assert.Single(_host.Envelopes.Events);
        Assert.Equal((id, "42"), (received.EventId, received.Project));
        Assert.Equal("boom <b>", received.Event!["message"]!["message"]!.ToString());
        Assert.Equal(jpg, Assert.Single(received.Attachments).Data);
        // The items keep the order in which they were sent, and the session is listed although it
        // stated no length.
        Assert.Equal(["event", "attachment", "session"], received.Items.Select(i => i.Type));
        Assert.Equal(jpg, File.ReadAllBytes(Path.Combine(received.Folder, id + ".jpg")));
        Assert.True(File.Exists(Path.Combine(received.Folder, "event.json")));
        Assert.StartsWith(Inbox, received.Folder);

        var page = await _http.GetStringAsync(_host.Url("/api/42/envelope/"));
        // The message contains markup, which must reach the page escaped, as text and not as a
        // tag.
        Assert.Contains("boom &lt;b&gt;", page);
        Assert.Contains("data:image/jpeg;base64," + Convert.ToBase64String(jpg), page);
        Assert.Contains("device=Phone", page);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    public async Task An_envelope_without_the_right_key_is_refused_and_not_stored(string? key)
    {
        using var response = await PostEnvelope(Envelope("00000000000000000000000000000001", [1]), key, true);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(_host.Envelopes.Received);
        // The refusal comes before anything touches the disk: not even the envelopes folder is
        // created.
        Assert.False(Directory.Exists(Path.Combine(Inbox, "envelopes")));
    }

    /// <summary>
    /// The first body has no JSON header. The second has a valid one, but its item claims 999 bytes
    /// when only three follow, the "{}" and a line feed.
    /// </summary>
    [Theory]
    [InlineData("not json\n")]
    [InlineData("{}\n{\"type\":\"event\",\"length\":999}\n{}\n")]
    public async Task A_body_that_is_no_envelope_is_a_bad_request(string body)
    {
        using var response = await PostEnvelope(Encoding.UTF8.GetBytes(body), "k3y", false);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(_host.Envelopes.Received);
    }

    [Fact]
    public async Task A_user_report_is_stored_with_its_screenshot_and_log_and_listed()
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent("{\"projectId\":\"kel\",\"dimensions\":[{\"name\":\"Platform.Version\",\"value\":\"Editor.1.0\"}],\"fields\":[{\"name\":\"Description\",\"value\":\"it broke\"}]}", Encoding.UTF8, "application/json"), "report");
        var shot = new ByteArrayContent([0xFF, 0xD8, 1, 2]);
        shot.Headers.ContentType = MediaTypeHeaderValue.Parse("image/jpeg");
        // The part name and the file name are separate. The checks below find the stored files
        // under the file name, screenshot.jpg and StackTrace.txt.
        form.Add(shot, "screenshot", "screenshot.jpg");
        var log = new ByteArrayContent(Encoding.UTF8.GetBytes("line one <x>\nline two\n"));
        log.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain");
        form.Add(log, "attachment", "StackTrace.txt");
        using var response = await _http.PostAsync(_host.Url(UserReportSink.Route), form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var report = Assert.Single(_host.UserReports.Received);
        // Field and Dimension look up a value by its name in the report's JSON lists, here
        // "Description" and "Platform.Version".
        Assert.Equal(("it broke", "Editor.1.0"), (report.Field("Description"), report.Dimension("Platform.Version")));
        Assert.Equal("line one <x>\nline two\n", report.AttachmentText("StackTrace.txt"));
        Assert.Equal([0xFF, 0xD8, 1, 2], File.ReadAllBytes(Path.Combine(report.Folder, "screenshot.jpg")));
        Assert.True(File.Exists(Path.Combine(report.Folder, "StackTrace.txt")));

        var page = await _http.GetStringAsync(_host.Url(UserReportSink.Route));
        Assert.Contains("it broke", page);
        Assert.Contains("line one &lt;x&gt;", page);
        Assert.Contains("data:image/jpeg;base64,", page);
    }

    [Fact]
    public async Task A_report_without_its_JSON_part_is_a_bad_request()
    {
        // The form is well formed and has a part, but none is named "report", so the request is
        // refused for its content and not for its encoding.
        using var response = await _http.PostAsync(_host.Url(UserReportSink.Route), new MultipartFormDataContent { { new StringContent("x"), "other" } });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(_host.UserReports.Received);
    }

    [Fact]
    public void The_start_up_text_names_both_sinks_and_the_DSN()
    {
        var text = _host.Describe();
        Assert.Contains(_host.Url("/user-report"), text);
        // The key sits in the user part of the URL, and Authority brings host and port together,
        // so the text must show the port really bound and not the 0 that was asked for.
        Assert.Contains($"http://k3y@{_host.BaseAddress.Authority}/PROJECT", text);
    }
}
