/*
 * Runs web requests against a local test server and checks that the engine loop alone carries them
 * forward. A test sends a request and then only steps the loop; completion is seen by a behaviour
 * polling from Update or by a routine that yielded the request. Two clocks are involved: the
 * loop's clock, moved by the test, decides a request's time-out, while a real stopwatch caps the
 * wait for network I/O.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Networking;
using ServerKit;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

public sealed class WebRequestLoopTests : IAsyncLifetime
{
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("loop body");
    private readonly HeadlessLoop _t = new();
    private TestServer _server = null!;

    /// <summary>
    /// The server is ready before a test body runs. "/a" answers with Body, while "/stall" holds
    /// back its headers, so a request to it can only end by time-out.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(r => r.Map("/a", Faults.Bytes(Body)).Map("/stall", Faults.StallBeforeHeaders()));

    public async Task DisposeAsync()
    {
        _t.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_loop_steps_requests_so_polling_from_update_sees_them_finish()
    {
        var poller = new SceneObject("poller").AddComponent<Poller>();
        poller.Request = WebRequest.Get(_server.Url("/a")).SendWebRequest();

        StepUntil(() => poller.SawDone, poller.Request);

        Assert.Equal(Body, poller.Request.DownloadHandler!.Data);
        Assert.Equal(200, poller.Request.ResponseCode);
    }

    [Fact]
    public void A_routine_yielding_the_request_resumes_when_it_is_done_and_the_loop_clock_times_it_out()
    {
        var host = new SceneObject("host").AddComponent<Poller>();
        var results = new List<string?>();
        IEnumerator Fetch(string path, double timeout)
        {
            using var request = WebRequest.Get(_server.Url(path));
            request.Timeout = timeout;
            yield return request.SendWebRequest();
            // Reached only once the yielded request is done. The result is read before the using
            // block disposes the request, and an error takes the place of the text.
            results.Add(request.Error ?? request.DownloadHandler!.Text);
        }

        host.StartRoutine(Fetch("/a", 0));
        StepUntil(() => results.Count == 1, null);
        Assert.Equal("loop body", results[0]);

        // No clock set on the request: its time-out follows the loop's clock, which only the test moves.
        host.StartRoutine(Fetch("/stall", 5));
        // The test thread is the loop's main thread, so it waits here on the server's side of the exchange, not on time.
        Assert.True(SpinWait.SpinUntil(() => _server.CountRequests("/stall") == 1, Drive.Cap));
        // 4.9 seconds stay under the time-out of 5, so the routine must still be waiting; the
        // further 0.2 makes 5.1 and passes it.
        _t.Clock.Advance(4.9);
        _t.Step(3);
        Assert.Single(results);
        _t.Clock.Advance(0.2);
        _t.Step(2);
        Assert.Equal(["loop body", WebRequestError.Timeout], results);
    }

    /// <summary>
    /// Always steps at least once before testing the condition. With a null request there is
    /// nothing to block on, so frames run back to back until the condition holds or the cap fails
    /// the test.
    /// </summary>
    private void StepUntil(Func<bool> condition, WebRequest? request)
    {
        var watch = Stopwatch.StartNew();
        _t.Step();
        while (!condition())
        {
            // Between frames, block on the transfer's progress rather than spin or sleep.
            request?.WaitForActivity(TimeSpan.FromMilliseconds(50));
            _t.Step();
            Assert.True(watch.Elapsed < Drive.Cap, "the loop did not see the request finish within the safety cap");
        }
    }

    private sealed class Poller : Behaviour
    {
        public WebRequest? Request;
        public bool SawDone;

        protected internal override void Update()
        {
            // Reads only; never steps the request itself.
            if (Request is { IsDone: true })
            {
                SawDone = true;
            }
        }
    }
}
