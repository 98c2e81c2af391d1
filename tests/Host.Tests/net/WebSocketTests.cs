/*
 * Tests the ZU.WebSocket client against a local server, with the main loop stepped by hand. A test
 * sets _script, the server's side of the conversation, then usually calls Open, which connects and
 * records messages, closes and errors in the fields. StepUntil runs frames until the expected
 * callbacks have come in. The cases cover buffer reuse, send order, closing from either side,
 * refused input, allocation and log text, and a second class does the same for a failing TLS
 * connection. The server's code runs on other threads, so what it records is guarded by a lock or
 * passed through a completion source.
 */
using System.Net.WebSockets;
using LuaBridge;
using ServerKit;
using WebSocket = ZU.WebSocket;

namespace Host.Tests.Net;

[Collection(EngineGlobalsCollection.Name)]
public sealed class WebSocketTests : IAsyncLifetime
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// Bytes is a copy of the first Len bytes, taken inside the callback, because the client reuses
    /// its array for the next message.
    /// </summary>
    private readonly List<(int Len, int Cap, byte[] Bytes)> _messages = new();
    private readonly List<int> _closes = new();
    private readonly List<(int Code, string Text)> _errors = new();
    private readonly List<byte[]> _serverReceived = new();
    /// <summary>
    /// Read when a connection is accepted, so a test must set it before connecting. The default
    /// returns at once, which ends the connection.
    /// </summary>
    private Func<System.Net.WebSockets.WebSocket, Task> _script = _ => Task.CompletedTask;
    private TestServer _server = null!;
    private bool _opened;
    /// <summary>
    /// A copy of the entire array, including what lies behind the current message, for the check on
    /// stale bytes.
    /// </summary>
    private byte[]? _lastStore;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r.Map("/ws", async ctx =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            await _script(ws);
        }));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _console.Dispose();
        _loop.Dispose();
    }

    private string Url => _server.Url("ws").Replace("http://", "ws://", StringComparison.Ordinal);

    private WebSocket Open(Action<WSBuffer>? onMessage = null)
    {
        var socket = WebSocket.Create(Url);
        socket.OnOpen(() => _opened = true);
        socket.OnMessage(buf =>
        {
            _messages.Add((buf.Len, buf.Cap, buf.Array[..buf.Len]));
            _lastStore = (byte[])buf.Array.Clone();
        });
        if (onMessage != null)
        {
            // Takes the place of the recording handler, so _messages stays empty in tests that
            // pass their own. The allocation test depends on this: copying 400 messages of 700
            // bytes would cost at least 280,000 bytes against a limit of 3,200.
            socket.OnMessage(onMessage);
        }
        socket.OnClose(code => _closes.Add(code));
        socket.OnError((code, text) => _errors.Add((code, text)));
        socket.Connect();
        // Stops on an error too, so a failed connection is reported by the assertion below instead
        // of running into the wait's limit.
        _loop.StepUntil(() => _opened || _errors.Count > 0);
        Assert.True(_opened);
        return socket;
    }

    /// <summary>
    /// Despite its name it sends no data back: it records what arrives and answers the close frame.
    /// One receive makes one record, so a message counts as a single entry only if it arrives in
    /// one piece, as the tiny ones here do.
    /// </summary>
    private static async Task EchoUntilClosed(System.Net.WebSockets.WebSocket ws, List<byte[]> received)
    {
        var buffer = new byte[8192];
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
            // The list is read by the test's thread while this runs on the server's, hence the
            // lock on both sides.
            lock (received)
            {
                received.Add(buffer[..r.Count]);
            }
        }
    }

    [Fact]
    public void Messages_are_reassembled_into_one_growing_reused_buffer()
    {
        var big = Enumerable.Range(0, 1500).Select(i => (byte)i).ToArray();
        _script = async ws =>
        {
            // The false marks an unfinished message: 1,024 bytes go first and the remaining 476
            // follow with the end mark, so the client must join them before calling back.
            await ws.SendAsync(big.AsMemory(0, 1024), WebSocketMessageType.Binary, false, CancellationToken.None);
            await ws.SendAsync(big.AsMemory(1024), WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[512], WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(Array.Empty<byte>(), WebSocketMessageType.Binary, true, CancellationToken.None);
            // Zero bytes are valid UTF-8, so this passes as a text message, and it reaches the
            // same handler as the binary ones.
            await ws.SendAsync(new byte[10], WebSocketMessageType.Text, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        var socket = Open();

        _loop.StepUntil(() => _messages.Count == 4);

        // The capacity is rounded up to a multiple of 256: 1,500 needs six blocks, or 1,536. It
        // never shrinks again, so the smaller messages after it report the same capacity, and an
        // empty message is still delivered with length 0.
        Assert.Equal((1500, 1536), (_messages[0].Len, _messages[0].Cap));
        Assert.Equal(big, _messages[0].Bytes);
        Assert.Equal((512, 1536), (_messages[1].Len, _messages[1].Cap));
        Assert.Equal((0, 1536), (_messages[2].Len, _messages[2].Cap));
        Assert.Equal((10, 1536), (_messages[3].Len, _messages[3].Cap));
        // Stale bytes of the 1,500-byte message stay behind the 10 new ones.
        Assert.Equal(big[512..1500], _lastStore![512..1500]);
        socket.Free();
    }

    [Fact]
    public void A_message_of_exactly_512_bytes_does_not_grow_the_buffer()
    {
        _script = async ws =>
        {
            await ws.SendAsync(new byte[512], WebSocketMessageType.Binary, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        var socket = Open();

        _loop.StepUntil(() => _messages.Count == 1);

        // The starting capacity is 512 and a message that fills it exactly still fits. Growing on
        // "equal" instead of "greater" would show here.
        Assert.Equal((512, 512), (_messages[0].Len, _messages[0].Cap));
        socket.Free();
    }

    [Fact]
    public void Sends_leave_in_call_order_and_not_before_open_or_after_close()
    {
        _script = ws => EchoUntilClosed(ws, _serverReceived);
        var early = WebSocket.Create(Url);
        // This socket was never connected, so its state is None. The send is dropped with a log
        // line; it neither throws nor waits for a later connection.
        early.Send([9]);
        Assert.Single(_console.With("[WebSocket] SendMessageAsync: Connection is not open : None"));

        var socket = Open();
        socket.Send([1]);
        socket.Send([2, 2]);
        socket.Send([3, 3, 3]);
        _loop.StepUntil(() => { lock (_serverReceived) { return _serverReceived.Count == 3; } });
        // Messages of one, two and three bytes carry their own length as content, so a swap, a
        // merge or a split would show in one of the two checks.
        Assert.Equal(new[] { 1, 2, 3 }, _serverReceived.Select(b => (int)b[0]));
        Assert.Equal(new[] { 1, 2, 3 }, _serverReceived.Select(b => b.Length));

        socket.Close();
        _loop.StepUntil(() => _closes.Count == 1);
        // A normal close reaches the handler as 0, not as the protocol's 1000. State 5 is
        // WebSocketState.Closed.
        Assert.Equal(0, _closes[0]);
        Assert.Equal(5, socket.State());
        socket.Send([4]);
        Assert.Single(_console.With("[WebSocket] SendMessageAsync: Connection is not open : Closed"));
    }

    [Fact]
    public void A_Lua_error_in_the_message_handler_keeps_the_connection()
    {
        _script = async ws =>
        {
            await ws.SendAsync(new byte[] { 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[] { 2 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        using var lua = new LuaEnv();
        // Counts the messages on the Lua side and throws on the first, after noting it. A count of
        // two therefore shows that the second message was still delivered.
        var handler = (LuaFunction)lua.DoString("seen = {} return function(len) seen[#seen + 1] = len if #seen == 1 then error('handler broke') end end")[0]!;
        var socket = Open(buf => handler.Action(buf.Array[0]));

        _loop.StepUntil(() => lua.DoString("return #seen")[0] is long n && n == 2);

        Assert.Single(_console.With("[WebSocket] A Lua exception occurred :  " + Url));
        Assert.Contains("handler broke", _console.With("LuaException: ")[0].Text, StringComparison.Ordinal);
        // State 2 is WebSocketState.Open.
        Assert.Equal(2, socket.State());
        socket.Free();
        // The function belongs to the Lua environment, so it is released before that is disposed,
        // and after the socket that calls it has been freed.
        handler.Dispose();
    }

    [Fact]
    public async Task The_server_closing_is_answered_with_a_close_frame_and_reported_by_onClose()
    {
        // Continuations run elsewhere, so completing the task does not run waiting test code
        // inside the server's handler.
        var answered = new TaskCompletionSource<WebSocketCloseStatus?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _script = async ws =>
        {
            // Sends the server's close frame without waiting for a reply. The receive that follows
            // then sees exactly what the client answers.
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            var r = await ws.ReceiveAsync(new byte[16], CancellationToken.None);
            answered.TrySetResult(r.MessageType == WebSocketMessageType.Close ? r.CloseStatus : null);
        };
        var socket = Open();

        _loop.StepUntil(() => _closes.Count == 1 && answered.Task.IsCompleted);
        // A few frames more, so that a second close callback would be caught by the check for a
        // single 0.
        _loop.Step(3);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await answered.Task);
        Assert.Equal([0], _closes);
        Assert.Empty(_messages);
        Assert.Equal(5, socket.State());
    }

    [Fact]
    public void A_large_message_costs_memory_in_proportion_to_its_size()
    {
        // 4 << 20 is 4,194,304 bytes, already a multiple of 256, so capacity and length come out
        // equal. The pattern lets the comparison find misplaced pieces.
        var big = Enumerable.Range(0, 4 << 20).Select(i => (byte)(i * 31)).ToArray();
        _script = async ws =>
        {
            await ws.SendAsync(big, WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[10], WebSocketMessageType.Binary, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        var received = new List<(int Len, int Cap, bool Same)>();
        var socket = Open(buf => received.Add((buf.Len, buf.Cap, buf.Len == big.Length && buf.Array.AsSpan(0, buf.Len).SequenceEqual(big))));

        // Counts what this thread allocates, and this is the thread that steps the loop. Memory
        // used by the server's threads stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _loop.StepUntil(() => received.Count == 2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The sizing rule applies to the whole message: length 4 MiB, capacity its 256-byte multiple, kept for the next one.
        Assert.Equal((big.Length, big.Length, true), received[0]);
        Assert.Equal((10, big.Length, false), received[1]);
        // Regrowing for every 1 KiB piece would allocate about 8 GB; gathering first stays within a few copies of the message.
        Assert.True(allocated < 8L * big.Length, allocated + " bytes allocated for a " + big.Length + "-byte message");
        socket.Free();
    }

    [Fact]
    public async Task A_message_above_the_cap_closes_the_connection_with_1009()
    {
        var seen = new TaskCompletionSource<WebSocketCloseStatus?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _script = async ws =>
        {
            try
            {
                await ws.SendAsync(new byte[100 * 1024], WebSocketMessageType.Binary, true, CancellationToken.None);
                var r = await ws.ReceiveAsync(new byte[16], CancellationToken.None);
                seen.TrySetResult(r.MessageType == WebSocketMessageType.Close ? r.CloseStatus : null);
            }
            catch (WebSocketException)
            {
                seen.TrySetResult(null);
            }
        };
        var socket = WebSocket.Create(Url);
        // Set before connecting, which is why Open is not used. The cap is 65,536 bytes and the
        // message has 102,400, so it is refused without the message handler being called.
        socket.MaxMessageSize = 64 * 1024;
        socket.OnOpen(() => _opened = true);
        socket.OnMessage(buf => _messages.Add((buf.Len, buf.Cap, [])));
        socket.OnClose(code => _closes.Add(code));
        socket.Connect();

        _loop.StepUntil(() => _closes.Count == 1 && seen.Task.IsCompleted);

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await seen.Task);
        Assert.Empty(_messages);
        Assert.Single(_console.With("passed 65536 bytes"));
        Assert.NotEqual(2, socket.State());
    }

    [Fact]
    public void An_invalid_UTF8_text_frame_names_the_cause()
    {
        _script = async ws =>
        {
            // 0xFF and 0xFE cannot occur in UTF-8, and the frame is marked as text, so its content
            // breaks the protocol. The same bytes in a binary frame would be allowed.
            await ws.SendAsync(new byte[] { 0x61, 0xFF, 0xFE, 0x62 }, WebSocketMessageType.Text, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        Open();

        // Also ends on a close, so a client that closed without giving an error would fail the
        // assertion instead of the wait.
        _loop.StepUntil(() => _errors.Count == 1 || _closes.Count == 1);

        Assert.Empty(_messages);
        var error = Assert.Single(_errors);
        Assert.True(error.Text.Contains("UTF-8", StringComparison.OrdinalIgnoreCase), error.Text);
    }

    [Fact]
    public void Free_closes_and_logs_but_calls_nothing()
    {
        _script = ws => EchoUntilClosed(ws, _serverReceived);
        var socket = Open();

        socket.Free();
        // The handlers are silent after Free, so the end of the connection has to be observed
        // through the log or the state.
        _loop.StepUntil(() => _console.With("[WebSocket] Connection closed : ").Count == 1 || socket.State() == 5);
        _loop.Step(2);

        Assert.Empty(_closes);
        Assert.Equal(5, socket.State());
    }

    [Fact]
    public void A_second_connect_reports_an_error_and_leaves_the_first_connection()
    {
        _script = ws => EchoUntilClosed(ws, _serverReceived);
        var socket = Open();

        socket.Connect();
        _loop.StepUntil(() => _errors.Count == 1);

        // The failed second call is reported with code -1 through the normal error handler and
        // does not throw. State 2 means the first connection is still open.
        Assert.Equal(-1, _errors[0].Code);
        Assert.Single(_console.With("[WebSocket] Exception : "));
        Assert.Equal(2, socket.State());
        socket.Free();
    }

    [Fact]
    public void A_refused_connection_reports_the_client_error()
    {
        var socket = WebSocket.Create("ws://127.0.0.1:1/none");
        socket.OnError((code, text) => _errors.Add((code, text)));

        socket.Connect();
        _loop.StepUntil(() => _errors.Count == 1);

        Assert.Single(_console.With("[WebSocket] connect to ws://127.0.0.1:1/none failed , "));
        // One more frame must not throw, so the failure leaves no unhandled exception waiting in
        // the loop.
        Assert.Null(Record.Exception(() => _loop.Step()));
    }

    [Fact]
    public void Receiving_allocates_nothing_on_the_main_thread_once_the_buffer_has_grown()
    {
        const int warm = 50, measured = 400;
        var release = new SemaphoreSlim(0);
        _script = async ws =>
        {
            var payload = new byte[700];
            for (var i = 0; i < warm + measured; i++)
            {
                // The server stops after the warm-up messages until the test releases it. That
                // leaves a quiet stretch in which the cost of idle frames can be measured alone.
                if (i == warm)
                {
                    await release.WaitAsync();
                }
                await ws.SendAsync(payload, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            await EchoUntilClosed(ws, _serverReceived);
        };
        var count = 0;
        var socket = Open(_ => count++);
        _loop.StepUntil(() => count == warm);

        var idle = GC.GetAllocatedBytesForCurrentThread();
        // An idle frame must allocate nothing, as checked below; otherwise the loop's own cost
        // would be mixed into the figure for receiving.
        for (var i = 0; i < 2000; i++)
        {
            _loop.Loop.StepFrame();
        }
        var idleBytes = GC.GetAllocatedBytesForCurrentThread() - idle;
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        release.Release();
        // The deadline ends the loop if messages go missing, and the count check below then
        // reports how many arrived.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (count < warm + measured && DateTime.UtcNow < deadline)
        {
            _loop.Loop.StepFrame();
            frames++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(warm + measured, count);
        Assert.Equal(0, idleBytes);
        // Any object made per message would cost at least 24 bytes each; what remains is the runtime's
        // pooled receive state refilling now and then (a few hundred bytes over the whole run).
        Assert.True(allocated < measured * 8, $"{allocated} bytes for {measured} messages over {frames} frames");
        socket.Free();
    }

    [Fact]
    public void The_log_lines_show_the_address_without_its_user_info_or_secret_query_values()
    {
        var socket = WebSocket.Create("ws://player:hunter22@127.0.0.1:1/none?room=7&token=t0ps3cret");
        socket.OnError((code, text) => _errors.Add((code, text)));

        socket.Connect();
        _loop.StepUntil(() => _errors.Count == 1);

        // The user info is removed altogether. In the query the harmless room value stays readable
        // and the token's value becomes three asterisks, so the line still helps in finding a
        // fault.
        Assert.Single(_console.With("[WebSocket] connect to ws://127.0.0.1:1/none?room=7&token=*** failed , "));
        // Checks all the socket's log lines, not just the connect message, since an exception text
        // could repeat the address.
        Assert.All(_console.With("[WebSocket] "), l => Assert.DoesNotContain("hunter22", l.Text, StringComparison.Ordinal));
        Assert.All(_console.With("[WebSocket] "), l => Assert.DoesNotContain("t0ps3cret", l.Text, StringComparison.Ordinal));
    }
}

/// <summary>A "wss" connection to a server whose certificate the client does not trust.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class WebSocketTlsTests : IAsyncLifetime
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The handler would accept and end at once, but the client is expected to give up during
        // the TLS handshake, before any WebSocket exchange.
        _server = await TestServer.StartAsync(r => r.Map("/ws", async ctx => { using var ws = await ctx.WebSockets.AcceptWebSocketAsync(); }),
            new TestServerOptions { Https = true });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _console.Dispose();
        _loop.Dispose();
    }

    [Fact]
    public void A_refused_TLS_connection_names_the_certificate_as_the_cause()
    {
        var errors = new List<string>();
        var socket = WebSocket.Create(_server.Url("ws").Replace("https://", "wss://", StringComparison.Ordinal));
        socket.OnError((_, text) => errors.Add(text));

        socket.Connect();
        _loop.StepUntil(() => errors.Count == 1);

        // The general connection error alone would not tell a user what is wrong, so the text must
        // mention the certificate, both in the error callback and in the log.
        Assert.Contains("certificate", errors[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("certificate", _console.With("[WebSocket] connect to wss://")[0].Text, StringComparison.OrdinalIgnoreCase);
    }
}
