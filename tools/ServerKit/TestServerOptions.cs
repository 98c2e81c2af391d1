using System.Security.Cryptography.X509Certificates;

namespace ServerKit;

/// <summary>How a <see cref="TestServer"/> listens.</summary>
public sealed class TestServerOptions
{
    /// <summary>Serve HTTPS instead of HTTP.</summary>
    public bool Https { get; init; }

    /// <summary>The certificate for HTTPS; when null a fresh self-signed one (which no client trusts) is made.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>The address to bind; loopback unless a caller (the development server) asks otherwise.</summary>
    public System.Net.IPAddress Address { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>The port to bind; 0 lets the system pick a free one.</summary>
    public int Port { get; init; }

    /// <summary>Keep at most this many request records (bodies included); older ones are dropped.</summary>
    public int MaxRecords { get; init; } = 10_000;

    /// <summary>Bodies longer than this are recorded only up to this length.</summary>
    public int MaxRecordedBody { get; init; } = 64 * 1024;
}
