using Engine;

namespace ZU;

/// <summary>
/// The asynchronous transfer: the requests and size queries in flight, so that an unload can
/// abandon them. Their callbacks are often Lua functions; a transfer still waiting on the network
/// would otherwise keep them alive past the Lua environment (which then refuses to close) and call
/// into a freed environment when the answer lands.
/// </summary>
public sealed partial class HttpClientAsync
{
    private static readonly HashSet<HttpClientAsync> InFlight = new();

    private Action? _onFinish;
    private Action<long>? _onSize;
    private Action<string>? _onSizeError;
    private bool _abandoned;

    /// <summary>Requests and size queries started and not yet answered (for diagnostics and tests).</summary>
    internal static int InFlightCount => InFlight.Count;

    /// <summary>
    /// Cancel every request and size query in flight and drop their callbacks unanswered: none of
    /// them runs afterwards. The unload road calls this before the Lua environment closes.
    /// </summary>
    public static void AbandonAll()
    {
        if (InFlight.Count == 0)
        {
            return;
        }
        var pending = InFlight.ToArray();
        InFlight.Clear();
        foreach (var req in pending)
        {
            req._abandoned = true;
            req.ClearCallbacks();
            req.Abort();
        }
    }

    private void Track()
    {
        _abandoned = false;
        InFlight.Add(this);
    }

    private void Untrack()
    {
        InFlight.Remove(this);
        ClearCallbacks();
    }

    private void ClearCallbacks()
    {
        _onFinish = null;
        _onSize = null;
        _onSizeError = null;
    }
}
