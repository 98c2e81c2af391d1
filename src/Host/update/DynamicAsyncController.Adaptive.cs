using Engine;

namespace ZU;

/// <summary>The dynamic controller: the adaptive rule that decides whether one more transfer pays off.</summary>
public sealed partial class DynamicAsyncController
{
    /// <summary>
    /// The adaptive test that grants one more transfer (asked with at least two in flight): never while
    /// more than one transfer waits for its body or before the first speed sample; yes for each transfer
    /// granted by a rising sample; else yes when the combined speed rose since the last sample, at most
    /// one sample per <see cref="timePad"/>.
    /// </summary>
    public bool IsAsyncWell()
    {
        var bytes = CombinedBytes();
        var waiting = 0;
        foreach (var req in reqDict.Values)
        {
            if (req == null || req.stat <= 2)
            {
                waiting++;
            }
        }
        if (waiting > 1 || lastSize <= 0)
        {
            return false;
        }
        if (asyncAgain > 0)
        {
            asyncAgain--;
            return true;
        }
        var now = Now;
        var since = now - (lastTime2 ?? _startTime);
        if (since <= timePad)
        {
            return false;
        }
        var answer = false;
        var elapsed = Math.Max(since, 0.01);
        if (bytes - lastSize2 > 0)
        {
            var speed = (bytes - lastSize2) / elapsed;
            answer = lastSpeed2 < speed;
            if (speed > 0)
            {
                lastSpeed2 = speed;
            }
        }
        lastTime2 = now;
        lastSize2 = bytes;
        return answer;
    }

    /// <summary>
    /// Take a speed sample: a rise over the last sample grants one more transfer (two when samples come
    /// within half a second); also spaces the samples of <see cref="IsAsyncWell"/>. Called when a transfer ends.
    /// </summary>
    public void AsyncReqFinish()
    {
        var bytes = CombinedBytes();
        var now = Now;
        if (lastSize > 0)
        {
            var elapsed = Math.Max(now - (lastTime ?? _startTime), 0.01);
            timePad = Math.Max(elapsed, 1);
            var speed = (bytes - lastSize) / elapsed;
            if (lastSpeed < speed)
            {
                asyncAgain = elapsed < 0.5 ? 2 : 1;
            }
            if (speed > 0)
            {
                lastSpeed = speed;
                lastSpeed2 = speed;
            }
        }
        lastTime = lastTime2 = now;
        lastSize = lastSize2 = bytes;
    }

    /// <summary>Lower the ceiling of transfers in flight by one (never below 2) and raise the time-out by 5 s (at most 60).</summary>
    public void SlowDown(string stat)
    {
        var old = reqNumLimit;
        reqNumLimit = Math.Max(2, reqNumLimit - 1);
        reqTimeout = Math.Min(reqTimeout + 5, 60);
        Debug.LogWarning(string.Format("[SlowDown] {0} , {1} -> {2} , {3}", stat, old, reqNumLimit, reqTimeout));
    }
}
