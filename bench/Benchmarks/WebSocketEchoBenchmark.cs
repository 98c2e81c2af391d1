/*
 * Setup starts the echo server as a child process on a free port, then connects a bare
 * ClientWebSocket and the engine's socket, which progresses as the headless loop steps frames. The
 * bare one goes first because its retries double as the wait for the server to come up. Each
 * benchmark then sends the same 64-byte message and returns once the echo is complete. The engine
 * socket's callbacks only set flags, which the frame loops poll.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Benchmarks;

/// <summary>
/// Echo round trips through the client's WebSocket (callbacks on the main thread, frames stepped until
/// the echo arrives) against a bare ClientWebSocket send/receive loop, on the same echo server. The
/// server is the development server in a process of its own, so the allocation figures are the
/// client's alone. Build it first: dotnet build -c Release tools/DevServer.
/// </summary>
[MemoryDiagnoser]
public class WebSocketEchoBenchmark
{
    private readonly byte[] _message = new byte[64];
    private readonly byte[] _receive = new byte[1024];
    private Process? _server;
    private Uri _echo = null!;
    private ClientWebSocket _bare = null!;
    private HeadlessLoop _loop = null!;
    private ZU.WebSocket _socket = null!;
    private bool _got;

    [GlobalSetup]
    public void Setup()
    {
        var port = FreePort();
        var content = Directory.CreateTempSubdirectory("kel-echo-").FullName;
        _server = Process.Start(new ProcessStartInfo("dotnet", [FindDevServer(), "--port", port.ToString(), "--content", content])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _echo = new Uri($"ws://127.0.0.1:{port}/ws/echo");
        _bare = ConnectBare();

        _loop = new HeadlessLoop(320, 240, clock: new SystemClock());
        _loop.Loop.Start();
        _socket = ZU.WebSocket.Create(_echo.AbsoluteUri);
        var open = false;
        _socket.OnOpen(() => open = true);
        _socket.OnMessage(_ => _got = true);
        _socket.Connect();
        var deadline = Stopwatch.StartNew();
        // The open callback arrives while frames are stepped, so waiting here without stepping
        // would not end.
        while (!open)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException("The client socket did not open on " + _echo);
            }
            _loop.Loop.StepFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Abort();
        _bare.Abort();
        _loop.Dispose();
        _server?.Kill(true);
    }

    [Benchmark(Baseline = true)]
    public async Task BareClientWebSocket()
    {
        await _bare.SendAsync(_message, WebSocketMessageType.Binary, true, CancellationToken.None);
        ValueWebSocketReceiveResult r;
        // One message may arrive in several parts, so reading goes on to its end. Each part
        // overwrites the last, since the content is not used.
        do
        {
            r = await _bare.ReceiveAsync(_receive.AsMemory(), CancellationToken.None);
        }
        while (!r.EndOfMessage);
    }

    [Benchmark]
    public void ClientWebSocketThroughFrames()
    {
        // Cleared before sending, or the flag left by the previous echo would end the loop at
        // once.
        _got = false;
        _socket.Send(_message);
        while (!_got)
        {
            _loop.Loop.StepFrame();
        }
    }

    private ClientWebSocket ConnectBare()
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // A ClientWebSocket cannot be reused after a failed connect, so each try gets a new
            // one. After 20 seconds the exception filter stops matching and the connect error
            // reaches the caller.
            var ws = new ClientWebSocket();
            try
            {
                ws.ConnectAsync(_echo, CancellationToken.None).GetAwaiter().GetResult();
                return ws;
            }
            catch (Exception) when (deadline.Elapsed < TimeSpan.FromSeconds(20))
            {
                ws.Dispose();
                Thread.Sleep(100); // the server process is still starting
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener is stopped before returning so
        // that the server can bind that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string FindDevServer()
    {
        var dll = Path.Combine(TestFiles.RepoRoot(), "tools", "DevServer", "bin", "Release", "net10.0", "DevServer.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the development server first: dotnet build -c Release tools/DevServer", dll);
    }
}
