/*
 * Downloads one file to a given path and reports the outcome as a FailedCode, and asks for the
 * size of a remote file. A download may end at once when the file is already in place; otherwise a
 * routine loads the body into memory, checks it, claims the destination and writes it. The request
 * is handed to the caller but belongs to that routine, which disposes it after the result
 * callback.
 */
using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>The download manager: one file to one path with a result code, and the size queries.</summary>
public sealed partial class DownloadManager
{
    /// <summary>One file to one path with a retryable request; <paramref name="onResult"/> gets the outcome. Null when the file was already in place.</summary>
    public RetryableRequest? DownloadFile(string url, string destFilePath, Action<FailedCode>? onResult, bool overwrite = false, int size = -1)
    {
        if (File.Exists(destFilePath))
        {
            // Only the length is compared, and only when the caller gives a size: with 500 asked
            // for and 500 bytes on disk, onResult hears None before this method returns. With the
            // default of -1 an existing file is deleted and fetched again.
            if (!overwrite && size > 0 && new FileInfo(destFilePath).Length == size)
            {
                onResult?.Invoke(FailedCode.None);
                return null;
            }
            File.Delete(destFilePath);
            SavedFiles.Changed(destFilePath);
        }
        var req = RetryableRequest.Get(url, 3, 5, 0, 0);
        req.MaxBodySize = MaxBody(size);
        StartRoutine(SingleFile(req, url, destFilePath, onResult));
        return req;
    }

    private IEnumerator SingleFile(RetryableRequest req, string url, string dest, Action<FailedCode>? onResult)
    {
        yield return req.Start();
        var code = FailedCode.None;
        // Whatever body came with an HTTP error is ignored, since the error is tested first. An
        // empty body is an error here whatever size was asked for.
        var body = req.getBytes();
        if (req.isHttpError)
        {
            Debug.LogWarning("[DownloadManager] Download file failed : " + LogUrl.Format(url) + "\n" + req.error);
            code = FailedCode.Error;
        }
        else if (body == null || body.Length == 0)
        {
            Debug.LogError(string.Format("[DownloadManager] Download file size 0: {0} / {1}", body?.Length ?? 0, req.FileSize));
            code = FailedCode.Error;
        }
        else
        {
            var offset = 0;
            // A body with a CRC header is checked from byte 4 on and saved without those 4 bytes;
            // for any other, the length must match the one the request reports, if it reports one.
            if (IsAbFileWithCrc(body, out var crc))
            {
                if (Encryption.CalcCrc32(body.AsSpan(4)) != crc)
                {
                    Debug.LogError("[DownloadManager] Compare crc failed: " + dest);
                    code = FailedCode.CrcError;
                }
                offset = 4;
            }
            else if (req.FileSize > 0 && req.FileSize != body.Length)
            {
                Debug.LogError("[DownloadManager] Compare file size failed: " + dest);
                code = FailedCode.SizeError;
            }
            // A body that failed its check neither waits for the destination nor touches it. The
            // request serves as the owner of the claim, as it is unique to this download.
            if (code == FailedCode.None)
            {
                var key = DestinationKey(dest);
                yield return ClaimDestination(key, req);
                try
                {
                    WriteVerified(dest, body, offset, false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("[DownloadManager] Write file failed: " + dest + "\n" + e.Message);
                    code = FailedCode.WriteFailed;
                }
                finally
                {
                    ReleaseDestination(key, req);
                }
            }
        }
        // Called after the claim is released and before the request is disposed, so the callback
        // can still read the request and may use the path again.
        onResult?.Invoke(code);
        req.Dispose();
    }

    /// <summary>Size query: the retryable type uses a HEAD request, any other the asynchronous transfer.</summary>
    public void GetFileSize(string url, DownloadType type, Action<long>? OnSuccess, Action<string>? OnError)
    {
        // The retryable query has to run as a routine, frame by frame; the other starts directly
        // as a task.
        if (type == DownloadType.Retryable)
        {
            StartRoutine(RetryableGetFileSize(url, OnSuccess, OnError));
        }
        else
        {
            HttpClientGetFileSize(url, OnSuccess, OnError);
        }
    }

    /// <summary>A HEAD retryable request (3 attempts, 5 s); the retry arguments are accepted for callers and not used.</summary>
    public IEnumerator RetryableGetFileSize(string url, Action<long>? OnSuccess, Action<string>? OnError, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0)
    {
        var req = RetryableRequest.GetFileSize(url, 3, 5);
        yield return req.Start();
        if (req.isHttpError)
        {
            OnError?.Invoke(req.error!);
        }
        else
        {
            OnSuccess?.Invoke(req.FileSize);
        }
        req.Dispose();
    }

    /// <summary>
    /// The task is discarded, so the outcome reaches the caller only through the two callbacks.
    /// </summary>
    public void HttpClientGetFileSize(string url, Action<long>? OnSuccess, Action<string>? OnError, int retryTimes = 3, int timeout = 30, int retryInterval = 200) =>
        _ = HttpClientAsync.Get(url, 30, 200).GetFileSize(OnSuccess, OnError);
}
