/*
 * Checks which addresses UrlOpener.Open passes on and in what form. A recording opener is
 * installed in the static UrlOpener.Current for the length of a test and the earlier one is put
 * back in Dispose.
 */
namespace Engine.Tests.RichText;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly RecordingUrlOpener _opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the opener that was
    /// current before the replacement.
    /// </summary>
    private readonly IUrlOpener _previous = UrlOpener.Current;
    private readonly ConsoleCapture _console = new();

    public UrlOpenerTests() => UrlOpener.Current = _opened;

    public void Dispose()
    {
        UrlOpener.Current = _previous;
        _console.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/path?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("example.com", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_reach_the_platform(string? url, bool opened)
    {
        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, _opened.Opened.Count);
        // A refusal must leave exactly one console entry, and an accepted address none.
        Assert.Equal(opened ? 0 : 1, _console.With("refused").Count);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_unchanged()
    {
        UrlOpener.Open("https://example.com/a b;rm -rf ~&x=$(id)");
        // Spaces come out as %20, while the other punctuation keeps its form and the whole address
        // stays one entry.
        Assert.Equal(["https://example.com/a%20b;rm%20-rf%20~&x=$(id)"], _opened.Opened);
    }
}
