/*
 * Drives NetworkManager against a real local server while the test steps the frame loop by hand. A
 * request is started, its callbacks record into the success and failure lists, and Pump runs
 * frames until the expected number of results is there. The tests cover the choice of method,
 * retries and timeouts, the unpacking of downloaded archives, sockets, and calls from Lua. The
 * manager is a singleton, so InitializeAsync attaches it to a fresh root object and DisposeAsync
 * frees and releases it for the next test.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using Base;
using Engine.Networking;
using LuaBridge;
using ServerKit;

namespace Host.Tests.Net;

[Collection(EngineGlobalsCollection.Name)]
public sealed class NetworkManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Limits waits in real time, unlike the loop's clock, which moves when a test advances it.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    private readonly ConsoleCapture _console = new();
    private readonly TempDir _dir = new();
    private readonly List<string> _successes = new();
    private readonly List<(string Message, int Code)> _failures = new();
    private HeadlessLoop _loop = null!;
    private TestServer _server = null!;
    private NetworkManager _mgr = null!;
    private SceneObject _root = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r
            .Map("/text", Faults.Text("hello 世界"))
            .Map("/404", Faults.Status(404))
            .Map("/stall", Faults.StallBeforeHeaders())
            .Map("/form", async ctx =>
            {
                // Answers the received fields in their order of arrival, so a test can compare
                // what was sent, including the order, as one string.
                var form = await ctx.Request.ReadFormAsync();
                await Faults.Text(string.Join("&", form.Select(f => f.Key + "=" + f.Value)))(ctx);
            })
            .Map("/ws", async ctx =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[256];
                // Incoming messages are read and dropped. The close frame gets an answer, which
                // lets the client's closing handshake finish and its state reach Closed.
                while (true)
                {
                    var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                }
            }));
        // Made after the await: the loop's main thread is the one that runs the test body.
        _loop = HeadlessLoop.Running();
        _root = new SceneObject("root");
        _mgr = NetworkManager.Instance;
        _mgr.Init(_root);
    }

    public async Task DisposeAsync()
    {
        // The manager is freed while the loop and the server still exist, so requests and sockets
        // left open by a failed test are given up first.
        _mgr.Free();
        NetworkManager.Release();
        // Undoes the "Global" log setting made by the test of invalid methods.
        LogMgr.RefreshSetting("");
        _loop.Dispose();
        await _server.DisposeAsync();
        _console.Dispose();
        _dir.Dispose();
    }

    private void OnSuccess(string text) => _successes.Add(text);

    private void OnFailed(string message, int code) => _failures.Add((message, code));

    /// <summary>
    /// Counts both outcomes, so a wait on it also ends when a request fails unexpectedly, and the
    /// assertion that follows shows the reason.
    /// </summary>
    private int Results => _successes.Count + _failures.Count;

    // Frames without moving the clock, so no attempt can time out while the real exchange runs.
    private void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Cap;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not finish");
            // Waits up to one millisecond for work posted to the main thread, then steps a frame
            // either way. Without the pause the loop would spin at full speed while the server
            // answers.
            SpinWait.SpinUntil(() => MainThread.Context.Pending > 0, 1);
            _loop.Loop.StepFrame();
        }
    }

    /// <summary>
    /// Builds an archive in memory, with entries in the given order. A null text creates an entry
    /// without content, used for folder entries.
    /// </summary>
    private static byte[] Zip(params (string Name, string? Text)[] entries)
    {
        var stream = new MemoryStream();
        // The archive's directory is written on dispose, so the bytes may be taken only after this
        // block. The last argument keeps the stream open for that.
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                var entry = archive.CreateEntry(name);
                if (text != null)
                {
                    using var writer = new StreamWriter(entry.Open());
                    writer.Write(text);
                }
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The method name is case-sensitive: "get" and "post" are refused just like "PUT" and the
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("get")]
    [InlineData("post")]
    [InlineData("PUT")]
    [InlineData("")]
    public void A_method_other_than_GET_or_POST_is_logged_and_calls_nothing(string method)
    {
        LogMgr.RefreshSetting("Global");

        _mgr.HTTPRequest(_server.Url("/text"), method, "{\"a\":\"1\"}", OnSuccess, OnFailed);
        // Nothing is expected to arrive, so there is no result to wait for. Thirty frames give a
        // wrongly started request the chance to show itself before the counts are checked.
        _loop.Step(30);

        Assert.Single(_console.With("[NetworkManager] HTTPRequest called with invalid method parameter : " + method));
        Assert.Equal(0, Results);
        Assert.Equal(0, _server.CountRequests("/text") + _server.CountRequests("/form"));
    }

    [Fact]
    public void GET_and_the_string_form_of_POST_answer_the_body_as_text()
    {
        _mgr.HTTPRequest(_server.Url("/text"), "GET", "", OnSuccess, OnFailed);
        Pump(() => Results == 1);
        // The string form takes a flat JSON object and sends its members as form fields, which the
        // server echoes as "a=1&b=2". Each request is finished before the next begins, so the
        // order of the successes is fixed.
        _mgr.HTTPRequest(_server.Url("/form"), "POST", "{\"a\":\"1\",\"b\":\"2\"}", OnSuccess, OnFailed);
        Pump(() => Results == 2);
        _mgr.HTTPPost(_server.Url("/form"), new Dictionary<string, string> { ["z"] = "9", ["y"] = "8" }, OnSuccess, OnFailed);
        Pump(() => Results == 3);

        Assert.Equal(["hello 世界", "a=1&b=2", "z=9&y=8"], _successes);
        Assert.Empty(_failures);
    }

    [Fact]
    public void The_same_name_twice_in_the_string_form_throws_and_sends_nothing()
    {
        // The exception comes straight from the call and not through the failure callback, so the
        // caller must be ready for both.
        Assert.Throws<ArgumentException>(() => _mgr.HTTPPost(_server.Url("/form"), "{\"a\":\"1\",\"a\":\"2\"}", OnSuccess, OnFailed));
        _loop.Step(10);

        Assert.Equal(0, _server.CountRequests("/form"));
        Assert.Equal(0, Results);
    }

    [Fact]
    public void A_404_is_tried_three_times_then_reported_with_the_engine_error_text_and_the_code()
    {
        _mgr.HTTPGet(_server.Url("/404"), OnSuccess, OnFailed);
        Pump(() => Results == 1);

        // All three attempts reach the server, yet the failure callback runs once, after the last
        // of them.
        Assert.Equal(3, _server.CountRequests("/404"));
        Assert.Equal([("Http Error, code: HTTP/1.1 404 Not Found", 404)], _failures);
    }

    [Fact]
    public void A_silent_server_costs_three_attempts_of_five_seconds_then_timeout_with_code_0()
    {
        _mgr.HTTPGet(_server.Url("/stall"), OnSuccess, OnFailed);
        var seconds = 0.0;
        while (Results == 0)
        {
            // Time moves only once the server holds every attempt that should have started by now.
            var expected = Math.Min(3, 1 + (int)(seconds / 5.5));
            Assert.True(SpinWait.SpinUntil(() => _server.CountRequests("/stall") >= expected, Cap));
            _loop.Clock.Advance(0.5);
            seconds += 0.5;
            _loop.Loop.StepFrame();
            Assert.True(seconds < 60, "the request never gave up");
        }

        Assert.Equal(3, _server.CountRequests("/stall"));
        // An attempt covers up to 5.5 seconds here, since the clock moves in half-second steps;
        // three of them make 16.5. The range allows one step more.
        Assert.InRange(seconds, 16.5, 17.0);
        Assert.Equal([("Http Error, code: timeout", 0)], _failures);
    }

    [Fact]
    public void Zip_entries_of_sub_folders_land_flat_and_overwrite()
    {
        // The old content is longer than the new "X", so a write that failed to shorten the file
        // would leave a visible tail.
        File.WriteAllText(_dir.File("x.txt"), "old and longer");
        _server.Routes.Map("/flat.zip", Faults.Bytes(Zip(("a/x.txt", "X"), ("b/c/y.txt", "Y"))));

        _mgr.HTTPGetDownloadZip(_server.Url("/flat.zip"), _dir.Path, OnSuccess, OnFailed);
        Pump(() => Results == 1);

        // The success text is the list of written file names without their folders, joined by
        // semicolons in archive order.
        Assert.Equal(["x.txt;y.txt"], _successes);
        Assert.Equal("X", File.ReadAllText(_dir.File("x.txt")));
        Assert.Equal("Y", File.ReadAllText(_dir.File("y.txt")));
        Assert.Equal(["x.txt", "y.txt"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_directory_entry_fails_after_the_entries_before_it_were_written()
    {
        // Entries are unpacked in order and nothing is rolled back: "first.txt" stays, the folder
        // entry stops the work, and "after.txt" is not reached. The code is 200 because the
        // download itself succeeded.
        _server.Routes.Map("/dir.zip", Faults.Bytes(Zip(("first.txt", "1"), ("folder/", null), ("after.txt", "2"))));

        _mgr.HTTPGetDownloadZip(_server.Url("/dir.zip"), _dir.Path, OnSuccess, OnFailed);
        Pump(() => Results == 1);

        var (message, code) = Assert.Single(_failures);
        Assert.StartsWith("Unzip Error : ", message, StringComparison.Ordinal);
        Assert.Contains("folder/", message, StringComparison.Ordinal);
        Assert.Equal(200, code);
        Assert.Equal("1", File.ReadAllText(_dir.File("first.txt")));
        Assert.False(File.Exists(_dir.File("after.txt")));
    }

    [Fact]
    public void An_entry_whose_data_does_not_match_its_CRC_is_refused_and_not_written()
    {
        var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            // Stored without compression, the text can be found and altered directly in the
            // archive's bytes.
            using var writer = new StreamWriter(archive.CreateEntry("good.txt", CompressionLevel.NoCompression).Open());
            writer.Write("fine content");
            // A ZipArchive being created allows one open entry at a time, so this writer must be
            // closed before the next entry is made. The second dispose at the end of the block
            // does nothing.
            writer.Dispose();
            using var bad = new StreamWriter(archive.CreateEntry("x.txt", CompressionLevel.NoCompression).Open());
            bad.Write("original content of x");
        }
        var zip = stream.ToArray();
        var at = zip.AsSpan().IndexOf("original"u8);
        // Turns the "o" (0x6F) into "O" (0x4F). The length stays the same and the archive stays
        // readable, so the checksum is what gives the damage away.
        zip[at] ^= 0x20;
        _server.Routes.Map("/crc.zip", Faults.Bytes(zip));

        _mgr.HTTPGetDownloadZip(_server.Url("/crc.zip"), _dir.Path, OnSuccess, OnFailed);
        Pump(() => Results == 1);

        var (message, code) = Assert.Single(_failures);
        Assert.StartsWith("Unzip Error : The archive entry \"x.txt\" is damaged: ", message, StringComparison.Ordinal);
        Assert.Equal(200, code);
        Assert.Equal("fine content", File.ReadAllText(_dir.File("good.txt")));
        Assert.False(File.Exists(_dir.File("x.txt")));
        // No partial file may remain under the temporary name either.
        Assert.False(File.Exists(_dir.File("x.txt.unzip")));
    }

    /// <summary>
    /// The cap applies to the sum of the unpacked sizes. With 4,096 the first entry of 100,000
    /// bytes is already too big; with 150,000 the first fits and the second would bring the sum to
    /// 200,000.
    /// </summary>
    [Theory]
    [InlineData(4096L, "a.txt", 100_000)]
    [InlineData(150_000L, "b.txt", 100_000)]
    public void An_archive_that_expands_past_the_cap_fails_instead_of_filling_the_disk(long cap, string failing, int size)
    {
        _server.Routes.Map("/big.zip", Faults.Bytes(Zip(("a.txt", new string('a', size)), ("b.txt", new string('b', size)))));
        // The limit is static and would leak into other tests, so it is put back in the finally
        // block even when the wait fails.
        var old = NetworkManager.MaxUnzipBytes;
        NetworkManager.MaxUnzipBytes = cap;
        try
        {
            _mgr.HTTPGetDownloadZip(_server.Url("/big.zip"), _dir.Path, OnSuccess, OnFailed);
            Pump(() => Results == 1);
        }
        finally
        {
            NetworkManager.MaxUnzipBytes = old;
        }

        var (message, _) = Assert.Single(_failures);
        Assert.Equal("Unzip Error : The archive expands past " + cap + " bytes (the unpack limit or the free disk space) at the entry \"" + failing + "\"; the rest was not written.", message);
        Assert.False(File.Exists(_dir.File(failing)));
        // An entry that was complete before the cap was reached stays on disk, as in the second
        // row.
        Assert.Equal(failing == "b.txt", File.Exists(_dir.File("a.txt")));
        // 1 shifted left by 30 is 1,073,741,824 bytes, or 1 GiB.
        Assert.Equal(1L << 30, NetworkManager.DefaultMaxUnzipBytes);
    }

    public static TheoryData<string, byte[], bool> UnpackFailures => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("plain text, not an archive"), true },
        { "missing folder", Zip(("x.txt", "X")), false },
    };

    [Theory]
    [MemberData(nameof(UnpackFailures))]
    public void Data_that_cannot_be_unpacked_is_an_unzip_error_with_the_download_status(string label, byte[] body, bool folderExists)
    {
        _server.Routes.Map("/bad.zip", Faults.Bytes(body));
        // One row damages the data and keeps the folder; the other has a valid archive but a
        // target folder that does not exist. Neither problem may escape as an exception.
        var target = folderExists ? _dir.Path : _dir.File("absent");

        _mgr.HTTPGetDownloadZip(_server.Url("/bad.zip"), target, OnSuccess, OnFailed);
        Pump(() => Results == 1);

        var (message, code) = Assert.Single(_failures);
        // The prefix "Unzip Error : " is 14 characters long, so a longer message must also name a
        // cause.
        Assert.True(message.StartsWith("Unzip Error : ", StringComparison.Ordinal) && message.Length > 14, label);
        Assert.Equal(200, code);
    }

    [Fact]
    public void A_POST_download_reports_progress_and_an_empty_archive_gives_the_empty_string()
    {
        // An archive without entries still has its end record, so there are bytes to download and
        // progress to report.
        var empty = Zip();
        _server.Routes.Map("/post.zip", Faults.Bytes(empty));
        var progress = new List<(int Got, int Total)>();
        var form = new WebForm();
        form.AddField("k", "v");

        _mgr.HTTPPostDownloadZip(_server.Url("/post.zip"), form, _dir.Path, OnSuccess, OnFailed, (got, total) => progress.Add((got, total)));
        Pump(() => Results == 1);

        Assert.Equal([""], _successes);
        // The last report must show the full size in both numbers. Earlier reports are not
        // checked, since how the body is split up is left to the network.
        Assert.Equal((empty.Length, empty.Length), progress[^1]);
        Assert.Equal("POST", _server.Requests.Single(r => r.Path == "/post.zip").Method);
    }

    // Entry names are outside input: whatever they say, nothing is written outside the target folder.
    [Theory]
    [InlineData("../../evil.txt", "evil.txt")]
    [InlineData("/etc/evil.txt", "evil.txt")]
    [InlineData("..\\..\\evil.txt", "evil.txt")]
    [InlineData("C:\\Windows\\evil.txt", "evil.txt")]
    [InlineData("C:evil.txt", null)]
    [InlineData("sub/..", null)]
    [InlineData("..", null)]
    [InlineData(".", null)]
    public void Entry_names_never_write_outside_the_folder(string entryName, string? landsAs)
    {
        // The target lies one level below the temp folder, so a file that lands beside it is
        // caught by the last assertion.
        var outDir = Directory.CreateDirectory(_dir.File("out")).FullName;
        var zip = Zip((entryName, "payload"));

        // The name is cut after its last slash or backslash on every platform, and what is left
        // must be a usable file name. "sub/.." leaves ".." and "C:evil.txt" keeps its colon, so
        // both are refused with an IOException; "../../evil.txt" becomes plain "evil.txt".
        if (landsAs != null)
        {
            Assert.Equal(landsAs, NetworkManager.UnZip(zip, outDir));
            Assert.Equal("payload", File.ReadAllText(Path.Combine(outDir, landsAs)));
        }
        else
        {
            Assert.Throws<IOException>(() => NetworkManager.UnZip(zip, outDir));
            Assert.Empty(Directory.GetFileSystemEntries(outDir));
        }
        // Only the target folder exists beside the archive's would-be escapes.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Free_abandons_a_download_in_progress_and_its_callbacks()
    {
        var zip = Zip(("x.txt", new string('x', 5000)));
        _server.Routes.Map("/slow.zip", Faults.StallAfter(zip, 100));
        var progress = 0;
        _mgr.HTTPPostDownloadZip(_server.Url("/slow.zip"), new WebForm(), _dir.Path, OnSuccess, OnFailed, (_, _) => progress++);
        // Progress proves that the body has begun to arrive, so Free meets a running download and
        // not one still waiting to connect.
        Pump(() => progress > 0);

        _mgr.Free();
        // Sixty steps of half a second make 30 seconds, more than the three five-second attempts
        // would take, so a late timeout or a retry would show up in the counts below.
        for (var i = 0; i < 60; i++)
        {
            _loop.Clock.Advance(0.5);
            _loop.Loop.StepFrame();
        }

        Assert.Equal(0, Results);
        Assert.Equal(1, _server.CountRequests("/slow.zip"));
        // Free also detaches the manager from the root object it was attached to by Init.
        Assert.Null(_mgr.Transform.parent);
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void Sockets_are_listed_until_closed_and_freed_with_the_manager()
    {
        var url = _server.Url("/ws").Replace("http://", "ws://", StringComparison.Ordinal);
        var opened = 0;
        var closes = 0;
        var first = _mgr.WebSocket(url)!;
        var second = _mgr.WebSocket(url)!;
        foreach (var ws in new[] { first, second })
        {
            ws.OnOpen(() => opened++);
            ws.OnClose(_ => closes++);
            ws.Connect();
        }
        // A socket is listed in order of creation and before it has opened, so Free also reaches
        // sockets that are still connecting.
        Assert.Equal([first, second], _mgr.websocks);
        Pump(() => opened == 2);

        // The socket leaves the list at once, while its closing handshake still needs frames to
        // finish. A second close of the same socket changes neither the list nor its state.
        _mgr.WebSocketClose(first);
        Assert.Equal([second], _mgr.websocks);
        Pump(() => first.State() == (int)WebSocketState.Closed);
        _mgr.WebSocketClose(first);
        Assert.Equal([second], _mgr.websocks);
        Assert.Equal((int)WebSocketState.Closed, first.State());

        // Free empties the list immediately too; the socket itself reaches Closed during the
        // frames that follow.
        _mgr.Free();
        Assert.Empty(_mgr.websocks);
        Pump(() => second.State() == (int)WebSocketState.Closed);
        _loop.Step(5);
        // The explicitly closed socket reports its close; the freed one has no callbacks left.
        Assert.Equal(1, closes);
    }

    [Fact]
    public void An_invalid_socket_address_throws_and_lists_nothing()
    {
        // The address is parsed when the socket is created, so the error arises before there is
        // anything to list or connect.
        Assert.Throws<UriFormatException>(() => _mgr.WebSocket("not a uri"));
        Assert.Empty(_mgr.websocks);
    }

    [Fact]
    public void Lua_functions_receive_the_results()
    {
        using var lua = new LuaEnv();
        lua.Global.Set("net", _mgr);
        // The doubled dollar sign makes double braces the interpolation marks, which leaves single
        // braces free for Lua tables. The second request passes nil for the success function, as
        // it expects a failure.
        lua.DoString($$"""
            got = {}
            net:HTTPRequest("{{_server.Url("/text")}}", "GET", "", function(text) got.ok = text end, function(m, c) got.err = m end)
            net:HTTPGet("{{_server.Url("/404")}}", nil, function(m, c) got.err = m got.code = c end)
            """);

        // Waits for both results, so no callback into Lua is outstanding when the environment is
        // disposed at the end of the test.
        Pump(() => lua.DoString("return got.ok ~= nil and got.code ~= nil")[0] is true);

        Assert.Equal("hello 世界", lua.DoString("return got.ok")[0]);
        Assert.Equal(404L, lua.DoString("return got.code")[0]);
        Assert.Equal("Http Error, code: HTTP/1.1 404 Not Found", lua.DoString("return got.err")[0]);
    }
}
