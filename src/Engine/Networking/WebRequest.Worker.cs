/*
 * Carries out one web request away from the main thread. RunAsync sorts the URL and sends it to
 * ReadFileAsync or SendHttpAsync; both publish the status and headers first, then let PumpAsync
 * move the body into the download handler, and end with Finish. Shared state is written under
 * _gate through Publish, PumpAsync and Finish, each of which calls Touch to signal the change. A
 * failing step aborts the handler before it calls Finish, so the handler has let go of its partial
 * body by the time the request counts as done.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

// The worker thread: the transfer over HttpClient or from a local file, writing its progress under
// _gate for Step to publish, and the sorting of URLs and the clients it sends with.
public sealed partial class WebRequest
{
    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            // A URL that fits neither kind is reported as a connection error before any handler or
            // network call is made.
            if (!TryClassify(Url, out var uri, out var localPath))
            {
                Finish(WebRequestResult.ConnectionError, WebRequestError.MalformedUrl);
            }
            else if (localPath != null)
            {
                await ReadFileAsync(localPath, token).ConfigureAwait(false);
            }
            else
            {
                await SendHttpAsync(uri!, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cancellation only drops the partial body and records no result. The filter matters:
            // a cancellation exception that did not come from this token falls through to the
            // general catch and becomes a failed request.
            DownloadHandler?.AbortContent();
        }
        catch (Exception e)
        {
            // Nothing may escape the worker: an unexpected failure is still a failed request, not a lost one.
            DownloadHandler?.AbortContent();
            Finish(WebRequestResult.ConnectionError, WebRequestError.CannotConnect + " (" + e.GetType().Name + ")");
        }
    }

    private async Task SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            // A body without a declared type is sent as plain binary.
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _requestHeaders)
        {
            // The request's header collection refuses headers that belong to the content, such as
            // Content-Type, and returns false. Those go to the content instead, with an empty one
            // created if there is no body. Removing first lets the caller's Content-Type replace
            // the one set above rather than join it.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // The certificate callback is fixed when a client is built, so a handler with its own
        // check cannot use the shared client. Its private client lives until this method returns,
        // which covers reading the body.
        var cert = CertificateHandler is { IsPlatformDefault: false } custom ? custom : null;
        using var ownClient = cert != null ? CreateClient(cert, uri.Host) : null;
        var client = ownClient ?? SharedClient.Value;

        HttpResponseMessage response;
        try
        {
            // Returning once the headers have arrived lets them be published early and the body be
            // streamed block by block instead of being buffered whole.
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (!token.IsCancellationRequested)
        {
            // No handler call is needed here, since the body has not been started.
            Finish(WebRequestResult.ConnectionError, SendFailureText(e));
            return;
        }

        using (response)
        {
            var code = (int)response.StatusCode;
            // Names match in any case, and repeated values are joined with a comma and a space.
            // HttpClient keeps content headers such as Content-Length in a second collection, so
            // both are merged.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers)
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }
            foreach (var h in response.Content.Headers)
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }
            // -1 stands for an unannounced length, as with a chunked response, and is passed on to
            // the handler as it is.
            var length = response.Content.Headers.ContentLength ?? -1;
            Publish(code, headers, length);

            // A HEAD response has no body, so the handler gets no calls at all, not even
            // CompleteContent.
            var handler = Method == MethodHead ? null : DownloadHandler;
            if (Method != MethodHead)
            {
                var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (!await PumpAsync(stream, handler, length, token).ConfigureAwait(false))
                {
                    // PumpAsync has already recorded the error.
                    return;
                }
            }
            // The status is judged after the body is in, so the text of a 404 page stays readable
            // from the handler although the result is ProtocolError. Codes below 400 count as
            // success.
            if (code >= 400)
            {
                Finish(WebRequestResult.ProtocolError, WebRequestError.StatusLine(response.Version, code, response.ReasonPhrase));
            }
            else
            {
                Finish(WebRequestResult.Success, null);
            }
        }
    }

    private static string SendFailureText(HttpRequestException e)
    {
        // Specific categories are mapped first. The rest, including general connection errors, go
        // on to the search for a socket error below.
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return WebRequestError.CannotResolve;
            case HttpRequestError.SecureConnectionError:
                return WebRequestError.SslFailed;
            case HttpRequestError.ResponseEnded:
                return WebRequestError.NoData;
            case HttpRequestError.InvalidResponse:
                return WebRequestError.BadResponse;
        }
        // A reset after the connection stood means the server took the request and dropped it unanswered.
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            // The socket error is usually wrapped, for example inside an IOException, so the whole
            // chain is searched.
            if (inner is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted })
            {
                return WebRequestError.NoData;
            }
        }
        return WebRequestError.CannotConnect;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        // A local file can only be read, so other methods are rejected before the file is opened.
        if (Method != MethodGet && Method != MethodHead)
        {
            Finish(WebRequestResult.ConnectionError, WebRequestError.UnsupportedProtocol);
            return;
        }
        FileStream stream;
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, which would add nothing
            // because PumpAsync already reads in large blocks.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file is reported like a server that cannot be reached; a file that exists
            // but cannot be opened gets ReceiveFailed below.
            Finish(WebRequestResult.ConnectionError, WebRequestError.CannotConnect);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Finish(WebRequestResult.ConnectionError, WebRequestError.ReceiveFailed);
            return;
        }
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            // Files have no status or headers, so a 200 and a Content-Length are supplied to let
            // callers treat them like HTTP responses.
            Publish(200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) }, length);
            // HEAD skips the body and still succeeds, having published the length.
            if (Method == MethodGet && !await PumpAsync(stream, DownloadHandler, length, token).ConfigureAwait(false))
            {
                return;
            }
            Finish(WebRequestResult.Success, null);
        }
    }

    // Moves the body into the handler, counting bytes; false when it already finished the request with an error.
    private async Task<bool> PumpAsync(Stream stream, DownloadHandler? handler, long length, CancellationToken token)
    {
        // The pool may return a larger array than requested, so reads are limited to BlockSize.
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            // The length goes out before any data so that a handler can size its storage, as
            // DownloadHandlerBuffer does.
            if (!Feed(handler, h => h.ReceiveContentLength(length)))
            {
                return false;
            }
            while (true)
            {
                int n;
                try
                {
                    n = await stream.ReadAsync(buffer.AsMemory(0, BlockSize), token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or HttpRequestException) && !token.IsCancellationRequested)
                {
                    // Abort comes before Finish, so the partial body is released before the
                    // failure becomes visible.
                    handler?.AbortContent();
                    Finish(WebRequestResult.ConnectionError, WebRequestError.ReceiveFailed);
                    return false;
                }
                // Zero bytes marks the end of the stream.
                if (n == 0)
                {
                    break;
                }
                // The call completes before the next read reuses the buffer, so a handler must
                // copy or write the span before it returns. Without a handler the body is still
                // drained and counted.
                if (!Feed(handler, h => h.ReceiveData(buffer.AsSpan(0, n))))
                {
                    return false;
                }
                lock (_gate)
                {
                    // Added only after the handler has accepted the block, so the count leaves out
                    // bytes it failed to store.
                    _wBytes += n;
                    Touch();
                }
            }
            // Completion can fail too, for instance when a file is closed and its last bytes are
            // flushed, so it goes through Feed as well.
            return Feed(handler, h => h.CompleteContent());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Runs one handler call and turns any exception into DataProcessingError, which keeps storage
    /// failures apart from network ones. Returns false once it has finished the request; callers
    /// must then stop.
    /// </summary>
    private bool Feed(DownloadHandler? handler, Action<DownloadHandler> call)
    {
        if (handler == null)
        {
            return true;
        }
        try
        {
            call(handler);
            return true;
        }
        catch (Exception)
        {
            handler.AbortContent();
            Finish(WebRequestResult.DataProcessingError, WebRequestError.WriteFailed);
            return false;
        }
    }

    /// <summary>
    /// Code, headers and length change together under the lock, so a reader holding it sees them as
    /// one set. The worker does not modify the dictionary after handing it over.
    /// </summary>
    private void Publish(long code, Dictionary<string, string> headers, long length)
    {
        lock (_gate)
        {
            _wCode = code;
            _wHeaders = headers;
            _wContentLength = length;
            Touch();
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        lock (_gate)
        {
            // The first result stands: later calls, and calls for an abandoned request, change
            // nothing.
            if (_abandoned || _wDone)
            {
                return;
            }
            _wDone = true;
            _wResult = result;
            _wError = error;
            Touch();
        }
    }

    // Under _gate: something changed for Step to see; wake a caller blocked in WaitForActivity.
    private void Touch()
    {
        _activity++;
        // PulseAll throws unless the calling thread holds _gate, so callers must take the lock
        // first.
        Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// Sorts a URL into HTTP(S) or a local file. Paths are taken as they stand (no URL decoding, so "#" and "%" in
    /// file names survive); file: URLs are decoded as URLs. Anything else is malformed.
    /// </summary>
    internal static bool TryClassify(string url, out Uri? uri, out string? localPath)
    {
        // On success exactly one of the two outputs is set, and RunAsync relies on this when it
        // uses uri without a null check.
        uri = null;
        localPath = null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var fileUri) && fileUri.IsFile)
            {
                localPath = fileUri.LocalPath;
                return true;
            }
            return false;
        }
        // Must precede the web check: Uri can parse an absolute path as a file URI, which would
        // then be refused for its scheme. A relative path passes neither test and is malformed.
        if (Path.IsPathFullyQualified(url))
        {
            localPath = url;
            return true;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var web) && (web.Scheme == Uri.UriSchemeHttp || web.Scheme == Uri.UriSchemeHttps))
        {
            uri = web;
            return true;
        }
        return false;
    }

    private static HttpClient CreateClient(CertificateHandler? cert, string? host)
    {
        // Cookies are off so that requests sharing a client do not pass them to each other.
        // Without decompression the handler receives the bytes as sent, which keeps the received
        // count comparable with Content-Length. The connection lifetime makes a long-lived client
        // reconnect now and then and so notice DNS changes.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (cert != null)
        {
            // Once a callback is set, its return value decides whether the handshake goes on; the
            // platform's findings are only passed in. With no handler the platform's own
            // validation applies.
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                    cert.ValidateCertificate(host ?? "", certificate as X509Certificate2, chain, errors),
            };
        }
        // Disposing the client also disposes the handler and its connections. The client sets no
        // time limit of its own, so a request is cut short through its token.
        return new HttpClient(handler, true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
