using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Base;
using Engine;
using Engine.Networking;

namespace ZU;

/// <summary>
/// The one way Lua reaches the network: HTTP requests, zip downloads unpacked into a folder and
/// WebSocket connections. Every HTTP operation is a frame routine on this component with three attempts
/// of a 5-second inactivity time-out; results come back through the callbacks on the main thread.
/// Freeing the manager abandons pending requests (their callbacks never run) and frees every socket.
/// </summary>
public sealed class NetworkManager : SingletonComponent<NetworkManager>, IManager
{
    /// <summary>Attempts per HTTP operation.</summary>
    public const int RetryTimes = 3;

    /// <summary>Seconds without download progress before an attempt is cut off.</summary>
    public const float Timeout = 5;

    /// <summary>Start of the failure text of a request that failed after all attempts.</summary>
    public const string HttpErrorPrefix = "Http Error, code: ";

    /// <summary>Start of the failure text of a download that could not be unpacked.</summary>
    public const string UnzipErrorPrefix = "Unzip Error : ";

    /// <summary>Every socket made by <see cref="WebSocket(string)"/> and not yet closed through <see cref="WebSocketClose"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public readonly List<ZU.WebSocket> websocks = new();

    // Requests of the running routines; Free aborts them so an abandoned transfer does not run on unseen.
    private readonly HashSet<RetryableRequest> _pending = new();

    /// <summary>HTTP operations started and not yet answered.</summary>
    internal int PendingRequests => _pending.Count;

    /// <inheritdoc />
    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[NetworkManager] Free");
        StopAllRoutines();
        foreach (var request in _pending)
        {
            request.Dispose();
        }
        _pending.Clear();
        foreach (var ws in websocks)
        {
            ws.Free();
        }
        websocks.Clear();
        Transform.SetParent(null, false);
    }

    /// <summary>"GET" or "POST" (case matters; the post data is the string form); any other method is logged and ignored.</summary>
    public void HTTPRequest(string url, string method, string postData, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        switch (method)
        {
            case "POST":
                HTTPPost(url, postData, onSuccess, onFailed);
                break;
            case "GET":
                HTTPGet(url, onSuccess, onFailed);
                break;
            default:
                LogGlobal.Debug("[NetworkManager] HTTPRequest called with invalid method parameter : " + method);
                break;
        }
    }

    /// <summary>GET <paramref name="url"/>; onSuccess gets the body as text.</summary>
    public void HTTPGet(string url, Action<string>? onSuccess, Action<string, int>? onFailed) =>
        StartRoutine(httpGet(url, onSuccess, onFailed));

    /// <summary>
    /// Form POST of the fields of a flat text such as {"a":"1","b":"2"}. A name given twice throws
    /// before anything is sent.
    /// </summary>
    public void HTTPPost(string url, string postData, Action<string>? onSuccess, Action<string, int>? onFailed) =>
        HTTPPost(url, Utilities.GetSplit(postData ?? ""), onSuccess, onFailed);

    /// <summary>Form POST of <paramref name="data"/>'s fields in its enumeration order.</summary>
    public void HTTPPost(string url, IDictionary<string, string> data, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        ArgumentNullException.ThrowIfNull(data);
        StartRoutine(httpPost(url, data, onSuccess, onFailed));
    }

    /// <summary>GET a zip archive and unpack its entries flat into the existing folder <paramref name="unZipDir"/>.</summary>
    public void HTTPGetDownloadZip(string url, string unZipDir, Action<string>? onSuccess, Action<string, int>? onFailed) =>
        StartRoutine(doHttpGetDownloadZipAndUnZip(url, unZipDir, onSuccess, onFailed));

    /// <summary>Form POST, then unpack the answered zip flat into <paramref name="unZipDir"/>, reporting progress.</summary>
    public void HTTPPostDownloadZip(string url, WebForm postData, string unZipDir, Action<string>? onSuccess, Action<string, int>? onFailed, Action<int, int>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(postData);
        StartRoutine(doHttpPostDownloadZipAndUnZip(url, postData, unZipDir, onSuccess, onFailed, onProgress));
    }

    /// <summary>A new, unconnected socket for <paramref name="uri"/>, kept until <see cref="WebSocketClose"/> or <see cref="Free"/>. An invalid URI throws.</summary>
    public ZU.WebSocket? WebSocket(string uri)
    {
        ZU.WebSocket ws;
        try
        {
            ws = ZU.WebSocket.Create(uri);
        }
        catch (Exception e) when (e is not UriFormatException and not ArgumentException)
        {
            // The platform could not make the client object (not a problem of the caller's URI).
            Debug.LogError("[NetworkManager] Alloc WebSocket failed");
            return null;
        }
        websocks.Add(ws);
        return ws;
    }

    /// <summary>Close <paramref name="ws"/> and stop listing it; an unlisted socket is closed all the same.</summary>
    public void WebSocketClose(ZU.WebSocket ws)
    {
        ArgumentNullException.ThrowIfNull(ws);
        ws.Close();
        websocks.Remove(ws);
    }

    private IEnumerator httpGet(string url, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        var request = RetryableRequest.Get(url, RetryTimes, Timeout);
        _pending.Add(request);
        yield return request.Start();
        processRequestResult(request, onSuccess, onFailed);
    }

    private IEnumerator httpPost(string url, IDictionary<string, string> data, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        var form = new WebForm();
        foreach (var pair in data)
        {
            if (LogUrl.SecretNames.Contains(pair.Key))
            {
                LogSecrets.Remember(pair.Value);
            }
            form.AddField(pair.Key, pair.Value);
        }
        var request = RetryableRequest.Post(url, form, RetryTimes, Timeout);
        _pending.Add(request);
        yield return request.Start();
        processRequestResult(request, onSuccess, onFailed);
    }

    /// <summary>The form-post routine on its own, for the log manager's uploads (run it on this component).</summary>
    internal IEnumerator PostRoutine(string url, IDictionary<string, string> data, Action<string>? onSuccess, Action<string, int>? onFailed) =>
        httpPost(url, data, onSuccess, onFailed);

    private void processRequestResult(RetryableRequest request, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        _pending.Remove(request);
        if (request.isDone)
        {
            var text = request.getText() ?? "";
            request.Dispose();
            // Account answers carry passwords and tokens; the log manager masks them from now on.
            LogSecrets.RememberFromJson(text);
            onSuccess?.Invoke(text);
            return;
        }
        var message = HttpErrorPrefix + request.error;
        var code = (int)request.responseCode;
        request.Dispose();
        onFailed?.Invoke(message, code);
    }

    private IEnumerator doHttpGetDownloadZipAndUnZip(string url, string unZipDir, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        var request = RetryableRequest.Get(url, RetryTimes, Timeout);
        _pending.Add(request);
        yield return request.Start();
        doUnZip(request, unZipDir, onSuccess, onFailed);
    }

    private IEnumerator doHttpPostDownloadZipAndUnZip(string url, WebForm form, string unZipDir, Action<string>? onSuccess, Action<string, int>? onFailed, Action<int, int>? onProgress)
    {
        var request = RetryableRequest.Post(url, form, RetryTimes, Timeout);
        Action<long, int>? progress = onProgress == null ? null : (got, total) => onProgress((int)Math.Min(got, int.MaxValue), total);
        _pending.Add(request);
        yield return request.Start(null, progress);
        doUnZip(request, unZipDir, onSuccess, onFailed);
    }

    private void doUnZip(RetryableRequest request, string unZipDir, Action<string>? onSuccess, Action<string, int>? onFailed)
    {
        _pending.Remove(request);
        var code = (int)request.responseCode;
        if (!request.isDone)
        {
            var message = HttpErrorPrefix + request.error;
            request.Dispose();
            onFailed?.Invoke(message, code);
            return;
        }
        var bytes = request.getBytes() ?? [];
        request.Dispose();

        string names;
        try
        {
            names = UnZip(bytes, unZipDir);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            onFailed?.Invoke(UnzipErrorPrefix + e.Message, code);
            return;
        }
        onSuccess?.Invoke(names);
    }

    /// <summary>The most an archive may expand to by default (1 GiB); the free space of the target folder caps it further.</summary>
    public const long DefaultMaxUnzipBytes = 1L << 30;

    /// <summary>The most one archive may expand to, in bytes; an archive that would pass it (or the free disk space) fails.</summary>
    public static long MaxUnzipBytes { get; set; } = DefaultMaxUnzipBytes;

    // Entries suffix while they are written; only an entry whose CRC matches gets its real name.
    private const string UnzipSideSuffix = ".unzip";

    /// <summary>
    /// Write every entry of the archive <paramref name="zip"/> into <paramref name="unZipDir"/> under its bare file name,
    /// in archive order, and answer the names joined by ";". The first failure throws; files written before it stay.
    /// An entry name that would resolve outside the folder (a root, a drive, "..") is refused with an error, so is an
    /// entry whose data does not match its CRC (nothing is written for it), and so is an archive that would expand past
    /// <see cref="MaxUnzipBytes"/> or the free space of the folder.
    /// </summary>
    public static string UnZip(byte[] zip, string unZipDir)
    {
        ArgumentNullException.ThrowIfNull(zip);
        ArgumentNullException.ThrowIfNull(unZipDir);
        var names = new List<string>();
        var budget = Math.Min(MaxUnzipBytes, FreeSpace(unZipDir));
        long total = 0;
        var buffer = new byte[81920];
        using var archive = new ZipArchive(new MemoryStream(zip, false), ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            // Entries land flat: only the part after the last separator of either kind counts, on every platform.
            var full = entry.FullName;
            var name = full[(full.LastIndexOfAny(['/', '\\']) + 1)..];
            if (name.Length == 0)
            {
                throw new IOException("The archive entry \"" + full + "\" is a directory, not a file.");
            }
            if (!SafePath.TryJoin(unZipDir, name, out var target)
                || !string.Equals(Path.GetDirectoryName(target), Path.TrimEndingDirectorySeparator(Path.GetFullPath(unZipDir)), StringComparison.Ordinal))
            {
                throw new IOException("The archive entry \"" + full + "\" would be written outside " + unZipDir + ".");
            }
            if (entry.Length > budget - total)
            {
                throw TooBig(full, budget);
            }
            var side = target + UnzipSideSuffix;
            try
            {
                var crc = new System.IO.Hashing.Crc32();
                using (var input = entry.Open())
                using (var output = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    // Counted as it expands: the sizes an archive declares may lie.
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        total += n;
                        if (total > budget)
                        {
                            throw TooBig(full, budget);
                        }
                        crc.Append(buffer.AsSpan(0, n));
                        output.Write(buffer, 0, n);
                    }
                }
                var got = crc.GetCurrentHashAsUInt32();
                if (got != entry.Crc32)
                {
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                        "The archive entry \"{0}\" is damaged: its data has the CRC {1:x8} but the archive lists {2:x8}; it was not written.", full, got, entry.Crc32));
                }
                File.Move(side, target, true);
                SavedFiles.Changed(target);
            }
            catch
            {
                TryDelete(side);
                throw;
            }
            names.Add(name);
        }
        return string.Join(";", names);
    }

    private static IOException TooBig(string entry, long budget) =>
        new("The archive expands past " + budget + " bytes (the unpack limit or the free disk space) at the entry \"" + entry + "\"; the rest was not written.");

    private static long FreeSpace(string dir)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // The folder may not exist (the unpack then fails with its own message) or the platform may not say.
            return long.MaxValue;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next unpack of the same entry replaces it.
        }
    }
}
