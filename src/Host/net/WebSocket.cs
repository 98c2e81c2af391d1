using System.Net.WebSockets;
using Base;
using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// A client connection for the game's real-time channel. Lua installs four callbacks, connects, sends
/// whole binary messages and receives each message in a reused <see cref="WSBuffer"/>. Every wait
/// resumes on the main thread, so the callbacks run there, one at a time. The payload is never read.
/// </summary>
public sealed class WebSocket
{
    public const int RECV_CHUNK_SIZE = 1024;

    private static readonly string[] StateNames = ["None", "Connecting", "Open", "CloseSent", "CloseReceived", "Closed", "Aborted"];

    private readonly Uri _uri;
    private readonly ClientWebSocket _ws;
    private readonly WSLock _locker = new();
    private Action? _onOpen;
    private Action<int>? _onClose;
    private Action<WSBuffer>? _onMessage;
    private Action<int, string>? _onError;

    private WebSocket(string uri)
    {
        _uri = new Uri(uri, UriKind.Absolute);
        _ws = new ClientWebSocket();
        _ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
    }

    /// <summary>A socket in state None for <paramref name="uri"/>; Lua normally goes through the network manager.</summary>
    public static WebSocket Create(string uri) => new(uri);

    public void OnOpen(Action? onOpen) => _onOpen = onOpen;
    public void OnClose(Action<int>? onClose) => _onClose = onClose;
    public void OnMessage(Action<WSBuffer>? onMessage) => _onMessage = onMessage;
    public void OnError(Action<int, string>? onError) => _onError = onError;

    /// <summary>The client's state: 0 None, 1 Connecting, 2 Open, 3 CloseSent, 4 CloseReceived, 5 Closed, 6 Aborted.</summary>
    public int State() => (int)_ws.State;

    /// <summary>Start connecting; returns at once.</summary>
    public void Connect() => _ = ConnectAsync();

    /// <summary>Start sending <paramref name="data"/> as one binary message; returns at once.</summary>
    public void Send(byte[] data) => _ = SendAsync(data);

    /// <summary>Start the close handshake (only while connecting or open); returns at once.</summary>
    public void Close() => _ = CloseAsync();

    /// <summary>Abort at once, without a close handshake.</summary>
    public void Abort() => _ws.Abort();

    /// <summary>Start the close, then forget every callback.</summary>
    public void Free()
    {
        _ = CloseAsync();
        _onOpen = null;
        _onClose = null;
        _onMessage = null;
        _onError = null;
    }

    private async Task ConnectAsync()
    {
        try
        {
            LogGlobal.Debug("[WebSocket] Connect to " + _uri);
            await _ws.ConnectAsync(_uri, CancellationToken.None).OnMain();
            CallOnOpen();
            _ = Listen();
        }
        catch (WebSocketException e)
        {
            Debug.LogWarning("[WebSocket] connect to " + _uri + " failed , " + (int)e.WebSocketErrorCode + " , " + e.Message);
            Guard(() => CallOnError((int)e.WebSocketErrorCode, e.Message));
        }
        catch (Exception e)
        {
            Debug.LogError("[WebSocket] Exception : " + e.Message);
            Guard(() => CallOnError(-1, e.Message));
        }
    }

    private async Task Listen()
    {
        while (true)
        {
            var chunk = new byte[RECV_CHUNK_SIZE];
            var buf = new WSBuffer(512);
            var hop = new MainThreadHop();
            try
            {
                while (_ws.State == WebSocketState.Open)
                {
                    buf.Clear();
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        var receive = _ws.ReceiveAsync(chunk.AsMemory(), CancellationToken.None);
                        result = receive.IsCompleted ? receive.Result : await new ReceiveAwaitable(receive, hop);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            _ = CloseAsync();
                        }
                        else
                        {
                            buf.Append(chunk, result.Count);
                        }
                    }
                    while (!result.EndOfMessage);
                    CallOnMessage(buf);
                }
                return;
            }
            catch (LuaException e)
            {
                // The handler failed, not the connection: log and start a fresh loop.
                Debug.LogError(string.Format("[WebSocket] A Lua exception occurred :  {0} \n LuaException: {1}", _uri, e));
            }
            catch (WebSocketException e)
            {
                Debug.LogWarning("[WebSocket] Listen " + _uri + " failed , " + (int)e.WebSocketErrorCode + " , " + e.Message);
                Guard(() => CallOnError((int)e.WebSocketErrorCode, e.Message));
                return;
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("[WebSocket] Recv message from {0} failed \n {1}", _uri, e));
                Guard(CallOnClose);
                return;
            }
        }
    }

    private async Task SendAsync(byte[] data)
    {
        var lockTask = _locker.LockAsync();
        using var releaser = lockTask.IsCompleted ? lockTask.Result : await lockTask.OnMain();
        try
        {
            await SendMessageAsync(data);
        }
        catch (Exception)
        {
            // A write that failed after it started is not reported; later sends go on.
        }
    }

    private async Task SendMessageAsync(byte[] data)
    {
        var state = _ws.State;
        if (state != WebSocketState.Open)
        {
            Debug.LogError("[WebSocket] SendMessageAsync: Connection is not open : " + StateNames[(int)state]);
            return;
        }
        await _ws.SendAsync(data.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None).AsTask().OnMain();
    }

    private async Task CloseAsync()
    {
        try
        {
            if (_ws.State is WebSocketState.Connecting or WebSocketState.Open)
            {
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).OnMain();
                Guard(CallOnClose);
            }
        }
        catch (Exception)
        {
            // A failed close is not reported to any callback.
        }
    }

    private void CallOnOpen()
    {
        LogGlobal.Debug("[WebSocket] Connected to : " + _uri);
        _onOpen?.Invoke();
    }

    private void CallOnClose()
    {
        LogGlobal.Debug("[WebSocket] Connection closed : " + _uri);
        _onClose?.Invoke(0);
    }

    private void CallOnMessage(WSBuffer buf) => _onMessage?.Invoke(buf);

    private void CallOnError(int errno, string errstr) => _onError?.Invoke(errno, errstr);

    // A callback that raises must not end up as an unobserved task fault.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Carries a pending receive's continuation to the main thread; one per receive loop, reused for
    /// every message, so a receive that has to wait allocates nothing.
    /// </summary>
    private sealed class MainThreadHop
    {
        private static readonly SendOrPostCallback RunPosted = static s => ((MainThreadHop)s!).Run();
        private Action? _continuation;

        public MainThreadHop()
        {
            Post = () => MainThread.Context.Post(RunPosted, this);
        }

        public Action Post { get; }

        public void Arm(Action continuation) => _continuation = continuation;

        private void Run()
        {
            var continuation = _continuation!;
            _continuation = null;
            continuation();
        }
    }

    private readonly struct ReceiveAwaitable(ValueTask<ValueWebSocketReceiveResult> receive, MainThreadHop hop) : System.Runtime.CompilerServices.ICriticalNotifyCompletion
    {
        public ReceiveAwaitable GetAwaiter() => this;

        public bool IsCompleted => false;

        public ValueWebSocketReceiveResult GetResult() => receive.Result;

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            hop.Arm(continuation);
            receive.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(hop.Post);
        }
    }

}
