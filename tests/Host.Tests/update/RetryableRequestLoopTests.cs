/*
 * Runs RetryableRequest against a local TestServer and checks that a frame loop and a tight loop
 * give the same outcome, that time-outs follow the loop's clock, and that an enciphered bundle
 * opens from the received body. InitializeAsync starts the server first and then the HeadlessLoop,
 * which is built on the ManualClock held by the test class. A request runs either as a routine on
 * an Owner component, moved on by _loop.Step(), or by direct calls to MoveNext. Its finish
 * callback or the end of the enumerator tells the test that it is over.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using ServerKit;

namespace Host.Tests.Update;

/// <summary>The retryable request as a frame routine of a component, on a headless loop with a manual clock.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class RetryableRequestLoopTests : IAsyncLifetime
{
    /// <summary>
    /// Limit in wall-clock time that turns a hang into a failure; the manual clock plays no part in
    /// it.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    private readonly ManualClock _clock = new(50);
    private HeadlessLoop _loop = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r
            .Map("/ok", Faults.Bytes(Encoding.UTF8.GetBytes("fine")))
            .Map("/404", Faults.Status(404))
            .Map("/stall", Faults.StallBeforeHeaders()));
        // Created after the await: the loop's main thread is the one that runs the test body.
        _loop = new HeadlessLoop(320, 200, clock: _clock);
    }

    public async Task DisposeAsync()
    {
        _loop.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("/ok")]
    [InlineData("/404")]
    public void A_frame_routine_and_a_tight_loop_get_the_same_result(string path)
    {
        var url = _server.Url(path);
        using var console = new ConsoleCapture();
        var owner = new SceneObject("owner").AddComponent<Owner>();

        var framed = RetryableRequest.Get(url);
        var framedFinished = 0;
        owner.StartRoutine(framed.Start(() => framedFinished++));
        var watch = Stopwatch.StartNew();
        while (framedFinished == 0)
        {
            // The wait ends after 50 ms even without network activity, so the loop keeps stepping.
            // The request object can be absent between steps, hence the null check.
            framed.req?.WaitForActivity(TimeSpan.FromMilliseconds(50));
            _loop.Step();
            Assert.True(watch.Elapsed < Cap);
        }
        // Taken before the second run, because both runs use the same address and the console
        // capture keeps collecting.
        var framedLog = console.With(url);

        var byHand = RetryableRequest.Get(url);
        var handFinished = 0;
        var routine = byHand.Start(() => handFinished++);
        while (routine.MoveNext())
        {
            byHand.req?.WaitForActivity(TimeSpan.FromSeconds(1));
            Assert.True(watch.Elapsed < Cap);
        }

        Assert.Equal((byHand.isDone, byHand.error, byHand.responseCode, byHand.getText(), handFinished),
            (framed.isDone, framed.error, framed.responseCode, framed.getText(), framedFinished));
        // Both runs hit the same path: a success costs one request each (2), a 404 uses up the
        // default three attempts each (6). Only the failing run logs, once per run, so the capture
        // holds one line after the first run and two after the second.
        Assert.Equal(path == "/ok" ? 2 : 6, _server.CountRequests(path));
        Assert.Equal(path == "/ok" ? 0 : 1, framedLog.Count);
        Assert.Equal(2 * framedLog.Count, console.With(url).Count);
    }

    [Fact]
    public void Time_outs_follow_the_loop_clock_without_a_clock_of_their_own()
    {
        var url = _server.Url("/stall");
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // Two attempts with a 5 s limit that grows by 1 s. No Clock is assigned to the request, so
        // the exact total below holds only if it reads the loop's clock.
        var request = RetryableRequest.Get(url, 2, 5, retryAddTimeout: 1);
        var finished = false;
        owner.StartRoutine(request.Start(() => finished = true));

        var seconds = 0.0;
        Engine.Networking.WebRequest? seen = null;
        var attempts = 0;
        while (!finished)
        {
            // A new attempt shows as a different object in req, so comparing references counts
            // attempts without asking the request itself.
            if (request.req != null && !ReferenceEquals(request.req, seen))
            {
                seen = request.req;
                attempts++;
            }
            // Time moves only once the server holds every attempt made so far.
            Assert.True(SpinWait.SpinUntil(() => _server.CountRequests("/stall") >= attempts, Cap));
            _clock.Advance(0.5);
            seconds += 0.5;
            _loop.Step();
            Assert.True(seconds < 60, "the routine did not time out");
        }

        // 5 s of silence, then 6 s (grown by 1): each attempt aborted in the first frame past its limit.
        Assert.Equal(12, seconds);
        Assert.Equal("timeout", request.error);
        Assert.Equal(2, _server.CountRequests("/stall"));
    }

    [Fact]
    public void Security_mode_bundles_are_deciphered_on_a_copy_of_the_body()
    {
        var key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();
        Encryption.Configure(key);
        // The key is static state that outlives this test, so it is cleared even when an assertion
        // throws.
        try
        {
            var plain = new Engine.Bundles.BundleBuilder("game/res/secure.ab").AddText("a.txt", "A").Build();
            var served = Encryption.Encrypt((byte[])plain.Clone(), true);
            _server.Routes.Map("/secure.ab", Faults.Bytes(served));
            var request = RetryableRequest.AssetBundle(_server.Url("/secure.ab"));
            var routine = request.Start();
            var watch = Stopwatch.StartNew();
            while (routine.MoveNext())
            {
                request.req?.WaitForActivity(TimeSpan.FromSeconds(1));
                Assert.True(watch.Elapsed < Cap);
            }

            // Read as a plain bundle the enciphered head is refused; deciphered it opens, and the body stays as received.
            using (var console = new ConsoleCapture())
            {
                // This call comes before the deciphering one on purpose: the refusal must not be
                // remembered, or the second call would return null as well.
                Assert.Null(request.getAssetBundle());
                Assert.Contains(console.Entries, e => e.Type == LogType.Error);
            }
            var bundle = request.getAssetBundle(true);
            Assert.NotNull(bundle);
            Assert.Equal("game/res/secure.ab", bundle.Name);
            Assert.Equal(served, request.getBytes());
            bundle.Unload(true);
        }
        finally
        {
            Encryption.ClearKey();
        }
    }

    private sealed class Owner : Behaviour
    {
    }
}
