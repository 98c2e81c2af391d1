using System.Buffers;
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

    /// <summary>The largest message accepted by default (16 MiB); a larger one closes the connection with 1009.</summary>
    public const int DefaultMaxMessageSize = 16 << 20;

    private readonly Uri _uri;
    // The address as log lines show it: no user-info, no secret query values.
    private readonly string _logUri;
    private readonly ClientWebSocket _ws;
    private readonly WSLock _locker = new();
    // Set once this side starts a close; a close frame that answers it is reported by the close sequence.
    private bool _closing;
    private Action? _onOpen;
    private Action<int>? _onClose;
    private Action<WSBuffer>? _onMessage;
    private Action<int, string>? _onError;

    private WebSocket(string uri)
    {
        _uri = new Uri(uri, UriKind.Absolute);
        _logUri = LogUrl.Format(uri);
        _ws = new ClientWebSocket();
        _ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
    }

    /// <summary>A socket in state None for <paramref name="uri"/>; Lua normally goes through the network manager.</summary>
    public static WebSocket Create(string uri) => new(uri);

    /// <summary>The largest incoming message, in bytes; a message that grows past it closes the connection with status 1009 (message too big).</summary>
    public int MaxMessageSize { get; set; } = DefaultMaxMessageSize;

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

    /// <summary>Forget every callback, then start the close.</summary>
    public void Free()
    {
        // Callbacks go first: a close that completes before the call returns must find none to call.
        _onOpen = null;
        _onClose = null;
        _onMessage = null;
        _onError = null;
        _ = CloseAsync();
    }

    private async Task ConnectAsync()
    {
        try
        {
            LogGlobal.Debug("[WebSocket] Connect to " + _logUri);
            await _ws.ConnectAsync(_uri, CancellationToken.None).OnMain();
            CallOnOpen();
            _ = Listen();
        }
        catch (WebSocketException e)
        {
            var cause = Describe(e);
            Debug.LogWarning("[WebSocket] connect to " + _logUri + " failed , " + (int)e.WebSocketErrorCode + " , " + cause);
            Guard(() => CallOnError((int)e.WebSocketErrorCode, cause));
        }
        catch (Exception e)
        {
            var cause = Describe(e);
            Debug.LogError("[WebSocket] Exception : " + cause);
            Guard(() => CallOnError(-1, cause));
        }
    }

    private async Task Listen()
    {
        while (true)
        {
            var buf = new WSBuffer(512);
            var hop = new MainThreadHop();
            // The pieces of one message gather here (pooled, doubled as needed) and reach the message
            // buffer in one append, so a large message costs time in proportion to its size.
            var scratch = ArrayPool<byte>.Shared.Rent(RECV_CHUNK_SIZE);
            try
            {
                while (_ws.State == WebSocketState.Open)
                {
                    var length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        if (scratch.Length - length < RECV_CHUNK_SIZE)
                        {
                            scratch = Grow(scratch, length);
                        }
                        var receive = _ws.ReceiveAsync(scratch.AsMemory(length, RECV_CHUNK_SIZE), CancellationToken.None);
                        result = receive.IsCompleted ? receive.Result : await new ReceiveAwaitable(receive, hop);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            if (!_closing)
                            {
                                await AnswerCloseAsync();
                            }
                            return;
                        }
                        length += result.Count;
                        if (length > MaxMessageSize)
                        {
                            await RefuseTooBigAsync(length);
                            return;
                        }
                    }
                    while (!result.EndOfMessage);
                    buf.Clear();
                    buf.Append(scratch, length);
                    CallOnMessage(buf);
                }
                return;
            }
            catch (LuaException e)
            {
                // The handler failed, not the connection: log and start a fresh loop.
                Debug.LogError(string.Format("[WebSocket] A Lua exception occurred :  {0} \n LuaException: {1}", _logUri, e));
            }
            catch (WebSocketException e)
            {
                var cause = Describe(e);
                if (e.WebSocketErrorCode == WebSocketError.Faulted && e.InnerException == null)
                {
                    // The client checks every frame and aborts on a violation without saying which.
                    cause += " (the server broke the WebSocket protocol: a text message that is not valid UTF-8, or a malformed frame)";
                }
                Debug.LogWarning("[WebSocket] Listen " + _logUri + " failed , " + (int)e.WebSocketErrorCode + " , " + cause);
                Guard(() => CallOnError((int)e.WebSocketErrorCode, cause));
                return;
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("[WebSocket] Recv message from {0} failed \n {1}", _logUri, e));
                Guard(CallOnClose);
                return;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    private static byte[] Grow(byte[] scratch, int used)
    {
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(scratch.Length * 2, used + RECV_CHUNK_SIZE));
        Buffer.BlockCopy(scratch, 0, grown, 0, used);
        ArrayPool<byte>.Shared.Return(scratch);
        return grown;
    }

    // The server closed: answer with a close frame as the protocol asks, then report the closure.
    private async Task AnswerCloseAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.CloseReceived)
            {
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).OnMain();
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer may drop the connection right after its close frame; the connection is over either way.
        }
        Guard(CallOnClose);
    }

    private async Task RefuseTooBigAsync(int length)
    {
        _closing = true;
        Debug.LogWarning("[WebSocket] A message from " + _logUri + " passed " + MaxMessageSize + " bytes (" + length
            + " so far); closing the connection with 1009 (message too big)");
        try
        {
            await _ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None).OnMain();
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Already gone: nothing more to send.
        }
        _ws.Abort();
        Guard(CallOnClose);
    }

    // The client's own text is often a generic "unable to connect" or "invalid data"; the inner
    // errors say why (a refused certificate, invalid UTF-8), so they are named too.
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += " (" + inner.Message + ")";
            }
        }
        return text;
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
                _closing = true;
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
        LogGlobal.Debug("[WebSocket] Connected to : " + _logUri);
        _onOpen?.Invoke();
    }

    private void CallOnClose()
    {
        LogGlobal.Debug("[WebSocket] Connection closed : " + _logUri);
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
