using Base;
using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: the stall watchdog of a streamed attempt.</summary>
public sealed partial class HttpClientAsync
{
    /// <summary>The watchdog's cancel: the first marks the time-out, a second marks the transfer failed.</summary>
    public void TimeoutCancel()
    {
        OnTimeoutCancelEvent?.Invoke();
        if (timeoutError)
        {
            isHttpError = true;
        }
        timeoutError = true;
        try
        {
            Source?.Cancel();
            client.CancelPendingRequests();
        }
        catch (ObjectDisposedException)
        {
            // Already released: nothing is pending.
        }
    }

    // Polled every frame on the main thread, on the real-time clock, every 100 ms.
    private void StartWatchdog(int seconds)
    {
        StopWatchdog();
        var lastSize = ReadSize;
        var lastTime = Time.realtimeSinceStartupAsDouble;
        var lastPoll = lastTime;
        _watchdog = MainThread.EveryFrame(() =>
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (Task == null || isOver || isHttpError)
            {
                StopWatchdog();
                return;
            }
            if (now - lastPoll < 0.1)
            {
                return;
            }
            lastPoll = now;
            if (now - lastTime > seconds)
            {
                lastTime = now;
                if (ReadSize == lastSize)
                {
                    Debug.LogWarning(string.Format("[CheckTimeout] .. {0} , {1} , {2}", LogUrl.Format(url), timeoutError, isHttpError));
                    if (timeoutError)
                    {
                        isHttpError = true;
                        _givenUp?.TrySetResult();
                        StopWatchdog();
                        return;
                    }
                    TimeoutCancel();
                }
                lastSize = ReadSize;
            }
        });
    }

    private void StopWatchdog()
    {
        _watchdog?.Cancel();
        _watchdog = null;
    }
}
