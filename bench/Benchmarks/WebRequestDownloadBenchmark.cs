/*
 * Setup serves one random 16 MiB body from a loopback server and writes the same bytes to a
 * temporary file. Each benchmark reads the whole body and returns its length. The engine's
 * requests are driven by hand: the calling thread advances them until they finish, waiting for
 * activity between steps.
 */
using Engine.Networking;
using ServerKit;

namespace Benchmarks;

/// <summary>
/// A 16 MiB download from a loopback server: the engine's web request (worker thread, main-thread stepping) and the
/// retryable request on top of it, against a bare HttpClient reading the same body.
/// </summary>
[MemoryDiagnoser]
public class WebRequestDownloadBenchmark
{
    private const int Size = 16 * 1024 * 1024;
    private TestServer _server = null!;
    private HttpClient _client = null!;
    private string _url = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        _server = TestServer.StartAsync(r => r.Map("/blob", Faults.Bytes(body))).GetAwaiter().GetResult();
        _url = _server.Url("/blob");
        _client = new HttpClient();
        _file = Path.Combine(Path.GetTempPath(), "webreq-bench-" + Environment.ProcessId + ".bin");
        File.WriteAllBytes(_file, body);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        File.Delete(_file);
    }

    [Benchmark(Baseline = true)]
    public int HttpClientBytes() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int WebRequestGet()
    {
        using var request = WebRequest.Get(_url).SendWebRequest();
        // Step returns true once the request is finished. The wait keeps this loop from spinning;
        // its five seconds bound one wait, not the download, since a timeout only leads to another
        // step.
        while (!request.Step())
        {
            request.WaitForActivity(TimeSpan.FromSeconds(5));
        }
        return request.DownloadHandler!.Data!.Length;
    }

    [Benchmark]
    public int RetryableGet()
    {
        var request = RetryableRequest.Get(_url);
        var routine = request.Start();
        while (routine.MoveNext())
        {
            // While req is null there is nothing to wait on, and the routine is advanced again at
            // once.
            request.req?.WaitForActivity(TimeSpan.FromSeconds(5));
        }
        var length = request.getBytes()!.Length;
        request.Dispose();
        return length;
    }

    [Benchmark]
    public int WebRequestLocalFile()
    {
        using var request = WebRequest.Get(_file).SendWebRequest();
        while (!request.Step())
        {
            request.WaitForActivity(TimeSpan.FromSeconds(5));
        }
        return request.DownloadHandler!.Data!.Length;
    }
}
