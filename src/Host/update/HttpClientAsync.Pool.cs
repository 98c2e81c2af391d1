using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: the pool of idle objects (taken by <see cref="Get"/>, given back by <see cref="Dispose"/>).</summary>
public sealed partial class HttpClientAsync
{
    /// <summary>Take an idle object (or make one) and prepare it for <paramref name="url"/>.</summary>
    public static HttpClientAsync Get(string url, int timeout = 30, int retryMsDelay = 200)
    {
        HttpClientAsync req;
        if (Pool.Count > 0)
        {
            req = Pool[0];
            Pool.RemoveAt(0);
        }
        else
        {
            req = new HttpClientAsync();
        }
        req.url = url;
        if (timeout > 0)
        {
            req.Timeout = TimeSpan.FromSeconds(timeout);
        }
        req.retryMsDelay = retryMsDelay;
        req.writeWhenOver = false;
        req.isHttpError = false;
        req.isOver = false;
        req.ReadSize = 0;
        req.Reconnect = 3;
        req.FullTimeout = 60;
        req.error = null;
        req.timeoutError = false;
        req.OnTimeoutCancelEvent = null;
        return req;
    }

    /// <summary>Release every pooled client and empty the pool.</summary>
    public static void Free()
    {
        foreach (var req in Pool)
        {
            req.client.Dispose();
        }
        Pool.Clear();
    }

    /// <summary>Cancel and drop the object: it never returns to the pool.</summary>
    public void Abort()
    {
        // No further attempt of an operation in progress either.
        Reconnect = 0;
        try
        {
            Source?.Cancel();
            client.CancelPendingRequests();
        }
        catch (Exception e)
        {
            Debug.LogWarning(string.Format("Try CancelPendingRequests By Abort : {0}", e.Message));
        }
        client.Dispose();
        Source?.Dispose();
        Source = null;
        _dropped = true;
        Pool.Remove(this);
    }

    /// <summary>Give the object back: to the front of the pool, or dropped after a watchdog cancel.</summary>
    public void Dispose()
    {
        Source?.Dispose();
        Source = null;
        if (_dropped || Pool.Contains(this))
        {
            return;
        }
        if (timeoutError)
        {
            client.Dispose();
            _dropped = true;
            return;
        }
        Pool.Insert(0, this);
    }
}
