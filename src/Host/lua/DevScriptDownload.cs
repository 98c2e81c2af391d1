using System.Collections;

namespace ZU;

/// <summary>
/// One developer script download: a retryable GET (3 attempts, 5 s of silence each) whose routine its
/// owner steps by hand, once per frame or in a blocking loop.
/// </summary>
internal sealed class DevScriptDownload : IDisposable
{
    private readonly RetryableRequest _request;
    private readonly Stack<IEnumerator> _routines = new();

    public DevScriptDownload(string url)
    {
        Url = url;
        _request = RetryableRequest.Get(url, 3, 5);
        _routines.Push(_request.Start());
    }

    public string Url { get; }

    /// <summary>The body after a successful end; null after a failure or before the end.</summary>
    public byte[]? Result => _routines.Count == 0 && _request.isDone ? _request.getBytes() : null;

    /// <summary>Advances the request one step; false once it has ended.</summary>
    public bool Step()
    {
        while (_routines.Count > 0)
        {
            var top = _routines.Peek();
            if (!top.MoveNext())
            {
                _routines.Pop();
                continue;
            }
            // A pause between attempts is a nested routine; a frame wait is skipped by a hand-stepping owner.
            if (top.Current is IEnumerator nested) { _routines.Push(nested); }
            return true;
        }
        return false;
    }

    /// <summary>Blocks until the request ends; the wait sleeps on the transfer's own activity instead of spinning.</summary>
    public byte[]? RunToEnd()
    {
        while (Step())
        {
            _request.req?.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        return Result;
    }

    public void Dispose() => _request.Dispose();
}
