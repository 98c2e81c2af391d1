/*
 * Drives the DownloadManager singleton end to end against a local TestServer, with frames stepped
 * by hand through HeadlessLoop. InitializeAsync maps one address per behaviour (whole, corrupt,
 * flaky, missing, short, held back) and attaches the manager to a scene object; DisposeAsync
 * undoes this, since the manager is static and outlives the test object. Typically a test builds a
 * DownloadTask through Task, hooks onResult to fill a local, starts it and steps the loop until
 * that local is set. It then checks the files on disk, the requests the server counted and the
 * captured console text.
 */
using ServerKit;

namespace Host.Tests.Update;

/// <summary>
/// xunit runs the classes of one collection one after another. That matters because the manager and
/// HttpClientAsync hold static state, and DynamicAsyncControllerTests, in the same collection, uses
/// the same manager.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DownloadManagerTests : IAsyncLifetime
{
    private static readonly byte[] Plain = Enumerable.Range(0, 3000).Select(i => (byte)(i * 13)).ToArray();
    private static readonly byte[] Bundle = MakeBundleBody(5000);
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Asynchronous continuations keep SetResult from running the waiting server responses inline
    /// on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TestServer _server = null!;
    private DownloadManager _manager = null!;

    public async Task InitializeAsync()
    {
        HttpClientAsync.Free();
        _server = await TestServer.StartAsync(r => r
            .Map("/res/plain.bin", Faults.Bytes(Plain))
            .Map("/res/a/bundle.ab", Faults.Bytes(WithCrcHeader(Bundle)))
            .Map("/res/bad.ab", Faults.CorruptByte(WithCrcHeader(Bundle), 100))
            .Map("/res/flaky.bin", Faults.Sequence(Faults.Status(500), Faults.Bytes(Plain)))
            .Map("/res/missing.bin", Faults.Status(404))
            .Map("/res/short.bin", Faults.Bytes(Plain[..900]))
            .MapPrefix("/res/f/", Faults.Bytes(Plain))
            .MapPrefix("/res/gated/", Faults.After(_gate.Task, Faults.Bytes(Plain))));
        _manager = DownloadManager.Instance;
        _manager.Init(new SceneObject("AppRoot"));
    }

    public async Task DisposeAsync()
    {
        // The gate opens first so that no gated response is still held when the server is
        // disposed. The Try form is needed because the slot test has already completed the gate.
        _gate.TrySetResult();
        _manager.Free();
        DownloadManager.Release();
        HttpClientAsync.Free();
        await _server.DisposeAsync();
        _console.Dispose();
        _dir.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Builds a body that begins with the bundle signature. The filler starts at index 7 with 7 *
    /// 31 = 217 and leaves bytes 0 to 6 as the signature copy wrote them; a length below the
    /// signature's makes the copy throw.
    /// </summary>
    private static byte[] MakeBundleBody(int length)
    {
        var body = new byte[length];
        Engine.Bundles.BundleFormat.SignatureBytes.CopyTo(body);
        for (var i = 7; i < length; i++)
        {
            body[i] = (byte)(i * 31);
        }
        return body;
    }

    /// <summary>
    /// Puts the body's crc in front of it as 4 bytes in machine byte order, so the 5000-byte Bundle
    /// is served as 5004 bytes.
    /// </summary>
    private static byte[] WithCrcHeader(byte[] body)
    {
        var crc = Encryption.CalcCrc32(body);
        var all = new byte[body.Length + 4];
        BitConverter.TryWriteBytes(all, crc);
        body.CopyTo(all, 4);
        return all;
    }

    /// <summary>
    /// Builds a task without starting it. Both resUrl and destPath end in a slash, so list entries
    /// are relative to them. Sizes are those of the saved file: a bundle is listed with 5000, not
    /// the 5004 sent. totalSize is summed here because the test sets it separately from the list.
    /// </summary>
    private DownloadTask Task(params (string Url, int Size)[] files)
    {
        var task = new DownloadTask { resUrl = _server.Url("res/"), destPath = _dir.Path + "/" };
        task.SetDownloadList(files.Select(f => f.Url).ToArray(), files.Select(f => f.Size).ToArray());
        task.totalSize = files.Sum(f => f.Size);
        return task;
    }

    [Theory]
    [InlineData(DownloadType.HttpClient)]
    [InlineData(DownloadType.Retryable)]
    public void A_task_saves_plain_files_whole_and_content_files_without_their_crc_header(DownloadType type)
    {
        _manager.SetDownloadType(type);
        // Null means that no result has been reported yet, which lets the loop below wait for
        // either outcome.
        bool? result = null;
        var progress = new List<int>();
        var task = Task(("plain.bin", Plain.Length), ("a/bundle.ab", Bundle.Length));
        task.onResult = ok => result = ok;
        task.onProgress = (bytes, _) => progress.Add(bytes);

        _manager.StartDownload(task);
        _loop.StepUntil(() => result != null);

        Assert.True(result);
        Assert.Equal(Plain, File.ReadAllBytes(_dir.File("plain.bin")));
        Assert.Equal(Bundle, File.ReadAllBytes(_dir.File("a/bundle.ab")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.crc", SearchOption.AllDirectories));
        // Comparing the list with its sorted self proves that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
    }

    /// <summary>
    /// One run of the task makes three attempts, each with its own request and crc message. The
    /// rejected bytes stay in the .tmp file and never reach the final name. Retry gives the file
    /// three fresh attempts, hence 6 requests in total.
    /// </summary>
    [Fact]
    public void A_corrupt_content_file_fails_after_three_attempts_and_Retry_queues_it_again()
    {
        bool? result = null;
        var task = Task(("bad.ab", Bundle.Length));
        task.onResult = ok => result = ok;

        _manager.StartDownload(task);
        _loop.StepUntil(() => result != null);

        Assert.False(result);
        Assert.Equal(3, _console.With("[DownloadManager] Compare crc failed : bad.ab").Count);
        Assert.Equal(3, _server.CountRequests("res/bad.ab"));
        Assert.Single(task.failList!);
        Assert.False(File.Exists(_dir.File("bad.ab")));
        Assert.True(File.Exists(_dir.File("bad.ab.tmp")));

        // Without this reset the next wait would end at once on the first run's result.
        result = null;
        task.Retry();
        _loop.StepUntil(() => result != null);
        Assert.False(result);
        Assert.Equal(6, _server.CountRequests("res/bad.ab"));
    }

    /// <summary>
    /// Presence alone settles these files: each holds 1 byte while the list says 10 and 20. The
    /// task's size is therefore 30, taken from the list and not from the disk.
    /// </summary>
    [Fact]
    public void Files_already_in_place_count_as_done_without_a_request()
    {
        Directory.CreateDirectory(_dir.File("f"));
        File.WriteAllBytes(_dir.File("f/one.bin"), [1]);
        File.WriteAllBytes(_dir.File("f/two.bin"), [2]);
        bool? result = null;
        var task = Task(("f/one.bin", 10), ("f/two.bin", 20));
        task.onResult = ok => result = ok;

        _manager.StartDownload(task);
        _loop.StepUntil(() => result != null);

        Assert.True(result);
        Assert.Equal(30, task.size);
        Assert.Equal(0, _server.CountRequests("res/f/one.bin"));
    }

    [Fact]
    public void Every_free_transfer_slot_is_filled_in_one_frame_and_no_more()
    {
        _manager.AsyncNumMax = 4;
        bool? result = null;
        var names = Enumerable.Range(0, 10).Select(i => $"gated/g{i}.bin").ToArray();
        var task = Task(names.Select(n => (n, Plain.Length)).ToArray());
        var lastProgress = -1;
        var progressAtResult = -1;
        task.onProgress = (bytes, _) => lastProgress = bytes;
        task.onResult = ok =>
        {
            result = ok;
            // Copies the progress at the moment of the result, so that a later progress call could
            // not hide a wrong order.
            progressAtResult = lastProgress;
        };

        _manager.StartDownload(task);
        // Exactly one frame is stepped: filling one slot per frame would leave the count at 1
        // instead of 4.
        _loop.Step();

        // The answers are held back: four transfers wait, six files wait for a slot.
        Assert.Equal(4, _manager._asyncTaskNum);
        Assert.Equal(6, task.downLoadList!.Count);
        _loop.StepUntil(() => _server.Requests.Count(r => r.Path.StartsWith("/res/gated/", StringComparison.Ordinal)) == 4, "the four transfers never reached the server");
        // Ten more frames give a fifth transfer the chance to start wrongly while all four answers
        // are held.
        _loop.Step(10);
        Assert.Equal(4, _manager._asyncTaskNum);

        _gate.SetResult();
        _loop.StepUntil(() => result != null);
        Assert.True(result);
        Assert.All(names, n => Assert.Equal(Plain, File.ReadAllBytes(_dir.File(n))));
        Assert.Equal(0, _manager._asyncTaskNum);
        // The task's last progress, heard before its result, is the whole task.
        Assert.Equal(task.totalSize, progressAtResult);
    }

    [Fact]
    public void Many_files_already_in_place_are_settled_in_a_few_frames()
    {
        var names = Enumerable.Range(0, 300).Select(i => $"f/in{i}.bin").ToArray();
        Directory.CreateDirectory(_dir.File("f"));
        foreach (var n in names)
        {
            File.WriteAllBytes(_dir.File(n), [1]);
        }
        bool? result = null;
        var task = Task(names.Select(n => (n, 1)).ToArray());
        task.onResult = ok => result = ok;

        _manager.StartDownload(task);
        var frames = 0;
        // The cap of 300 frames ends the loop even if no result comes. Settling one file per frame
        // would need about 300 frames, far above the 5 allowed below.
        while (result == null && frames < 300)
        {
            _loop.Step();
            frames++;
        }

        Assert.True(result);
        Assert.True(frames <= 5, $"300 files in place took {frames} frames");
        Assert.Equal(300, task.size);
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/res/f/in", StringComparison.Ordinal));
    }

    [Fact]
    public void Lower_priority_numbers_are_served_first_and_list_paths_cannot_leave_the_destination()
    {
        // The manager is switched off while both tasks are queued; otherwise the late task could
        // start before the early one exists.
        _manager.Enable(false);
        var order = new List<string>();
        var late = Task(("f/late1.bin", Plain.Length), ("f/late2.bin", Plain.Length));
        late.prior = 2;
        var early = Task(("f/early1.bin", Plain.Length), ("../escape.bin", Plain.Length));
        early.prior = 1;
        late.onResult = _ => order.Add("late");
        early.onResult = _ => order.Add("early");
        _manager.SetDownloadType(DownloadType.Retryable);
        _manager.StartDownload(late);
        _manager.StartDownload(early);

        // The list keeps the order of the StartDownload calls, so prior takes effect when a task
        // is picked and not by sorting on entry.
        Assert.Equal(new[] { late, early }, _manager.downloadTasks);
        _manager.Enable(true);
        _loop.StepUntil(() => order.Count == 2);

        Assert.Equal(new[] { "early", "late" }, order);
        // The entry that climbs out of the destination ends as a failed file of its task, and the
        // task still reports its result.
        Assert.Single(early.failList!, f => f.url == "../escape.bin");
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "escape.bin")));
    }

    /// <summary>
    /// The first row finds a file of the expected 3000 bytes in place and sends nothing. A 404 is
    /// tried three times before it becomes Error, whereas a crc mismatch here ends after one
    /// request.
    /// </summary>
    [Theory]
    [InlineData("plain.bin", false, 3000, FailedCode.None, 0)]
    [InlineData("missing.bin", false, -1, FailedCode.Error, 3)]
    [InlineData("bad.ab", false, -1, FailedCode.CrcError, 1)]
    public void A_single_file_reports_a_code(string name, bool overwrite, int size, FailedCode expected, int requests)
    {
        var dest = _dir.File("single/" + name);
        if (name == "plain.bin")
        {
            Directory.CreateDirectory(_dir.File("single"));
            File.WriteAllBytes(dest, Plain);
        }
        FailedCode? code = null;

        var req = _manager.DownloadFile(_server.Url("res/" + name), dest, c => code = c, overwrite, size);
        _loop.StepUntil(() => code != null);

        Assert.Equal(expected, code);
        // DownloadFile returns null exactly when no request was needed; the code still arrives
        // through the callback.
        Assert.Equal(requests == 0, req == null);
        Assert.Equal(requests, _server.CountRequests("res/" + name));
    }

    [Theory]
    [InlineData(DownloadType.HttpClient)]
    [InlineData(DownloadType.Retryable)]
    public void A_list_download_retries_a_failed_file_once_then_succeeds(DownloadType type)
    {
        var urls = new[] { _server.Url("res/plain.bin"), _server.Url("res/flaky.bin") };
        var paths = new[] { _dir.File("l/plain.bin"), _dir.File("l/flaky.bin") };
        var ok = 0;
        var errors = new List<string>();

        _manager.DownloadByList(urls, paths, [Plain.Length, Plain.Length], type, () => ok++, errors.Add, null);
        _loop.StepUntil(() => ok + errors.Count > 0);
        // Extra frames after the end would expose a second success or a late error.
        _loop.Step(5);

        Assert.Equal(1, ok);
        Assert.Empty(errors);
        Assert.Equal(Plain, File.ReadAllBytes(paths[1]));
    }

    /// <summary>
    /// The server sends 900 bytes where the list says 1000. Each of the three attempts logs both
    /// numbers, and the final name stays absent.
    /// </summary>
    [Fact]
    public void A_plain_file_shorter_than_the_list_says_is_never_moved_into_place()
    {
        bool? result = null;
        var task = Task(("short.bin", 1000));
        task.onResult = ok => result = ok;

        _manager.StartDownload(task);
        _loop.StepUntil(() => result != null);

        Assert.False(result);
        Assert.Equal(3, _console.With("[HttpClient]  DownloadFile  File is not Completed: 900 , 1000").Count);
        Assert.False(File.Exists(_dir.File("short.bin")));
        Assert.Single(task.failList!);
    }
}
