using Microsoft.AspNetCore.Http;

namespace ServerKit;

/// <summary>
/// The routes of a <see cref="TestServer"/>: exact paths first, then the longest matching prefix, else 404.
/// Routes may be changed while the server runs (a test can swap a handler between attempts).
/// </summary>
public sealed class RouteTable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, RequestDelegate> _exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, RequestDelegate Handler)> _prefixes = [];

    /// <summary>Answer requests for exactly <paramref name="path"/> (for example "/a/b.txt") with <paramref name="handler"/>.</summary>
    public RouteTable Map(string path, RequestDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _exact[Normalize(path)] = handler;
        }
        return this;
    }

    /// <summary>Answer every request whose path starts with <paramref name="prefix"/> with <paramref name="handler"/>.</summary>
    public RouteTable MapPrefix(string prefix, RequestDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var p = Normalize(prefix);
        lock (_gate)
        {
            _prefixes.RemoveAll(r => r.Prefix == p);
            _prefixes.Add((p, handler));
            // Longest first, so a deeper route wins over its parent.
            _prefixes.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
        return this;
    }

    /// <summary>Serve the files under <paramref name="folder"/> below the URL prefix <paramref name="prefix"/> (GET, HEAD, ranges).</summary>
    public RouteTable MapFolder(string prefix, string folder) => MapPrefix(prefix, Faults.Folder(Normalize(prefix), folder));

    /// <summary>Drop the exact route or the prefix route for <paramref name="path"/>.</summary>
    public bool Remove(string path)
    {
        var p = Normalize(path);
        lock (_gate)
        {
            return _exact.Remove(p) | _prefixes.RemoveAll(r => r.Prefix == p) > 0;
        }
    }

    internal RequestDelegate? Find(string path)
    {
        lock (_gate)
        {
            if (_exact.TryGetValue(path, out var handler))
            {
                return handler;
            }
            foreach (var (prefix, h) in _prefixes)
            {
                if (path.StartsWith(prefix, StringComparison.Ordinal)
                    && (prefix.EndsWith('/') || path.Length == prefix.Length || path[prefix.Length] == '/'))
                {
                    return h;
                }
            }
            return null;
        }
    }

    private static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;
}
