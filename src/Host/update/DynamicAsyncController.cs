using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// Downloads a whole list of files with several streamed transfers in flight, deciding while it runs
/// whether one more transfer pays off. Files are taken from the front and the back of the list; a file
/// whose transfer fails is delayed and fetched once more, one at a time, at the end. The caller hears
/// combined progress every frame and exactly one of success or failure. When the configuration forbids
/// concurrency the files are fetched one after another with retryable requests.
/// Main thread only; created on first use and released after a successful list.
/// </summary>
public sealed class DynamicAsyncController : SingletonComponent<DynamicAsyncController>
{
    /// <summary>The configuration table read by the first list run of the process.</summary>
    public const string SettingsKey = "UpdateAsyncSettings";

    /// <summary>
    /// Process-wide concurrency switch: -1 until configured, 0 selects the sequential fallback.
    /// Set from "limit" (lowered by one) by the first list run that finds the settings table.
    /// </summary>
    public static int UseLimit = -1;

    /// <summary>Whether a list run of this process has read the settings already.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static bool _isInit;

    // ---- per list run ----
    public string[] allList = Array.Empty<string>();
    public int[] fileSizes = Array.Empty<int>();
    public int totalSize;
    public int leftPointer;
    public int rightPointer;
    public bool leftStat = true;
    public readonly Dictionary<string, HttpClientAsync?> reqDict = new(StringComparer.Ordinal);
    // Lua contract: the game's scripts use this name; keep the spelling.
    public readonly Dictionary<string, TaskInfo> _downloadSizeDict = new(StringComparer.Ordinal);
    public bool isDoUpdateOk = true;
    public int maxByteSize;
    public Action? OnSuccess;
    public Action<string>? OnError;
    public Action<int, int>? OnUpdateProgress;
    public string errorMsg = "";
    public int JumpNum;
    // Lua contract: the game's scripts use this name; keep the spelling.
    public int RedownNum;
    public int tmpSize;

    // ---- adaptive state ----
    public int reqNumLimit = 20;
    public int reqTimeout = 30;
    public int lastSize;
    public double? lastTime;
    // Lua contract: the game's scripts use these names (the "2" set is the second speed sample); keep the spelling.
    public int lastSize2;
    public double? lastTime2;
    public double lastSpeed;
    public double lastSpeed2;
    public int asyncAgain;
    public double timePad = 1;

    /// <summary>
    /// Take a speed sample (<see cref="AsyncReqFinish"/>) whenever a transfer ends. Without samples the
    /// adaptive rule never grants a third transfer, so the list runs two at a time.
    /// </summary>
    public bool SampleOnFinish = true;

    private string[] _savePaths = Array.Empty<string>();
    private readonly List<int> _delayList = new();
    private double _startTime;
    private string? _frontFile;
    private bool _running;
    private int _finalFailures;
    private Routine? _progressRoutine;

    // Half-second speed of the progress routine.
    private double _speedTime;
    private int _speedSize;
    private double _halfSecondSpeed;

    // "DebugInfo" placement of the on-screen debug text.
    private bool _debugInfo;
    private Vector2 _debugSize;
    private Vector3 _debugPos;
    private TextAnchor? _debugAnchor;
    private bool _debugPlaced;
    private readonly StringBuilder _debugText = new();

    /// <summary>Transfers in flight.</summary>
    public int reqNum => reqDict.Count;

    /// <summary>True when no transfer is in flight.</summary>
    public bool isReqOver => reqDict.Count == 0;

    /// <summary>The current on-screen debug text (empty unless "DebugInfo" is configured).</summary>
    internal string DebugText => _debugText.ToString();

    private static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>
    /// Frame routine: fetch <paramref name="urls"/> into <paramref name="savePaths"/> (parallel arrays).
    /// Concurrently it ends with exactly one of <paramref name="onSuccess"/> or <paramref name="onError"/>;
    /// in the sequential fallback each failed file goes to <paramref name="onError"/> as it fails and the
    /// list still ends with <paramref name="onSuccess"/>. <paramref name="onUpdateProgress"/>(bytes, total)
    /// comes every frame and never goes back. Run it on another behaviour (the download manager does):
    /// a successful list releases this controller.
    /// </summary>
    public IEnumerator DownloadAsyncList(string[] urls, string[] savePaths, int[] fileSizes, Action? onSuccess, Action<string>? onError, Action<int, int>? onUpdateProgress)
    {
        OnSuccess = onSuccess;
        OnError = onError;
        OnUpdateProgress = onUpdateProgress;
        if (urls.Length != savePaths.Length || urls.Length != fileSizes.Length)
        {
            var text = string.Format("[DynamicAsyncController] The lists differ in length: {0} urls, {1} paths, {2} sizes", urls.Length, savePaths.Length, fileSizes.Length);
            Debug.LogError(text);
            OnError?.Invoke(text);
            yield break;
        }
        ReadSettings();
        StartRun(urls, savePaths, fileSizes);

        // Dispatch pass: every file once, from the front and the back.
        while (leftPointer < allList.Length && rightPointer >= leftPointer)
        {
            var index = leftStat ? leftPointer++ : rightPointer--;
            var url = allList[index];
            if (UseLimit == 0)
            {
                yield return FetchSequential(index);
                continue;
            }
            while (reqNum > 1 && (reqNum >= reqNumLimit || !IsAsyncWell()))
            {
                yield return null;
            }
            if (leftStat)
            {
                _frontFile = url;
                leftStat = false;
            }
            else if (_frontFile != null && _downloadSizeDict.TryGetValue(_frontFile, out var front) && front.IsOver)
            {
                leftStat = true;
            }
            // A file fetched again (after coming back to the foreground) must not share its
            // destination with its own earlier transfer.
            while (reqDict.ContainsKey(url))
            {
                yield return null;
            }
            StartFile(index, false);
            yield return null;
        }

        Debug.Log(string.Format("[DelayList] Start : {0}, rn:{1}", _delayList.Count, reqNum));
        // Retry pass, one delayed file at a time. A transfer of the dispatch pass may still fail after
        // the pass has ended: its file joins the delay list and is retried here too, not lost.
        var retried = 0;
        while (true)
        {
            while (retried < _delayList.Count && isDoUpdateOk)
            {
                while (reqNum > 1)
                {
                    yield return null;
                }
                var index = _delayList[retried++];
                while (reqDict.ContainsKey(allList[index]))
                {
                    yield return null;
                }
                RedownNum++;
                StartFile(index, true);
            }

            // End: only once nothing is in flight, so a failure is reported after the others have ended.
            if (isReqOver)
            {
                if (isDoUpdateOk && retried < _delayList.Count)
                {
                    continue;
                }
                if (isDoUpdateOk)
                {
                    Succeed();
                }
                else
                {
                    Fail();
                }
                yield break;
            }
            if (!isDoUpdateOk)
            {
                foreach (var (url, req) in reqDict)
                {
                    Debug.Log(string.Format("   Err  And  Wait : {0}, \n{1}", url, req));
                }
                while (!isReqOver)
                {
                    yield return null;
                }
                Fail();
                yield break;
            }
            yield return null;
        }
    }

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

    /// <summary>Create or update the progress record of a file.</summary>
    public void UpdateProgress(string name, int bytesDownloaded, bool isOver)
    {
        if (!_downloadSizeDict.TryGetValue(name, out var info))
        {
            info = new TaskInfo(name);
            _downloadSizeDict[name] = info;
        }
        info.downloadSize = bytesDownloaded;
        info.IsOver = isOver;
    }

    /// <summary>Append the current debug text to <paramref name="text"/>; the first time also size and place it from "DebugInfo".</summary>
    public void OnUpdateDebugInfo(Text text)
    {
        if (!_debugInfo || text == null)
        {
            return;
        }
        if (!_debugPlaced)
        {
            _debugPlaced = true;
            var rect = text.rectTransform;
            rect.sizeDelta = _debugSize;
            rect.anchoredPosition3D = _debugPos;
            if (_debugAnchor is { } anchor)
            {
                text.alignment = anchor;
            }
        }
        text.text += _debugText.ToString();
    }

    /// <summary>Log every file whose received bytes differ from its expected size, then the totals.</summary>
    public void LogUpdate()
    {
        for (var i = 0; i < allList.Length; i++)
        {
            var url = allList[i];
            if (!_downloadSizeDict.TryGetValue(url, out var info))
            {
                Debug.Log(string.Format("   After  Updater  No !: {0}", url));
            }
            else if (info.downloadSize != fileSizes[i])
            {
                Debug.Log(string.Format("   After  Updater : {0}, {1}, {2} ", url, info.downloadSize, fileSizes[i]));
            }
        }
        Debug.Log(string.Format("   End  See  !: {0} , {1} , {2}", CombinedBytes(), totalSize, reqNum));
    }

    /// <summary>Log every transfer in flight, then the totals.</summary>
    public void LogReq()
    {
        foreach (var (url, req) in reqDict)
        {
            Debug.Log(string.Format("   See  Req : {0} , {1}", req, url));
        }
        Debug.Log(string.Format("   End  See  !: {0} , {1} , {2}", CombinedBytes(), totalSize, isReqOver));
    }

    /// <summary>A size for people.</summary>
    public static string FormatSize(int size) => Utilities.GetFileSize(size);

    /// <summary>A duration in seconds for people.</summary>
    public static string FormatTime(float seconds) => Utilities.FormatTime(seconds);

    /// <summary>
    /// Coming back to the foreground restarts the dispatch pass from the first file (transfers may have
    /// broken meanwhile). A file that has failed for good keeps the run failed: clearing that would
    /// report a list with a missing file as a success.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !_running)
        {
            return;
        }
        leftPointer = 0;
        rightPointer = allList.Length - 1;
        isDoUpdateOk = _finalFailures == 0;
    }

    private void ReadSettings()
    {
        if (_isInit)
        {
            return;
        }
        _isInit = true;
        var settings = ZutConfig.Instance.GetT(SettingsKey);
        if (settings == null)
        {
            return;
        }
        var numLimit = settings.Get<int>("numLimit");
        if (numLimit > 0)
        {
            reqNumLimit = numLimit;
        }
        var timeout = settings.Get<int>("reqTimeout");
        if (timeout > 0)
        {
            reqTimeout = timeout;
        }
        // "sort" is read for compatibility; it changes nothing.
        _ = settings.Get<int>("sort");
        UseLimit = settings.Get<int>("limit");
        if (UseLimit > 0)
        {
            UseLimit--;
        }
        var debug = settings.Get<LuaTable>("DebugInfo");
        if (debug != null)
        {
            _debugInfo = true;
            var size = ReadVector(debug, "size");
            _debugSize = new Vector2(size.x, size.y);
            _debugPos = ReadVector(debug, "pos");
            var anchor = debug.Get<string>("anchor");
            _debugAnchor = anchor != null && Enum.TryParse<TextAnchor>(anchor, true, out var a) ? a : null;
            debug.Dispose();
        }
    }

    // A vector given as a list { x, y[, z] } or with fields x, y, z.
    private static Vector3 ReadVector(LuaTable table, string key)
    {
        var v = table.Get<LuaTable>(key);
        if (v == null)
        {
            return Vector3.zero;
        }
        using (v)
        {
            float Part(int index, string name) =>
                v.TryGet<float>(index, out var byIndex) ? byIndex : v.Get<float>(name);
            return new Vector3(Part(1, "x"), Part(2, "y"), Part(3, "z"));
        }
    }

    private void StartRun(string[] urls, string[] savePaths, int[] sizes)
    {
        allList = urls;
        _savePaths = savePaths;
        fileSizes = sizes;
        totalSize = 0;
        foreach (var s in sizes)
        {
            totalSize += s;
        }
        _startTime = Now;
        _downloadSizeDict.Clear();
        maxByteSize = 0;
        _speedTime = _startTime;
        _speedSize = 0;
        _halfSecondSpeed = 0;
        JumpNum = RedownNum = asyncAgain = lastSize = tmpSize = 0;
        isDoUpdateOk = true;
        _finalFailures = 0;
        errorMsg = "";
        timePad = 1;
        reqDict.Clear();
        _delayList.Clear();
        leftStat = true;
        _frontFile = null;
        leftPointer = 0;
        rightPointer = urls.Length - 1;
        _running = true;
        if (_progressRoutine != null)
        {
            StopRoutine(_progressRoutine);
        }
        _progressRoutine = StartRoutine(ProgressRoutine());
    }

    private IEnumerator FetchSequential(int index)
    {
        var url = allList[index];
        return DownloadManager.DownloadSync(url, _savePaths[index], fileSizes[index],
            () => UpdateProgress(url, CurrentBytes(url), true),
            e =>
            {
                errorMsg = e;
                UpdateProgress(url, CurrentBytes(url), true);
                OnError?.Invoke(e);
            },
            (received, _) => UpdateProgress(url, received, false));
    }

    // Start one file's streamed download; its callbacks speak for this transfer alone.
    private void StartFile(int index, bool final)
    {
        var url = allList[index];
        HttpClientAsync? transfer = null;
        var live = true;
        reqDict[url] = null;
        UpdateProgress(url, 0, false);
        StartRoutine(DownloadManager.DownloadAsync(url, _savePaths[index], fileSizes[index],
            () =>
            {
                live = false;
                UpdateProgress(url, transfer?.ReadSize ?? fileSizes[index], true);
                reqDict.Remove(url);
                if (SampleOnFinish)
                {
                    AsyncReqFinish();
                }
            },
            e =>
            {
                live = false;
                Debug.LogWarning(string.Format("[DynamicAsyncController] add DelayList {0}", url));
                errorMsg = e;
                MarkOver(url);
                reqDict.Remove(url);
                if (final)
                {
                    _finalFailures++;
                    isDoUpdateOk = false;
                }
                else
                {
                    _delayList.Add(index);
                }
                if (SampleOnFinish)
                {
                    AsyncReqFinish();
                }
            },
            (received, _) =>
            {
                // A report queued by a finished transfer must not overwrite the final record.
                if (live)
                {
                    UpdateProgress(url, received, false);
                }
            },
            req =>
            {
                transfer = req;
                reqDict[url] = req;
            }));
    }

    private void MarkOver(string url)
    {
        if (_downloadSizeDict.TryGetValue(url, out var info))
        {
            info.IsOver = true;
        }
    }

    private int CurrentBytes(string url) => _downloadSizeDict.TryGetValue(url, out var info) ? info.downloadSize : 0;

    private int CombinedBytes()
    {
        var sum = 0;
        foreach (var info in _downloadSizeDict.Values)
        {
            sum += info.downloadSize;
        }
        return sum;
    }

    private IEnumerator ProgressRoutine()
    {
        while (true)
        {
            ReportProgress();
            yield return null;
        }
    }

    private void ReportProgress()
    {
        var bytes = CombinedBytes();
        var now = Now;
        if (now - _speedTime >= 0.5)
        {
            _halfSecondSpeed = (bytes - _speedSize) / (now - _speedTime);
            _speedTime = now;
            _speedSize = bytes;
        }
        if (_debugInfo)
        {
            BuildDebugText(bytes, now);
        }
        maxByteSize = Math.Max(maxByteSize, bytes);
        OnUpdateProgress?.Invoke(maxByteSize, totalSize);
    }

    private void BuildDebugText(int bytes, double now)
    {
        var elapsed = now - _startTime;
        var average = elapsed > 0 ? bytes / elapsed : 0;
        var t = _debugText.Clear();
        t.AppendFormat(CultureInfo.InvariantCulture, "\n req:{0} , tmpSize:{1}, {2}, {3}, {4}\n", reqNum, FormatSize(tmpSize), isDoUpdateOk ? "T" : "F", reqNumLimit, reqTimeout);
        t.AppendFormat(CultureInfo.InvariantCulture, "({0} / {1} / {2}) s1:{3}, s2:{4}, t:{5}\n", leftPointer, rightPointer, allList.Length,
            FormatSize((int)_halfSecondSpeed), FormatSize((int)average), FormatTime((float)elapsed));
        t.AppendFormat(CultureInfo.InvariantCulture, "aa:{0} , t2:{1} , s2:{2} , {3}\n", asyncAgain, FormatTime((float)(now - (lastTime2 ?? _startTime))),
            FormatSize((int)lastSpeed2), FormatTime((float)timePad));
        foreach (var req in reqDict.Values)
        {
            t.AppendFormat(CultureInfo.InvariantCulture, " req:{0}\n", req);
        }
    }

    private void StopRun()
    {
        _running = false;
        if (_progressRoutine != null)
        {
            StopRoutine(_progressRoutine);
            _progressRoutine = null;
        }
    }

    private void Succeed()
    {
        // The last frame's report may predate the last bytes; the bar ends full.
        ReportProgress();
        StopRun();
        var elapsed = Now - _startTime;
        var average = totalSize / Math.Max(elapsed, 0.01);
        Debug.Log(string.Format("[DynamicAsyncController] StartUpdate  Over  \n {0}, {1}, {2} \n {3}, {4}",
            allList.Length, FormatTime((float)elapsed), FormatSize((int)Math.Min(average, int.MaxValue)), JumpNum, RedownNum));
        var onSuccess = OnSuccess;
        ClearCallbacks();
        onSuccess?.Invoke();
        if (_Instance == this)
        {
            Release();
        }
    }

    private void Fail()
    {
        StopRun();
        var onError = OnError;
        ClearCallbacks();
        onError?.Invoke(errorMsg);
    }

    private void ClearCallbacks()
    {
        OnSuccess = null;
        OnError = null;
        OnUpdateProgress = null;
    }

    /// <summary>The progress record of one file of a list run.</summary>
    public sealed class TaskInfo(string name)
    {
        /// <summary>The file's URL.</summary>
        public string name = name;

        /// <summary>Bytes received.</summary>
        public int downloadSize;

        /// <summary>The file's transfer has ended.</summary>
        public bool IsOver;

        public override string ToString() => string.Format("Ts:{0},{1},{2}", name, Utilities.GetFileSize(downloadSize), IsOver ? "T" : "F");
    }
}
