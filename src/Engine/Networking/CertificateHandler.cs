using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// Decides whether a web request trusts the server's certificate. This base class keeps the platform's verdict:
/// the chain must build to a trusted root and the certificate must name the host. Subclasses may add checks
/// (pinning); they should start from the platform errors they are given rather than ignore them.
/// </summary>
public class CertificateHandler
{
    /// <summary>Accept the server certificate? Called on a worker thread during the TLS handshake.</summary>
    /// <param name="host">The host name the request connects to.</param>
    /// <param name="certificate">The server's certificate, or null when it sent none.</param>
    /// <param name="chain">The chain the platform built, or null.</param>
    /// <param name="platformErrors">What the platform's standard validation found (chain and host name).</param>
    public virtual bool ValidateCertificate(string host, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors platformErrors) =>
        certificate != null && platformErrors == SslPolicyErrors.None;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> KeepsVerdict = new();

    // A handler that does not override the check gives the platform's own verdict, so its requests can share
    // pooled connections instead of paying for a client (and a TLS handshake) of their own.
    internal bool IsPlatformDefault => KeepsVerdict.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(ValidateCertificate), [typeof(string), typeof(X509Certificate2), typeof(X509Chain), typeof(SslPolicyErrors)])!.DeclaringType == typeof(CertificateHandler));
}
