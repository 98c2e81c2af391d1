/*
 * Fetches a URL's text or its size through one client, with the outcome left in the object's
 * fields and passed to callbacks. Each entry method stores its callbacks, calls Track and starts a
 * loop that makes one attempt per pass. Success, an error status or an exhausted Reconnect ends
 * the loop; then Untrack clears the fields, the callback runs and Dispose ends the object's use.
 * An abandoned transfer leaves early, because Abort has already released its client.
 */
using Base;
using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: plain requests for a body text and size queries, each retried on its own.</summary>
public sealed partial class HttpClientAsync
{
    /// <summary>GET the URL and keep the body text in <see cref="Content"/>; retried on failures without a response.</summary>
    public Task Request(Action? onFinish = null)
    {
        // The callback stays on the object, not in the awaiting body, so that AbandonAll can drop it.
        _onFinish = onFinish;
        Track();
        return RequestBody();
    }

    private async Task RequestBody()
    {
        while (true)
        {
            stat = 0;
            isHttpError = false;
            isOver = false;
            Content = "";
            st = DateTime.Now;
            try
            {
                // A new source per pass gives every attempt the full Timeout; its expiry surfaces
                // as TaskCanceledException and is retried.
                using var timeout = new CancellationTokenSource(Timeout);
                using var response = await client.GetAsync(url, timeout.Token).OnMain();
                stat = 1;
                if ((int)response.StatusCode >= 400)
                {
                    // The server did answer, so an error status ends the loop without using up
                    // Reconnect.
                    isHttpError = true;
                    error = StatusName(response.StatusCode);
                }
                else
                {
                    Content = await response.Content.ReadAsStringAsync(timeout.Token).OnMain();
                    stat = 2;
                    isOver = true;
                }
            }
            catch (Exception) when (_abandoned)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                var text = string.Format("[HttpClient]  Request  Error: {0} , {1} \n{2}", stat, LogUrl.Format(url), e);
                // With Reconnect at 3, three failures are retried and the fourth is reported.
                // isHttpError stays false until then, so isDone does not end a waiting SendRequest
                // early.
                if (Reconnect > 0)
                {
                    Debug.LogWarning(text);
                    Reconnect--;
                    await RealtimeDelay.Wait(retryMsDelay / 1000.0).OnMain();
                    continue;
                }
                Debug.LogError(text);
                error = e.Message;
                isHttpError = true;
            }
            break;
        }
        // An abandon can also land after the answer arrived, with no exception thrown.
        if (_abandoned)
        {
            return;
        }
        // Copied first because Untrack clears the field. It runs after failures too, so the
        // callback must check isHttpError, and before Dispose, while Content still belongs to this
        // request.
        var onFinish = _onFinish;
        Untrack();
        onFinish?.Invoke();
        Dispose();
    }

    /// <summary>A frame routine: start <see cref="Request(Action)"/> and wait frame by frame until it is done.</summary>
    public System.Collections.IEnumerator SendRequest()
    {
        _ = Request(null);
        while (!isDone)
        {
            yield return null;
        }
    }

    /// <summary>Learn the body size from the response headers; <paramref name="onFinish"/>(size) or <paramref name="onError"/>(text).</summary>
    public Task GetFileSize(Action<long>? onFinish, Action<string>? onError = null)
    {
        _onSize = onFinish;
        _onSizeError = onError;
        Track();
        return GetFileSizeBody();
    }

    private async Task GetFileSizeBody()
    {
        while (true)
        {
            try
            {
                using var timeout = new CancellationTokenSource(Timeout);
                // Returns once the headers are in, so the body is not awaited.
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).OnMain();
                if ((int)response.StatusCode >= 400)
                {
                    isHttpError = true;
                    error = "HttpStatusCode:" + StatusName(response.StatusCode);
                    var onError = _onSizeError;
                    Untrack();
                    onError?.Invoke(error);
                    break;
                }
                // A response without a declared length counts as a failed attempt and is retried.
                var length = response.Content.Headers.ContentLength
                    ?? throw new HttpRequestException("The response has no Content-Length.");
                isOver = true;
                // Null if AbandonAll ran meanwhile, so nothing is called.
                var onSize = _onSize;
                Untrack();
                onSize?.Invoke(length);
            }
            catch (Exception) when (_abandoned)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                var text = string.Format("[HttpClient]  GetFileSize  Error: {0} \n{1}", LogUrl.Format(url), e);
                if (Reconnect > 0)
                {
                    Debug.LogWarning(text);
                    Reconnect--;
                    await RealtimeDelay.Wait(retryMsDelay / 1000.0).OnMain();
                    continue;
                }
                error = e.Message;
                isHttpError = true;
                Debug.LogError(text);
                var onError = _onSizeError;
                Untrack();
                onError?.Invoke(error);
            }
            break;
        }
        if (_abandoned)
        {
            return;
        }
        Dispose();
    }
}
