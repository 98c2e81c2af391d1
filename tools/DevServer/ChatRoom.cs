using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace DevServer;

/// <summary>A room where every message of a client goes to every client in it (the sender too), as it came (text or binary).</summary>
public sealed class ChatRoom
{
    private const int MaxMessage = 64 * 1024;
    private readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> _clients = new();

    /// <summary>How many clients are in the room.</summary>
    public int Count => _clients.Count;

    /// <summary>Keep <paramref name="ws"/> in the room until it closes.</summary>
    public async Task JoinAsync(WebSocket ws, CancellationToken stop)
    {
        var gate = new SemaphoreSlim(1, 1);
        _clients[ws] = gate;
        try
        {
            var buffer = new byte[4096];
            while (true)
            {
                var (type, message) = await ReceiveMessageAsync(ws, buffer, stop);
                if (type == WebSocketMessageType.Close)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop);
                    return;
                }
                if (message == null)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", stop);
                    return;
                }
                await BroadcastAsync(message, type, stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A client that vanished simply leaves the room.
        }
        finally
        {
            _clients.TryRemove(ws, out _);
        }
    }

    /// <summary>Send one message to every client; a client whose send fails is skipped.</summary>
    public async Task BroadcastAsync(byte[] message, WebSocketMessageType type, CancellationToken stop)
    {
        foreach (var (client, gate) in _clients.ToArray())
        {
            await gate.WaitAsync(stop);
            try
            {
                if (client.State == WebSocketState.Open)
                {
                    await client.SendAsync(message, type, true, stop);
                }
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                gate.Release();
            }
        }
    }

    /// <summary>One whole message; null bytes when it exceeds the limit.</summary>
    public static async Task<(WebSocketMessageType Type, byte[]? Message)> ReceiveMessageAsync(WebSocket ws, byte[] buffer, CancellationToken stop)
    {
        var message = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, stop);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                return (r.MessageType, null);
            }
            if (message.Length + r.Count > MaxMessage)
            {
                return (r.MessageType, null);
            }
            message.Write(buffer, 0, r.Count);
            if (r.EndOfMessage)
            {
                return (r.MessageType, message.ToArray());
            }
        }
    }
}
