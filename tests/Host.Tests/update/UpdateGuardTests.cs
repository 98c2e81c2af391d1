/*
 * Covers two guards of an update: which content server URL is accepted, and that one folder's
 * update lock has a single holder at a time. Console output is captured because a refused URL
 * shows up both as an empty result and as a message.
 */
namespace Host.Tests.Update;

[Collection(EngineGlobalsCollection.Name)]
public sealed class UpdateGuardTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        HostState.Reset();
        _console.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(null, "https://cdn.example.com/kel/windows", "https://cdn.example.com/kel/windows/")]
    [InlineData("http://127.0.0.1:8080/r/", "https://cdn.example.com/kel/", "http://127.0.0.1:8080/r/")]
    [InlineData("http://localhost/r", "", "http://localhost/r/")]
    [InlineData(null, "", "")]
    // Script bundles come from this server: plain HTTP only on this machine.
    [InlineData(null, "http://cdn.example.com/kel/", "")]
    [InlineData("http://10.0.0.2/r/", "https://cdn.example.com/kel/", "")]
    [InlineData(null, "cdn.example.com/kel/", "")]
    public void The_run_override_wins_and_plain_http_is_refused_off_this_machine(string? run, string configured, string expected)
    {
        ContentServer.UrlOverride = run;

        Assert.Equal(expected, ContentServer.Resolve(configured));
        // An empty result is a refusal only if a URL was given. With null and "" nothing was asked
        // for, so no message is due; a null override with "cdn.example.com/kel/" must log one.
        var refused = expected.Length == 0 && (run ?? configured).Length > 0;
        Assert.Equal(refused, _console.With("[ContentServer] The content server URL").Count == 1);
    }

    [Fact]
    public void A_second_holder_of_the_update_lock_is_refused_until_the_first_lets_go()
    {
        var first = UpdateLock.TryAcquire(_dir.Path);
        Assert.NotNull(first);
        // Contention answers null at once instead of throwing, even within the same process.
        Assert.Null(UpdateLock.TryAcquire(_dir.Path));

        first!.Release();
        var second = UpdateLock.TryAcquire(_dir.Path);
        Assert.NotNull(second);
        second!.Release();
    }
}
