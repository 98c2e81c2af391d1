using DevServer;
using ServerKit;

namespace Host.Tests.Diagnostics.Reporting;

/// <summary>The development server's envelope endpoint on 127.0.0.1, with the DSN that points the real client at it.</summary>
internal sealed class SentrySink : IAsyncDisposable
{
    private SentrySink(TestServer server, EnvelopeSink sink, TempDir inbox)
    {
        Server = server;
        Envelopes = sink;
        Inbox = inbox;
    }

    public TestServer Server { get; }
    public EnvelopeSink Envelopes { get; }
    public TempDir Inbox { get; }

    public string Dsn => $"http://key@127.0.0.1:{Server.BaseAddress.Port}/42";

    /// <param name="replace">A handler that answers instead of the sink (faults), or null.</param>
    public static async Task<SentrySink> StartAsync(Microsoft.AspNetCore.Http.RequestDelegate? replace = null)
    {
        var inbox = new TempDir();
        var sink = new EnvelopeSink(inbox.Path, "key");
        var server = await TestServer.StartAsync(r => r.MapPrefix(EnvelopeSink.Prefix, replace ?? sink.Handle));
        return new SentrySink(server, sink, inbox);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Inbox.Dispose();
    }
}
