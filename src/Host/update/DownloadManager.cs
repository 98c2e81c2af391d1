using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Fetches content files from the content server into the save directory: queued tasks served in
/// priority order (verified by CRC header or size, written atomically by the streamed type), list
/// downloads, and single files. Everything that reaches Lua runs on the main thread.
/// </summary>
public sealed partial class DownloadManager : SingletonComponent<DownloadManager>, IManager
{
    public static readonly WaitForEndOfFrame waitEndFrame = new();
    public static readonly WaitForSecondsRealtime downloadRetryInterval = new(0.1f);

    public bool enable = true;
    public bool status;
    public int sequenceId;
    public int AsyncNumMax = 3;
    // Lua contract: the game's scripts use this name; keep the spelling.
    public int _asyncTaskNum;
    public DownloadType downloadType = DownloadType.HttpClient;
    public readonly List<DownloadTask> downloadTasks = new();
    public readonly HashSet<string> downloadingMap = new(StringComparer.Ordinal);

    private Routine? _runner;
    // Set while Free stops the routines: a download ending then must not start the next.
    private bool _freeing;

    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    public void Free()
    {
        LogGlobal.Debug("[DownloadManager] Free");
        _freeing = true;
        try
        {
            StopAllRoutines();
        }
        finally
        {
            _freeing = false;
        }
        // A list run by the dynamic controller starts its transfers on the controller.
        if (DynamicAsyncController.HasInstance)
        {
            DynamicAsyncController.Instance.StopAllRoutines();
        }
        StopFlights();
        _runner = null;
        status = false;
        _asyncTaskNum = 0;
        downloadingMap.Clear();
        foreach (var task in downloadTasks)
        {
            task.onResult = null;
            task.onProgress = null;
        }
        downloadTasks.Clear();
        Transform.SetParent(null, false);
        HttpClientAsync.Free();
    }

    /// <summary>Allow or stop the runner; allowing starts it when tasks wait.</summary>
    public void Enable(bool value)
    {
        enable = value;
        if (value && !status)
        {
            StartRunner();
        }
    }

    public void SetDownloadType(DownloadType type) => downloadType = type;

    public int GetCode(FailedCode code) => (int)code;

    /// <summary>Whether <paramref name="data"/> begins with a CRC header; its value in <paramref name="crc"/>.</summary>
    public static bool IsAbFileWithCrc(byte[] data, out uint crc)
    {
        if (VersionList.HasCrcHeader(data))
        {
            crc = VersionList.ReadCrcHeader(data);
            return true;
        }
        crc = 0;
        return false;
    }
}
