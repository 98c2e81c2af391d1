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
    private readonly List<(int Len, int Cap, byte[] Bytes)> _messages = new();
    private readonly List<int> _closes = new();
    private readonly List<(int Code, string Text)> _errors = new();
    private readonly List<byte[]> _serverReceived = new();
    private Func<System.Net.WebSockets.WebSocket, Task> _script = _ => Task.CompletedTask;
    private TestServer _server = null!;
    private bool _opened;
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
            socket.OnMessage(onMessage);
        }
        socket.OnClose(code => _closes.Add(code));
        socket.OnError((code, text) => _errors.Add((code, text)));
        socket.Connect();
        _loop.StepUntil(() => _opened || _errors.Count > 0);
        Assert.True(_opened);
        return socket;
    }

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
            await ws.SendAsync(big.AsMemory(0, 1024), WebSocketMessageType.Binary, false, CancellationToken.None);
            await ws.SendAsync(big.AsMemory(1024), WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[512], WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(Array.Empty<byte>(), WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[10], WebSocketMessageType.Text, true, CancellationToken.None);
            await EchoUntilClosed(ws, _serverReceived);
        };
        var socket = Open();

        _loop.StepUntil(() => _messages.Count == 4);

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

        Assert.Equal((512, 512), (_messages[0].Len, _messages[0].Cap));
        socket.Free();
    }

    [Fact]
    public void Sends_leave_in_call_order_and_not_before_open_or_after_close()
    {
        _script = ws => EchoUntilClosed(ws, _serverReceived);
        var early = WebSocket.Create(Url);
        early.Send([9]);
        Assert.Single(_console.With("[WebSocket] SendMessageAsync: Connection is not open : None"));

        var socket = Open();
        socket.Send([1]);
        socket.Send([2, 2]);
        socket.Send([3, 3, 3]);
        _loop.StepUntil(() => { lock (_serverReceived) { return _serverReceived.Count == 3; } });
        Assert.Equal(new[] { 1, 2, 3 }, _serverReceived.Select(b => (int)b[0]));
        Assert.Equal(new[] { 1, 2, 3 }, _serverReceived.Select(b => b.Length));

        socket.Close();
        _loop.StepUntil(() => _closes.Count == 1);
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
        var handler = (LuaFunction)lua.DoString("seen = {} return function(len) seen[#seen + 1] = len if #seen == 1 then error('handler broke') end end")[0]!;
        var socket = Open(buf => handler.Action(buf.Array[0]));

        _loop.StepUntil(() => lua.DoString("return #seen")[0] is long n && n == 2);

        Assert.Single(_console.With("[WebSocket] A Lua exception occurred :  " + Url));
        Assert.Contains("handler broke", _console.With("LuaException: ")[0].Text, StringComparison.Ordinal);
        Assert.Equal(2, socket.State());
        socket.Free();
        handler.Dispose();
    }

    [Fact]
    public void The_server_closing_gives_one_empty_message_and_no_close_callback()
    {
        _script = ws => ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        var socket = Open();

        _loop.StepUntil(() => _messages.Count == 1);
        _loop.Step(3);

        Assert.Equal(0, _messages[0].Len);
        Assert.Empty(_closes);
        Assert.Equal(4, socket.State());
    }

    [Fact]
    public void Free_closes_and_logs_but_calls_nothing()
    {
        _script = ws => EchoUntilClosed(ws, _serverReceived);
        var socket = Open();

        socket.Free();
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
        for (var i = 0; i < 2000; i++)
        {
            _loop.Loop.StepFrame();
        }
        var idleBytes = GC.GetAllocatedBytesForCurrentThread() - idle;
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        release.Release();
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
}
