using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Downloads a whole list of files with several streamed transfers in flight, deciding while it runs
/// whether one more transfer pays off. Files are taken from the front and the back of the list; a file
/// whose transfer fails is delayed and fetched once more, one at a time, at the end. The caller hears
/// combined progress every frame and exactly one of success or failure. When the configuration forbids
/// concurrency the files are fetched one after another with retryable requests.
/// Main thread only; created on first use and released after a successful list.
/// </summary>
public sealed partial class DynamicAsyncController : SingletonComponent<DynamicAsyncController>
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

    /// <summary>Transfers in flight.</summary>
    public int reqNum => reqDict.Count;

    /// <summary>True when no transfer is in flight.</summary>
    public bool isReqOver => reqDict.Count == 0;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>
    /// Frame routine: fetch <paramref name="urls"/> into <paramref name="savePaths"/> (parallel arrays).
    /// It ends with exactly one of <paramref name="onSuccess"/> or <paramref name="onError"/>; in the
    /// sequential fallback a failed file is logged as it fails, the other files are still fetched, and
    /// the list ends with <paramref name="onError"/>. <paramref name="onUpdateProgress"/>(bytes, total)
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
                    Debug.Log(string.Format("   Err  And  Wait : {0}, \n{1}", LogUrl.Format(url), req));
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
                // The pass goes on with the other files; the list then ends once, as a failure.
                Debug.LogWarning(e);
                errorMsg = e;
                UpdateProgress(url, CurrentBytes(url), true);
                _finalFailures++;
                isDoUpdateOk = false;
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
                UpdateProgress(url, transfer != null ? (int)Math.Min(transfer.ReadSize, int.MaxValue) : fileSizes[index], true);
                reqDict.Remove(url);
                if (SampleOnFinish)
                {
                    AsyncReqFinish();
                }
            },
            e =>
            {
                live = false;
                Debug.LogWarning(string.Format("[DynamicAsyncController] add DelayList {0}", LogUrl.Format(url)));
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
}
