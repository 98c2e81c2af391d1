using Base;
using Engine;

namespace ZU;

/// <summary>
/// Where the game's updater finds the content server: the URL from the game's configuration, unless
/// the launcher of this run gave another one. Plain HTTP is accepted for loopback hosts only, since
/// the content includes script bundles that the client will run.
/// </summary>
public static class ContentServer
{
    /// <summary>A URL that replaces the configured one for this run (the Player's --content-url); null keeps the configuration.</summary>
    public static string? UrlOverride { get; set; }

    /// <summary>
    /// The content server URL to use, ending in "/": the override when set, else <paramref name="configured"/>.
    /// Empty when there is none or when it is refused (logged): updates are then skipped.
    /// </summary>
    public static string Resolve(string? configured)
    {
        var url = string.IsNullOrWhiteSpace(UrlOverride) ? configured?.Trim() : UrlOverride.Trim();
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }
        if (!IsAcceptable(url))
        {
            Debug.LogError("[ContentServer] The content server URL " + LogUrl.Format(url) + " is refused: use https://, or http:// on this machine (127.0.0.1, ::1, localhost) for testing.");
            return "";
        }
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Whether <paramref name="url"/> is an absolute https URL, or an http URL of a loopback host.</summary>
    public static bool IsAcceptable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }
}
