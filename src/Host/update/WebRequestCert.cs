using Engine.Networking;

namespace ZU;

/// <summary>
/// The certificate check of GET, HEAD and POST requests: the server's chain and host name are validated by the
/// platform's standard rules, exactly as the engine's base handler does. It never accepts what that validation refused.
/// </summary>
public sealed class WebRequestCert : CertificateHandler
{
}
