/*
 * Follows a list given to DownloadManager.DownloadByList with DownloadType.Dynamic through
 * DynamicAsyncController: dispatch from both ends of the list, a delayed second transfer for a
 * failed file, and one final callback. Start launches the list and its callbacks fill _successes,
 * _errors and _progress, which Finished and the assertions read. Tests freeze transfers at a
 * chosen point with _tap, which holds the bodies under /m/, or _gate, which holds gated.bin, and
 * release them later. A test that needs its own settings assigns _config before Start. The last
 * two tests call the controller directly, with no list running.
 */
using LuaBridge;
using ServerKit;

namespace Host.Tests.Update;

/// <summary>The dynamic list download against a loopback content server, frames stepped on a manual clock.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DynamicAsyncControllerTests : IAsyncLifetime
{
    private const int FileCount = 10;
    /// <summary>
    /// Lengths run from 3000 to 9300 bytes in steps of 700, and the first byte equals the file's
    /// index, so a body saved under the wrong name fails the comparison.
    /// </summary>
    private static readonly byte[][] Bodies = Enumerable.Range(0, FileCount)
        .Select(f => Enumerable.Range(0, 3000 + f * 700).Select(i => (byte)(i * 7 + f)).ToArray()).ToArray();

    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly TempDir _dir = new();
    private readonly Tap _tap = new();
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LuaEnv _lua = new();
    /// <summary>
    /// The default has no UpdateAsyncSettings, so most tests run the controller without configured
    /// settings.
    /// </summary>
    private string _config = "return { Other = 1 }";
    private TestServer _server = null!;
    private DownloadManager _manager = null!;

    private int _successes;
    private readonly List<string> _errors = new();
    private readonly List<(int Bytes, int Total)> _progress = new();

    public async Task InitializeAsync()
    {
        HostState.Reset();
        // The lambda reads _config when the script is run, not now, so a test can still replace
        // the text after this method has finished.
        ZutConfig.ScriptRunner = name => _lua.DoString(_config, name);
        _server = await TestServer.StartAsync(r =>
        {
            for (var i = 0; i < FileCount; i++)
            {
                // Each body is served twice: under /m/ it waits for the tap, under /p/ it flows at
                // once. One list can thus mix stalled and finished transfers.
                r.Map($"/m/f{i}.bin", Faults.Metered(Bodies[i], _tap));
                r.Map($"/p/f{i}.bin", Faults.Bytes(Bodies[i]));
            }
            r.Map("/gated.bin", Faults.After(_gate.Task, Faults.Bytes(Bodies[0])));
            r.Map("/missing.bin", Faults.Status(404));
            var fail = Faults.Status(500);
            // Three failures use up the three attempts of one transfer, so the good answer is
            // reached only by a second transfer.
            r.Map("/flaky.bin", Faults.Sequence(fail, fail, fail, Faults.Bytes(Bodies[3])));
        });
        _manager = DownloadManager.Instance;
        _manager.Init(new SceneObject("AppRoot"));
    }

    public async Task DisposeAsync()
    {
        // Tap and gate open first, so that no response is still held back when the server is
        // disposed.
        _tap.Open();
        _gate.TrySetResult();
        _manager.Free();
        HostState.Reset();
        await _server.DisposeAsync();
        _lua.Dispose();
        _console.Dispose();
        _dir.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Starts a dynamic download and returns the save paths in the order of the arguments. Slashes
    /// become underscores, so m/f0.bin is saved as save/m_f0.bin and the /m/ and /p/ copies of one
    /// body cannot collide.
    /// </summary>
    private string[] Start(params string[] paths)
    {
        var saves = paths.Select(p => _dir.File("save/" + p.Replace('/', '_'))).ToArray();
        var sizes = paths.Select(SizeOf).ToArray();
        _manager.DownloadByList(paths.Select(_server.Url).ToArray(), saves, sizes, DownloadType.Dynamic,
            () => _successes++, _errors.Add, (bytes, total) => _progress.Add((bytes, total)));
        return saves;
    }

    /// <summary>
    /// Finds the listed size from the digits in the path: m/f9.bin gives index 9 and 9300 bytes.
    /// The digits are joined into one number, which must be below FileCount. Paths without digits
    /// get the size of Bodies[0], except flaky.bin, which serves Bodies[3] with 5100 bytes.
    /// </summary>
    private static int SizeOf(string path)
    {
        var digits = new string(path.Where(char.IsDigit).ToArray());
        return digits.Length > 0 ? Bodies[int.Parse(digits)].Length : path == "flaky.bin" ? Bodies[3].Length : Bodies[0].Length;
    }

    /// <summary>
    /// Turns true at the first callback of either kind. It cannot show a second one, which is why
    /// several tests step a few more frames and count again.
    /// </summary>
    private bool Finished => _successes + _errors.Count > 0;

    [Fact]
    public void Ten_files_go_front_then_back_two_at_a_time_until_a_speed_sample_and_end_in_one_success()
    {
        var paths = Enumerable.Range(0, FileCount).Select(i => $"m/f{i}.bin").ToArray();
        var saves = Start(paths);
        var controller = DynamicAsyncController.Instance;

        _loop.StepUntil(() => _server.Requests.Count >= 2);
        // No body flows, so no transfer ends and no speed sample is taken: no third transfer.
        _loop.Step(90);
        // The first and the last file go out first; the paths are sorted because either request
        // may arrive before the other.
        Assert.Equal(new[] { "/m/f0.bin", "/m/f9.bin" }, _server.Requests.Select(r => r.Path).Order());
        Assert.Equal(2, controller.reqNum);
        // The third file (index 8) is taken and waits for its grant.
        Assert.Equal((1, 7), (controller.leftPointer, controller.rightPointer));

        _tap.Open();
        _loop.StepUntil(() => Finished);

        Assert.Equal(1, _successes);
        Assert.Empty(_errors);
        for (var i = 0; i < FileCount; i++)
        {
            Assert.Equal(Bodies[i], File.ReadAllBytes(saves[i]));
        }
        // One request per file shows that nothing was fetched twice on the way to the success.
        Assert.Equal(FileCount, _server.Requests.Count);
        var total = Bodies.Sum(b => b.Length);
        Assert.All(_progress, p => Assert.Equal(total, p.Total));
        // Pairs each report with the one after it; equal values are allowed. The last must reach
        // the total of 61500 bytes.
        Assert.True(_progress.Zip(_progress.Skip(1)).All(p => p.Second.Bytes >= p.First.Bytes), "progress went backwards");
        Assert.Equal(total, _progress[^1].Bytes);
        // A list that succeeds drops the controller instance, while the failing lists in this
        // class leave it in place.
        Assert.False(DynamicAsyncController.HasInstance);
        Assert.Single(_console.With("[DynamicAsyncController] StartUpdate  Over  \n 10, "));
        Assert.Single(_console.With("[DelayList] Start : 0, rn:"));
        Assert.Empty(_console.With("add DelayList"));

        _loop.Step(5);
        Assert.Equal(1, _successes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Limit_one_fetches_the_files_one_after_another_with_retryable_requests(bool oneFails)
    {
        _config = "return { UpdateAsyncSettings = { limit = 1, numLimit = 5 } }";
        var saves = Start("gated.bin", oneFails ? "missing.bin" : "p/f1.bin", "p/f2.bin");

        _loop.StepUntil(() => _server.Requests.Count >= 1);
        // Thirty frames with the first answer held would reveal a second transfer starting
        // alongside it.
        _loop.Step(30);
        // UseLimit is one less than the configured limit: 1 gives 0 here, and 3 gives 2 in the
        // settings test. numLimit is taken as it stands.
        Assert.Equal(0, DynamicAsyncController.UseLimit);
        Assert.Equal(5, DynamicAsyncController.Instance.reqNumLimit);
        Assert.Single(_server.Requests);

        _gate.SetResult();
        _loop.StepUntil(() => Finished);
        _loop.Step(5);

        // Every file is fetched in turn; a failed one does not stop the others, and the list then ends once, as a failure.
        Assert.Equal(Bodies[0], File.ReadAllBytes(saves[0]));
        Assert.Equal(Bodies[2], File.ReadAllBytes(saves[2]));
        // A failing file may be requested several times, so repeated paths are collapsed before
        // the order is compared.
        var order = _server.Requests.Select(r => r.Path).Distinct().ToArray();
        Assert.Equal(new[] { "/gated.bin", oneFails ? "/missing.bin" : "/p/f1.bin", "/p/f2.bin" }, order);
        Assert.Equal(0, HttpClientAsync.PoolCount);
        if (oneFails)
        {
            Assert.Equal(0, _successes);
            var error = Assert.Single(_errors);
            Assert.StartsWith("[DownloadHelper] Download file failed : " + _server.Url("missing.bin"), error);
            Assert.True(DynamicAsyncController.HasInstance);
        }
        else
        {
            Assert.Equal(1, _successes);
            Assert.Empty(_errors);
            Assert.False(DynamicAsyncController.HasInstance);
        }
    }

    [Fact]
    public void A_file_that_fails_once_is_delayed_and_fetched_again_at_the_end()
    {
        // The flaky file's three attempts outlast the dispatch of the others: it is delayed after
        // the dispatch pass has ended and must still get its second transfer.
        var saves = Start("flaky.bin", "p/f1.bin", "p/f2.bin", "p/f5.bin");
        _loop.StepUntil(() => Finished);

        Assert.Equal(1, _successes);
        Assert.Empty(_errors);
        var warning = Assert.Single(_console.With("[DynamicAsyncController] add DelayList"));
        Assert.Equal("[DynamicAsyncController] add DelayList " + _server.Url("flaky.bin"), warning.Text);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Single(_console.With("[DelayList] Start : "));
        Assert.Equal(Bodies[3], File.ReadAllBytes(saves[0]));
        Assert.Equal(Bodies[5], File.ReadAllBytes(saves[3]));
        // Three failed attempts of the first transfer and one successful request of the second.
        Assert.Equal(4, _server.CountRequests("flaky.bin"));
    }

    /// <summary>
    /// A first failure delays the file and a second one fails the list, but the error is held until
    /// no other transfer is running. The bodies under /m/ are stalled to keep one transfer open
    /// through that wait.
    /// </summary>
    [Fact]
    public void A_file_that_fails_twice_fails_the_list_once_the_other_transfers_have_ended()
    {
        var saves = Start("missing.bin", "p/f1.bin", "m/f2.bin");

        // The warning is written for both failures, so two of them mean that the second transfer
        // has failed as well.
        _loop.StepUntil(() => _console.With("add DelayList").Count >= 2);
        _loop.Step(30);
        // The metered file is still in flight: the failure waits for it.
        Assert.Empty(_errors);
        Assert.Equal(0, _successes);
        Assert.Single(_console.With("   Err  And  Wait : " + _server.Url("m/f2.bin")));

        _tap.Open();
        _loop.StepUntil(() => Finished);
        _loop.Step(5);

        Assert.Equal(0, _successes);
        Assert.Equal(new[] { "HttpStatusCode:NotFound" }, _errors);
        Assert.Equal(2, _console.With("[DynamicAsyncController] add DelayList " + _server.Url("missing.bin")).Count);
        // Two transfers of three attempts each.
        Assert.Equal(6, _server.CountRequests("missing.bin"));
        Assert.Equal(Bodies[2], File.ReadAllBytes(saves[2]));
        Assert.True(DynamicAsyncController.HasInstance);
    }

    /// <summary>
    /// Losing and regaining focus while transfers are stalled starts the pass over from both ends.
    /// Files already under way are fetched a second time at most, and the list still ends in one
    /// success with whole files.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_foreground_restarts_the_dispatch_pass_and_fetches_every_file_again()
    {
        var paths = Enumerable.Range(0, 4).Select(i => $"m/f{i}.bin").ToArray();
        var saves = Start(paths);
        var controller = DynamicAsyncController.Instance;
        _loop.StepUntil(() => _server.Requests.Count >= 2);

        _loop.Loop.NotifyFocusChanged(false);
        _loop.Loop.NotifyFocusChanged(true);
        // The pointers span the whole list again straight after the focus call, before another
        // frame is stepped.
        Assert.Equal((0, 3), (controller.leftPointer, controller.rightPointer));

        _tap.Open();
        _loop.StepUntil(() => Finished);

        Assert.Equal(1, _successes);
        Assert.Empty(_errors);
        // The two files in flight and the one already taken went out again, each after its own transfer ended.
        Assert.True(_server.Requests.Count > paths.Length);
        Assert.All(paths, p => Assert.InRange(_server.CountRequests(p), 1, 2));
        for (var i = 0; i < paths.Length; i++)
        {
            Assert.Equal(Bodies[i], File.ReadAllBytes(saves[i]));
        }
    }

    [Fact]
    public void Coming_back_to_the_foreground_does_not_turn_a_failed_list_into_a_success()
    {
        Start("missing.bin", "p/f1.bin", "m/f2.bin");
        // Both transfers of the missing file must have failed before the focus change; otherwise
        // the restart would not meet a list that is already lost.
        _loop.StepUntil(() => _console.With("add DelayList").Count >= 2);

        _loop.Loop.NotifyFocusChanged(false);
        _loop.Loop.NotifyFocusChanged(true);
        _tap.Open();
        _loop.StepUntil(() => Finished);

        Assert.Equal(0, _successes);
        Assert.Equal(new[] { "HttpStatusCode:NotFound" }, _errors);
    }

    [Fact]
    public void Settings_place_the_debug_text_and_the_log_functions_describe_the_run()
    {
        _config = "return { UpdateAsyncSettings = { limit = 3, numLimit = 6, reqTimeout = 40, sort = -1,"
            + " DebugInfo = { size = { 300, 200 }, pos = { 10, 20, 0 }, anchor = 'UpperLeft' } } }";
        Start("m/f0.bin", "p/f1.bin");
        var c = DynamicAsyncController.Instance;
        // Waits for the state the texts below describe: p/f1.bin is done, the stalled m/f0.bin is
        // the one open request, and dispatch has moved on to the delay list.
        _loop.StepUntil(() => _console.With("[DelayList] Start : 0").Count > 0 && c.reqNum == 1);
        _loop.Step(2);

        Assert.Equal(2, DynamicAsyncController.UseLimit);
        Assert.Equal((6, 40), (c.reqNumLimit, c.reqTimeout));
        Assert.StartsWith("\n req:1 , tmpSize:0.00 bytes, T, 6, 40\n(1 / 0 / 2) s1:", c.DebugText);
        Assert.Contains(" req:(s:", c.DebugText);
        var label = new SceneObject("debug").AddComponent<Engine.UI.Text>();
        label.text = "fps";
        // The debug text is appended to what the label already shows, and the size, position and
        // anchor from DebugInfo are applied to it.
        c.OnUpdateDebugInfo(label);
        Assert.Equal("fps" + c.DebugText, label.text);
        Assert.Equal(new Vector2(300, 200), label.rectTransform.sizeDelta);
        Assert.Equal(new Vector3(10, 20, 0), label.rectTransform.anchoredPosition3D);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);

        c.LogReq();
        c.LogUpdate();
        Assert.Single(_console.With("   See  Req : (s:"));
        Assert.Single(_console.With("   After  Updater : " + _server.Url("m/f0.bin") + ", 0, " + Bodies[0].Length + " "));
        // 3700 bytes of p/f1.bin are done out of 3000 + 3700 = 6700. The two log calls together
        // write this line twice.
        Assert.Equal(2, _console.With("   End  See  !: " + Bodies[1].Length + " , " + (Bodies[0].Length + Bodies[1].Length) + " , ").Count);

        _tap.Open();
        _loop.StepUntil(() => Finished);
        Assert.Equal(1, _successes);
    }

    /// <summary>
    /// Each call takes one off the ceiling until it reaches 2 and adds 5 to the time out.
    /// </summary>
    [Fact]
    public void Slow_down_lowers_the_ceiling_to_two_and_raises_the_time_out()
    {
        var controller = DynamicAsyncController.Instance;
        controller.reqNumLimit = 4;
        var steps = new List<(int, int)>();
        for (var i = 0; i < 3; i++)
        {
            controller.SlowDown("s" + i);
            steps.Add((controller.reqNumLimit, controller.reqTimeout));
        }

        Assert.Equal(new[] { (3, 35), (2, 40), (2, 45) }, steps);
        Assert.Equal(new[] { "[SlowDown] s0 , 4 -> 3 , 35", "[SlowDown] s1 , 3 -> 2 , 40", "[SlowDown] s2 , 2 -> 2 , 45" },
            _console.With("[SlowDown]").Select(e => e.Text));
        // Five more steps of 5 would take the time out from 45 to 70, so reading 60 proves its
        // upper bound.
        for (var i = 0; i < 5; i++)
        {
            controller.SlowDown("more");
        }
        Assert.Equal((2, 60), (controller.reqNumLimit, controller.reqTimeout));
    }

    /// <summary>
    /// Feeds byte counts by hand and moves the manual clock, so each speed can be worked out
    /// exactly. The steps build on one another: every sample is measured against the one before it,
    /// and their order must be kept.
    /// </summary>
    [Fact]
    public void Speed_samples_grant_extra_transfers_only_while_the_combined_speed_rises()
    {
        var c = DynamicAsyncController.Instance;
        Assert.False(c.IsAsyncWell()); // no sample yet

        c.UpdateProgress("a", 1000, false);
        c.AsyncReqFinish();
        Assert.False(c.IsAsyncWell()); // sampled, but within the time pad

        // A rise within half a second grants two.
        _loop.Clock.Advance(0.25);
        c.UpdateProgress("a", 3000, false);
        c.AsyncReqFinish();
        // File a went from 1000 to 3000 bytes in 0.25 seconds, which is 8000 bytes a second. Each
        // of the next two IsAsyncWell calls uses up one grant, and the third finds none.
        Assert.Equal((2, 8000d), (c.asyncAgain, c.lastSpeed));
        Assert.True(c.IsAsyncWell());
        Assert.True(c.IsAsyncWell());
        Assert.False(c.IsAsyncWell());

        // A slower sample after the pad says no; a faster one after that says yes.
        _loop.Clock.Advance(1.5);
        // 6000 more bytes in 1.5 seconds is 4000 a second, below the earlier 8000.
        c.UpdateProgress("a", 9000, false);
        Assert.False(c.IsAsyncWell());
        _loop.Clock.Advance(1.5);
        // Speed is taken over the files together: b adds 15000 bytes in 1.5 seconds, or 10000 a
        // second, although a stands still.
        c.UpdateProgress("b", 15000, false);
        Assert.True(c.IsAsyncWell());

        // A rise sampled after more than half a second grants one; the pad follows the interval.
        _loop.Clock.Advance(2);
        c.UpdateProgress("c", 100000, false);
        c.AsyncReqFinish();
        Assert.Equal((1, 5d), (c.asyncAgain, c.timePad));

        // Two transfers still waiting for their bodies: never.
        c.reqDict["x"] = null;
        c.reqDict["y"] = null;
        Assert.False(c.IsAsyncWell());
        Assert.Equal(1, c.asyncAgain);
    }
}
