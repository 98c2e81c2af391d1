namespace Base;

/// <summary>
/// The one form in which a URL goes into a log line: without its user-info ("user:password@") and
/// with the values of query parameters named like secrets replaced by "***". Log lines are uploaded
/// (the log manager), so whatever a URL carries for authentication must not reach them.
/// </summary>
public static class LogUrl
{
    /// <summary>Query parameter names (compared without regard to case) whose values are hidden.</summary>
    public static readonly IReadOnlySet<string> SecretNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "password", "passwd", "pwd", "pass", "token", "access_token", "refresh_token", "id_token", "secret", "client_secret",
        "key", "apikey", "api_key", "auth", "authorization", "session", "sessionid", "sid", "sign", "sig", "signature",
    };

    /// <summary>The text of <paramref name="url"/> fit for a log line; text that is no absolute URL is returned as it is.</summary>
    public static string Format(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return url ?? "";
        }
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0)
        {
            return MaskQuery(url);
        }
        var authorityStart = scheme + 3;
        var authorityEnd = url.IndexOfAny(['/', '?', '#'], authorityStart);
        if (authorityEnd < 0)
        {
            authorityEnd = url.Length;
        }
        var at = url.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        if (at >= authorityStart)
        {
            // The password part is remembered too: it may turn up in texts that never pass through here.
            var userInfo = url[authorityStart..at];
            var colon = userInfo.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                LogSecrets.Remember(Uri.UnescapeDataString(userInfo[(colon + 1)..]));
                LogSecrets.Remember(userInfo[(colon + 1)..]);
            }
            url = url[..authorityStart] + url[(at + 1)..];
        }
        return MaskQuery(url);
    }

    /// <summary>The same for a parsed URI.</summary>
    public static string Format(Uri? uri) => uri == null ? "" : Format(uri.OriginalString);

    private static string MaskQuery(string url)
    {
        var q = url.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
        {
            return url;
        }
        var hash = url.IndexOf('#', q);
        var query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var parts = query.Split('&');
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && eq < parts[i].Length - 1 && SecretNames.Contains(Uri.UnescapeDataString(parts[i][..eq])))
            {
                parts[i] = parts[i][..(eq + 1)] + "***";
                changed = true;
            }
        }
        return changed ? url[..(q + 1)] + string.Join('&', parts) + (hash < 0 ? "" : url[hash..]) : url;
    }
}
