/*
 * Runs downloads against a loopback server whose routes each misbehave in one way, and checks the
 * outcome, the files left on disk and the manager's bookkeeping. Start turns a Road into the
 * matching manager or transfer call and returns a Run at once; nothing moves on until the test
 * steps the headless loop, usually until the Run has ended. A body is written beside its
 * destination under DownloadManager.TmpSuffix, so tests look at both names. The manager, the
 * dynamic controller and the HTTP client keep shared state, which InitializeAsync and DisposeAsync
 * clear around each test.
 */
using Engine;
using Host.Tests.Support;
using Microsoft.AspNetCore.Http;
using ServerKit;
using ZU;

namespace Host.Tests.Update;

/// <summary>
/// What a careless server, a full disk or a stopped manager does to each download road: the task runner
/// (streamed and retryable), the list downloads (asynchronous transfer and retryable requests), the dynamic
/// controller, the single-file download and the bare transfer. Real loopback server, real files.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DownloadFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Each value selects a branch in Start. The theories list just the roads their fault applies
    /// to, so a new road needs a branch there and its own rows.
    /// </summary>
    public enum Road { TaskStreamed, TaskRetryable, ListAsync, ListSync, Dynamic, Single, Transfer }

    /// <summary>
    /// The bytes run 1, 14, 27 and so on, repeating after 256, so a lost, doubled or shifted block
    /// of another length shows up when the file is compared.
    /// </summary>
    private static readonly byte[] Plain = Enumerable.Range(0, 3000).Select(i => (byte)(i * 13 + 1)).ToArray();
    /// <summary>
    /// The size given to the manager for the oversized bodies; Huge is 8192 times as large, so
    /// reading on past the limit cannot go unnoticed in the partial file.
    /// </summary>
    private const int Listed = 8 * 1024;
    private const long Huge = 64L * 1024 * 1024;

    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Continuations run asynchronously so that completing the source from the test does not run
    /// the waiting server code inline on the thread that steps the loop.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _bodyStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Captured when the test object is built, before InitializeAsync replaces the runner, so
    /// DisposeAsync can put it back.
    /// </summary>
    private readonly Func<string, object?[]?> _oldRunner = ZutConfig.ScriptRunner;
    private TestServer _server = null!;
    private DownloadManager _manager = null!;

    public async Task InitializeAsync()
    {
        HttpClientAsync.Free();
        ResetController();
        ZutConfig.ScriptRunner = _ => [null];
        // Names under /res/ are tied to one behaviour each, while any name under /alt/ is answered
        // with Plain. That lets a test reach one file name through two URLs, or fetch a list of
        // made-up names.
        _server = await TestServer.StartAsync(r => r
            .Map("/res/plain.bin", Faults.Bytes(Plain))
            .Map("/res/stall.bin", Faults.StallAfter(Plain, 1500))
            .Map("/res/empty.bin", Faults.Bytes([]))
            .Map("/res/chunked.bin", async ctx => await ctx.Response.Body.WriteAsync(Plain))
            .Map("/res/cut.bin", Faults.Truncated(Plain[..1000], 900))
            .Map("/res/huge-announced.bin", Faults.Oversized(Huge, true))
            .Map("/res/huge-chunked.bin", Faults.Oversized(Huge, false))
            .Map("/res/5g.bin", Faults.AnnouncedLength(5_000_000_000))
            .Map("/res/gated.bin", Faults.After(_gate.Task, Faults.Bytes(Plain)))
            .Map("/res/held.bin", HoldAfterFirstBytes)
            .MapPrefix("/alt/", Faults.Bytes(Plain)));
        _manager = DownloadManager.Instance;
        _manager.Init(new SceneObject("AppRoot"));
    }

    public async Task DisposeAsync()
    {
        // Lets go of a request still waiting at the gate before the server is shut down.
        // TrySetResult is used because one test has already completed the source itself.
        _gate.TrySetResult();
        ResetController();
        _manager.Free();
        DownloadManager.Release();
        HttpClientAsync.Free();
        ZutConfig.Instance.Clear();
        ZutConfig.Instance.Release();
        ZutConfig.ScriptRunner = _oldRunner;
        await _server.DisposeAsync();
        _console.Dispose();
        _dir.Dispose();
        _loop.Dispose();
    }

    private static void ResetController()
    {
        // The controller's state is static and would carry over into the next test, so its flag
        // and limit are set by hand along with the release.
        DynamicAsyncController.Release();
        DynamicAsyncController._isInit = false;
        DynamicAsyncController.UseLimit = -1;
    }

    // Sends the first kilobyte, then holds the body until the client goes away.
    private async Task HoldAfterFirstBytes(HttpContext ctx)
    {
        // Announces 3000 bytes though only 1000 will come, so the client goes on waiting for the
        // rest.
        ctx.Response.ContentLength = Plain.Length;
        await ctx.Response.Body.WriteAsync(Plain.AsMemory(0, 1000));
        // Without the flush the first bytes could stay in the server's buffer, and _bodyStarted
        // would be signalled before the client had anything to read.
        await ctx.Response.Body.FlushAsync();
        _bodyStarted.TrySetResult();
        try
        {
            // Ends only by cancellation when the connection is dropped, so _clientGone is proof
            // that the client left.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            _clientGone.TrySetResult();
        }
    }

    /// <summary>A download of <paramref name="name"/> (under "res/") to <paramref name="dest"/> on <paramref name="road"/>; its outcome once ended.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Null while the download runs; Ended is read from it, so a callback that sets it ends the
        /// test's wait.
        /// </summary>
        public bool? Ok;
        public string? Error;
        public bool Ended => Ok != null;
    }

    private Run Start(Road road, string name, string dest, int size, string prefix = "res/")
    {
        var run = new Run();
        var url = _server.Url(prefix + name);
        void Fail(string e)
        {
            // Set before Ok, so that whoever sees the run as ended also finds its error.
            run.Error = e;
            run.Ok = false;
        }
        switch (road)
        {
            case Road.TaskStreamed or Road.TaskRetryable:
                _manager.SetDownloadType(road == Road.TaskStreamed ? DownloadType.HttpClient : DownloadType.Retryable);
                // A task is given a base URL and a folder and joins the entry name to both. The
                // file name in dest therefore has to equal name, and the next line throws if it
                // does not.
                var task = new DownloadTask { resUrl = _server.Url(prefix), destPath = Path.GetDirectoryName(dest) + "/" };
                task.SetDownloadList([Path.GetFileName(dest) == name ? name : throw new ArgumentException("a task saves under the entry's name")], [size]);
                // A task reports only success or failure, so Error stays null on the two task
                // roads.
                task.onResult = ok => run.Ok = ok;
                _manager.StartDownload(task);
                break;
            case Road.ListAsync or Road.ListSync or Road.Dynamic:
                var type = road switch { Road.ListAsync => DownloadType.HttpClient, Road.ListSync => DownloadType.Retryable, _ => DownloadType.Dynamic };
                // The three list roads share this call and differ only in the download type.
                _manager.DownloadByList([url], [dest], [size], type, () => run.Ok = true, Fail, null);
                break;
            case Road.Single:
                // Error receives the code's name on success too, so a test has to judge this road
                // by Ok.
                _manager.DownloadFile(url, dest, code => { run.Ok = code == FailedCode.None; run.Error = code.ToString(); }, false, size);
                break;
            case Road.Transfer:
                // The bare transfer is started from the main-thread queue, which runs as the loop
                // is stepped. Its task is discarded because the outcome arrives through the two
                // callbacks.
                MainThread.Post(() => _ = HttpClientAsync.DownloadFile(url, dest, size, () => run.Ok = true, Fail));
                break;
        }
        return run;
    }

    private string Dest(string name) => _dir.File("save/" + name);

    [Theory]
    [InlineData(Road.TaskStreamed)]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.Dynamic)]
    [InlineData(Road.Transfer)]
    public void A_body_in_progress_is_never_under_its_final_name(Road road)
    {
        var dest = Dest("stall.bin");
        Start(road, "stall.bin", dest, Plain.Length);

        // Waits for either name, so a body opened under the final name is caught by the assertion
        // below and not by a timeout. The server stalls partway, so the download cannot finish in
        // the meantime.
        _loop.StepUntil(() => File.Exists(dest) || File.Exists(dest + DownloadManager.TmpSuffix), "no file was opened for the body");
        _loop.Step(5);

        Assert.False(File.Exists(dest), "a partial body is under the final name");
        Assert.True(File.Exists(dest + DownloadManager.TmpSuffix));
    }

    [Theory]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.ListSync)]
    [InlineData(Road.Dynamic)]
    [InlineData(Road.Single)]
    public void A_file_fetched_again_to_the_same_path_is_written_again(Road road)
    {
        // A finished download gives its destination back, also when its owner ends in the success callback.
        var dest = Dest("plain.bin");
        for (var round = 0; round < 2; round++)
        {
            // On this road the old file is removed before the second round; the other roads fetch
            // over the file that is still there.
            if (road == Road.Single && File.Exists(dest))
            {
                File.Delete(dest);
            }
            var run = Start(road, "plain.bin", dest, Plain.Length);
            _loop.StepUntil(() => run.Ended, $"round {round} never ended");
            Assert.True(run.Ok, run.Error);
        }
        Assert.Equal(Plain, File.ReadAllBytes(dest));
        // Both rounds must reach the server: a file already in place does not count as a finished
        // download here.
        Assert.Equal(2, _server.CountRequests("res/plain.bin"));
    }

    [Fact]
    public void A_dynamic_list_fetched_again_to_the_same_paths_ends_again()
    {
        // The controller ends (and is released) in the frame its last transfer reports success; the
        // destinations its transfers claimed must be free for the next list all the same.
        var names = Enumerable.Range(0, 8).Select(i => $"d{i}.bin").ToArray();
        // Eight URLs with eight separate destinations, so several transfers belong to one
        // controller when it ends.
        var urls = names.Select(n => _server.Url("alt/" + n)).ToArray();
        var saves = names.Select(Dest).ToArray();
        for (var round = 0; round < 3; round++)
        {
            bool? ok = null;
            _manager.DownloadByList(urls, saves, names.Select(_ => Plain.Length).ToArray(), DownloadType.Dynamic, () => ok = true, _ => ok = false, null);
            _loop.StepUntil(() => ok != null, $"round {round} never ended");
            Assert.True(ok);
        }
        Assert.All(saves, p => Assert.Equal(Plain, File.ReadAllBytes(p)));
    }

    [Fact]
    public void A_rename_into_place_that_fails_fails_the_file_and_frees_its_slot()
    {
        var dest = Dest("plain.bin");
        // A folder that is not empty holds the final name, so the body can be fetched in full and
        // only the last move fails.
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "keep"), "a folder where the file should go");
        var first = Start(Road.TaskStreamed, "plain.bin", dest, Plain.Length);
        _loop.StepUntil(() => first.Ended);

        Assert.False(first.Ok);
        // If the failure path left the count or the map entry behind, the slot would stay taken
        // and the second request below could not be served.
        Assert.Equal(0, _manager._asyncTaskNum);
        Assert.Empty(_manager.downloadingMap);
        Assert.Single(_console.With("[DownloadManager] Write file failed: " + dest));

        // The URL is free again: the next request for it is served.
        Directory.Delete(dest, true);
        var second = Start(Road.TaskStreamed, "plain.bin", dest, Plain.Length);
        _loop.StepUntil(() => second.Ended);
        Assert.True(second.Ok);
        Assert.Equal(Plain, File.ReadAllBytes(dest));
    }

    [Theory]
    [InlineData(Road.TaskStreamed)]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.Dynamic)]
    public void Free_stops_the_transfers_in_flight(Road road)
    {
        var dest = Dest("held.bin");
        Start(road, "held.bin", dest, Plain.Length);
        // Waits until the first 1000 bytes have been flushed, so Free meets a transfer in the
        // middle of its body.
        _loop.StepUntil(() => _bodyStarted.Task.IsCompleted);

        _manager.Free();

        // The server sees the client leave: nothing goes on reading (or writing) the body.
        _loop.StepUntil(() => _clientGone.Task.IsCompleted, "the transfer went on after Free");
        Assert.Equal(0, _manager._asyncTaskNum);
        Assert.Empty(_manager.downloadingMap);
        Assert.False(File.Exists(dest));
    }

    [Fact]
    public void Two_tasks_never_write_the_same_destination_at_once()
    {
        // Two tasks name one file under different URLs; the second waits for the first and finds the file in place.
        var dest = Dest("gated.bin");
        var first = Start(Road.TaskStreamed, "gated.bin", dest, Plain.Length);
        // The first task must have its request out, and so hold the destination, before the second
        // one starts.
        _loop.StepUntil(() => _server.CountRequests("res/gated.bin") == 1);
        var second = Start(Road.TaskStreamed, "gated.bin", dest, Plain.Length, "alt/");
        // The /alt/ route would answer at once, so 30 frames give a second writer ample time to
        // show itself.
        _loop.Step(30);
        Assert.Equal(0, _server.CountRequests("alt/gated.bin"));

        _gate.SetResult();
        _loop.StepUntil(() => first.Ended && second.Ended);

        Assert.True(first.Ok);
        Assert.True(second.Ok);
        Assert.Equal(Plain, File.ReadAllBytes(dest));
        // Still zero after both have succeeded: the second task took the finished file and sent no
        // request.
        Assert.Equal(0, _server.CountRequests("alt/gated.bin"));
    }

    [Theory]
    [InlineData(Road.TaskStreamed)]
    [InlineData(Road.TaskRetryable)]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.ListSync)]
    [InlineData(Road.Dynamic)]
    [InlineData(Road.Single)]
    [InlineData(Road.Transfer)]
    public void An_empty_body_for_a_file_listed_above_0_bytes_fails(Road road)
    {
        var dest = Dest("empty.bin");
        var run = Start(road, "empty.bin", dest, Plain.Length);
        _loop.StepUntil(() => run.Ended);

        Assert.False(run.Ok);
        Assert.False(File.Exists(dest));
    }

    [Theory]
    [InlineData(Road.TaskStreamed)]
    [InlineData(Road.TaskRetryable)]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.ListSync)]
    [InlineData(Road.Dynamic)]
    [InlineData(Road.Transfer)]
    public void A_chunked_body_of_unknown_size_is_saved_whole(Road road)
    {
        var dest = Dest("chunked.bin");
        // A listed size of 0 and a response without Content-Length leave no length to check
        // against; only the end of the body tells that the 3000 bytes are complete.
        var run = Start(road, "chunked.bin", dest, 0);
        _loop.StepUntil(() => run.Ended);

        Assert.True(run.Ok, run.Error);
        Assert.Equal(Plain, File.ReadAllBytes(dest));
    }

    [Theory]
    [InlineData(Road.TaskStreamed, "cut.bin")]
    [InlineData(Road.Transfer, null)]
    public void A_body_cut_short_of_its_Content_Length_is_reported_as_not_completed(Road road, string? where)
    {
        var dest = Dest("cut.bin");
        var run = Start(road, "cut.bin", dest, 1000);
        _loop.StepUntil(() => run.Ended);

        Assert.False(run.Ok);
        // The server announces 1000 bytes and sends 900. The last field is the entry name on the
        // task road and the full destination path for the bare transfer, where the row passes
        // null.
        var text = string.Format("[HttpClient]  DownloadFile  File is not Completed: {0} , {1} \n{2}", 900, 1000, where ?? dest);
        // One download logs the warning three times, so the count also pins how often the short
        // body is tried before the failure is reported.
        Assert.Equal(3, _console.With(text).Count(e => e.Type == LogType.Warning));
        if (road == Road.Transfer)
        {
            // Only the bare transfer hands the text to its caller; the task's result is a plain
            // bool.
            Assert.Equal(text, run.Error);
        }
        Assert.False(File.Exists(dest));
    }

    [Theory]
    [InlineData(DownloadType.Retryable)]
    [InlineData(DownloadType.HttpClient)]
    public void Sizes_beyond_32_bits_are_answered_whole(DownloadType type)
    {
        long? size = null;
        string? failure = null;
        // Both callbacks are recorded, so a failure ends the wait as well and shows up as text in
        // the next assertion.
        MainThread.Post(() => _manager.GetFileSize(_server.Url("res/5g.bin"), type, s => size = s, e => failure = e));
        _loop.StepUntil(() => size != null || failure != null);

        Assert.Null(failure);
        // The value is above the 32-bit limits of 2,147,483,647 and 4,294,967,295; cut to 32 bits
        // it would read 705,032,704.
        Assert.Equal(5_000_000_000, size);
    }

    [Theory]
    [InlineData(Road.TaskStreamed, true)]
    [InlineData(Road.TaskStreamed, false)]
    [InlineData(Road.TaskRetryable, true)]
    [InlineData(Road.TaskRetryable, false)]
    [InlineData(Road.ListAsync, true)]
    [InlineData(Road.ListAsync, false)]
    [InlineData(Road.ListSync, true)]
    [InlineData(Road.ListSync, false)]
    [InlineData(Road.Single, true)]
    [InlineData(Road.Single, false)]
    public void A_body_larger_than_the_listed_size_is_cut_off_and_fails(Road road, bool announced)
    {
        // With an announced length the excess can be seen in the headers; with a chunked body it
        // shows only by counting what arrives.
        var name = announced ? "huge-announced.bin" : "huge-chunked.bin";
        var dest = Dest(name);
        var run = Start(road, name, dest, Listed);
        _loop.StepUntil(() => run.Ended);

        Assert.False(run.Ok);
        Assert.False(File.Exists(dest));
        var partial = new FileInfo(dest + DownloadManager.TmpSuffix);
        // No partial file at all is fine, as when the headers already gave the size away.
        // Otherwise it may hold at most 8192 + 4 = 8196 bytes.
        Assert.True(!partial.Exists || partial.Length <= Listed + 4, $"the partial file grew to {(partial.Exists ? partial.Length : 0)} bytes");
        // Cut off as too large (at the headers, or once the body passed the size), not read to its end and then compared.
        var streamed = road is Road.TaskStreamed or Road.ListAsync;
        // The two streamed roads log a text of their own; the retryable roads and the single
        // download name the 8196-byte limit instead.
        var cut = streamed ? "[HttpClient]  DownloadFile  File is too large: " : "the body is larger than " + (Listed + 4) + " bytes";
        Assert.NotEmpty(_console.With(cut));
    }

    [Theory]
    [InlineData(Road.TaskStreamed)]
    [InlineData(Road.TaskRetryable)]
    [InlineData(Road.ListAsync)]
    [InlineData(Road.ListSync)]
    [InlineData(Road.Dynamic)]
    [InlineData(Road.Transfer)]
    public void A_write_error_fails_the_file_and_ends_the_download(Road road)
    {
        // The device exists only on some systems; elsewhere the case ends here with nothing
        // checked.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        // The side file is a full disk: every write to it fails with "no space left".
        var dest = Dest("plain.bin");
        // The link has to exist before the download starts, so its folder is made here and not
        // left to the manager.
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.CreateSymbolicLink(dest + DownloadManager.TmpSuffix, "/dev/full");
        var run = Start(road, "plain.bin", dest, Plain.Length);
        // The wait is half of the test: a write error that was swallowed would leave the run
        // without an outcome and time out here.
        _loop.StepUntil(() => run.Ended, "the download never ended");

        Assert.False(run.Ok);
        Assert.False(File.Exists(dest));
    }
}
