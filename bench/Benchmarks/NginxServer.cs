/*
 * Runs nginx as a child process that serves static files over loopback HTTP. Start picks a port,
 * writes a configuration, launches the process and returns only once a request has been answered,
 * so BaseUrl is usable as soon as the caller has the instance. The instance then owns the process,
 * and disposing it ends nginx.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks;

/// <summary>
/// nginx serving one folder on a free 127.0.0.1 port, with its configuration, logs and temporary
/// files inside a given folder (nothing is written outside it). Stopped on dispose.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's root URL, ending in "/".</summary>
    public string BaseUrl { get; }

    public static NginxServer Start(string root, string workDir)
    {
        var port = FreePort();
        var dir = Path.Combine(workDir, "nginx");
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        Directory.CreateDirectory(Path.Combine(dir, "tmp"));
        var conf = Path.Combine(dir, "nginx.conf");
        // With "daemon off" nginx stays in the foreground, so the process started below remains
        // the one that HasExited and Kill act on; a daemonising nginx would exit at once and look
        // like a failed start. In this $$ string single braces are literal and double braces
        // interpolate.
        File.WriteAllText(conf, $$"""
            worker_processes 2;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/logs/error.log warn;
            daemon off;
            events { worker_connections 256; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              keepalive_requests 10000;
              client_body_temp_path {{dir}}/tmp/body;
              proxy_temp_path {{dir}}/tmp/proxy;
              fastcgi_temp_path {{dir}}/tmp/fastcgi;
              uwsgi_temp_path {{dir}}/tmp/uwsgi;
              scgi_temp_path {{dir}}/tmp/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
              }
            }
            """);
        var info = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true };
        // The -e option applies before the configuration is read, so even early errors go to this
        // folder's log.
        foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "logs", "error.log") })
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("nginx could not be started; install it with scripts/setup.sh");
        var server = new NginxServer(process, $"http://127.0.0.1:{port}/");
        using var probe = new HttpClient();
        // Up to 100 tries with 50 ms pauses, about 5 s when connections are refused. Any HTTP
        // status counts as an answer, even 403 or 404, because GetAsync throws only when the
        // request itself fails.
        for (var i = 0; i < 100; i++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped at once: " + process.StandardError.ReadToEnd());
            }
            try
            {
                probe.GetAsync(server.BaseUrl).GetAwaiter().GetResult().Dispose();
                return server;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(50);
            }
        }
        server.Dispose();
        throw new TimeoutException("nginx did not answer on " + server.BaseUrl);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; the listener closes on return, leaving the
        // number for nginx to bind.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
