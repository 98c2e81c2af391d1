/*
 * Times several ways of fetching the same list of generated files from a server on the loopback
 * address. Setup writes the files, starts the server and derives the URLs, destination paths and
 * curl configuration from one list of names, so index i means the same file in each array. The
 * curl and plain HttpClient runs do their work outside the frame loop. The download manager runs
 * only register callbacks, then Drive steps frames until a callback has set a local variable.
 * Clean removes the destination before each iteration, and Cleanup stops the server before
 * deleting the work folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ServerKit;

namespace Benchmarks;

/// <summary>
/// A content update of 300 files (16 KiB to 1 MiB, about 150 MiB) from nginx on loopback (Kestrel
/// when nginx is not installed): the download manager's list download with the dynamic controller
/// (speed sample on every completion, and without samples, which caps it at two transfers), and the
/// list over the asynchronous transfer one file at a time, against curl with 8 parallel transfers
/// (baseline) and a plain 8-worker HttpClient downloader that computes each body's CRC.
/// The headless frame loop runs unthrottled on the real clock.
/// </summary>
[MemoryDiagnoser]
public class DynamicListDownloadBenchmark
{
    private const int FileCount = 300;
    private string _root = "";
    private string _www = "";
    private string _dest = "";
    private string[] _names = [];
    private int[] _sizes = [];
    private string[] _urls = [];
    private string[] _paths = [];
    private string _curlConfig = "";
    /// <summary>
    /// Null when Kestrel serves the files. A successful StartServer sets either this or _kestrel,
    /// and Setup's message and Cleanup rely on that.
    /// </summary>
    private Process? _nginx;
    private TestServer? _kestrel;
    private HttpClient _client = null!;
    private HeadlessLoop _loop = null!;
    private int _warnings;
    private int _mostInFlight;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "dynlist-bench-" + Environment.ProcessId);
        _www = Path.Combine(_root, "www");
        _dest = Path.Combine(_root, "dest");
        Directory.CreateDirectory(_www);
        // The fixed seed gives the same sizes and bytes in each run, so results from separate runs
        // can be compared.
        var random = new Random(11);
        _names = new string[FileCount];
        _sizes = new int[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            // File 123 becomes "c3/file123.bin". The name serves both as the URL path and as the
            // path below the destination.
            _names[i] = $"c{i % 10}/file{i:D3}.bin";
            // The upper bound of Next is exclusive, so the + 1 makes exactly 1 MiB possible.
            _sizes[i] = random.Next(16 * 1024, 1024 * 1024 + 1);
            var body = new byte[_sizes[i]];
            random.NextBytes(body);
            Directory.CreateDirectory(Path.Combine(_www, $"c{i % 10}"));
            File.WriteAllBytes(Path.Combine(_www, _names[i]), body);
        }
        var baseUrl = StartServer();
        Console.WriteLine($"// {FileCount} files, {_sizes.Sum(s => (long)s) / (1024 * 1024)} MiB, served by {(_nginx != null ? "nginx" : "Kestrel")} at {baseUrl}");
        // Plain concatenation works because StartServer returns an address ending in a slash.
        _urls = _names.Select(n => baseUrl + n).ToArray();
        _paths = _names.Select(n => Path.Combine(_dest, n)).ToArray();
        _curlConfig = Path.Combine(_root, "curl.cfg");
        // curl pairs each url with an output in order, so the two lines of a file must stay
        // together.
        File.WriteAllLines(_curlConfig, _urls.Zip(_paths).SelectMany(p => new[] { $"url = \"{p.First}\"", $"output = \"{p.Second}\"" }));
        // One connection for each of the eight workers, so none waits for another's connection.
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 8 });
        _loop = new HeadlessLoop(1280, 720, clock: new SystemClock());
        _loop.Loop.Start();
        // Retries would be measured as speed: count them and show them with the results.
        Engine.Debug.MessageReceived += (_, _, type) =>
        {
            if (type != LogType.Log)
            {
                // Interlocked keeps the count right if messages are logged from several threads at
                // once.
                Interlocked.Increment(ref _warnings);
            }
        };
        // No configuration script in the benchmark: the controller keeps its defaults.
        DynamicAsyncController._isInit = true;
        DynamicAsyncController.UseLimit = -1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// warnings and errors logged: {_warnings}; most dynamic transfers in flight: {_mostInFlight}");
        HostGlobals.Reset();
        _loop.Dispose();
        _client.Dispose();
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit();
        }
        _kestrel?.Dispose();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void Clean()
    {
        // The folder does not exist before the first iteration, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dest))
        {
            Directory.Delete(_dest, true);
        }
    }

    [Benchmark(Baseline = true)]
    public int CurlParallel8()
    {
        // With -f an HTTP error status counts as a failure instead of saving the error page as the
        // file.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "8", "--create-dirs", "-s", "-f", "-K", _curlConfig])
        {
            RedirectStandardOutput = true,
        })!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? FileCount : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

    [Benchmark]
    public int PlainHttpClient8WithCrc()
    {
        // Increment returns the new value, so starting at -1 gives index 0 to the first claim.
        var next = -1;
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            int i;
            // Each claim is atomic, so no file is fetched twice. Every worker stops at its first
            // index past the end: after 300 files and 8 workers, next is 307.
            while ((i = Interlocked.Increment(ref next)) < FileCount)
            {
                // Returns once the headers are in, so the body streams through the 64 KiB buffer
                // instead of being held whole in memory.
                using var response = await _client.GetAsync(_urls[i], HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                Directory.CreateDirectory(Path.GetDirectoryName(_paths[i])!);
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(_paths[i], FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
                uint crc = 0;
                int n;
                while ((n = await body.ReadAsync(buffer)) > 0)
                {
                    crc = Encryption.CalcCrc32(buffer.AsSpan(0, n), crc);
                    await file.WriteAsync(buffer.AsMemory(0, n));
                }
                // Gives the checksum a use, so its computation stays part of the measured work.
                GC.KeepAlive(crc);
            }
        })).ToArray();
        // Rethrows a worker's exception, so a failed request fails the benchmark.
        Task.WaitAll(workers);
        return FileCount;
    }

    [Benchmark]
    public int DynamicSampleOnFinish() => RunDynamic(true);

    [Benchmark]
    public int DynamicWithoutSamples() => RunDynamic(false);

    [Benchmark]
    public int ListOverAsyncTransfer()
    {
        var done = false;
        string? error = null;
        DownloadManager.Instance.DownloadByList(_urls, _paths, _sizes, DownloadType.HttpClient, () => done = true, e => error = e, null);
        return Drive(() => done || error != null, ref error);
    }

    private int RunDynamic(bool sample)
    {
        var done = false;
        string? error = null;
        // The controller instance is shared and keeps this setting, so each run sets it before
        // starting its list.
        DynamicAsyncController.Instance.SampleOnFinish = sample;
        DownloadManager.Instance.DownloadByList(_urls, _paths, _sizes, DownloadType.Dynamic, () => done = true, e => error = e, null);
        return Drive(() => done || error != null, ref error);
    }

    /// <summary>
    /// The error is passed by reference because the callback sets it while frames are stepped here.
    /// A copy would stay null, and a failed download would return as a success.
    /// </summary>
    private int Drive(Func<bool> finished, ref string? error)
    {
        var deadline = Stopwatch.StartNew();
        while (!finished())
        {
            _loop.Loop.StepFrame();
            if (DynamicAsyncController.HasInstance)
            {
                // Sampled once after each frame, so a peak within a frame is not seen.
                _mostInFlight = Math.Max(_mostInFlight, DynamicAsyncController.Instance.reqNum);
            }
            // Without a limit, a list that calls neither callback would loop for ever.
            if (deadline.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("the list download did not finish");
            }
        }
        return error == null ? FileCount : throw new InvalidOperationException(error);
    }

    private string StartServer()
    {
        if (File.Exists("/usr/sbin/nginx") || File.Exists("/usr/bin/nginx"))
        {
            var port = FreePort();
            var prefix = Path.Combine(_root, "nginx");
            Directory.CreateDirectory(prefix);
            var conf = Path.Combine(prefix, "nginx.conf");
            // "daemon off" keeps nginx in the started process, so Cleanup can kill it through
            // _nginx. As root, nginx would otherwise run its workers as another user, who may lack
            // access to the files. The temp paths stay below the prefix, so system folders need
            // not be writable.
            File.WriteAllText(conf, $$"""
                worker_processes 4;
                daemon off;
                {{(Environment.UserName == "root" ? "user root;" : "")}}
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log;
                events { worker_connections 1024; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    keepalive_requests 100000;
                    default_type application/octet-stream;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    server { listen 127.0.0.1:{{port}}; root {{_www}}; }
                }
                """);
            var nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "/usr/bin/nginx";
            // The -e option sends errors from before the configuration is read to the same log
            // that the exception below quotes.
            _nginx = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log")]) { RedirectStandardError = true })!;
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                try
                {
                    using var probe = new TcpClient();
                    // A refused connection throws until nginx listens, so a successful connect
                    // shows that the port is ready.
                    probe.Connect(IPAddress.Loopback, port);
                    return $"http://127.0.0.1:{port}/";
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }
            throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
        }
        _kestrel = TestServer.StartAsync(r => r.MapFolder("/", _www)).GetAwaiter().GetResult();
        return _kestrel.Url("/");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, known only after Start. Disposing the
        // listener on return frees it for nginx.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
