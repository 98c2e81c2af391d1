/*
 * Feeds identifiers to RichTextLink.Activate and checks their effect on the clipboard and on the
 * URL opener. Both are static services, so the constructor swaps in a memory clipboard and a
 * recording opener, and Dispose puts the earlier ones back. A refused address must also reach the
 * log, and a set onClickAction must replace the built-in handling.
 */
namespace Host.Tests.RichText;

/// <summary>What a click on a link does, by its identifier.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class RichTextLinkTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly RecordingUrlOpener _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// services as they were before the swap.
    /// </summary>
    private readonly IUrlOpener _previousOpener = UrlOpener.Current;
    private readonly IClipboard _previousClipboard = Clipboard.Current;
    private readonly ConsoleCapture _console = new();
    private readonly RichTextLink _link;

    public RichTextLinkTests()
    {
        UrlOpener.Current = _opened;
        // The known starting text makes an untouched clipboard distinguishable from one that was
        // written to.
        Clipboard.Current = new MemoryClipboard { Text = "before" };
        _link = new SceneObject("Link").AddComponent<RichTextLink>();
    }

    public void Dispose()
    {
        UrlOpener.Current = _previousOpener;
        Clipboard.Current = _previousClipboard;
        _console.Dispose();
        _loop.Dispose();
    }

    [Theory]
    [InlineData("copy__@@__KEL-2024", "KEL-2024", null)]
    [InlineData("copy__@@__复制的文字", "复制的文字", null)]
    [InlineData("openUrl__@@__https://example.com/news?id=3", "before", "https://example.com/news?id=3")]
    [InlineData("openUrl__@@__http://127.0.0.1/", "before", "http://127.0.0.1/")]
    [InlineData("openUrl__@@__", "before", null)]
    [InlineData("openUrl__@@__file:///etc/passwd", "before", null)]
    [InlineData("openUrl__@@__javascript:alert(1)", "before", null)]
    [InlineData("openUrl__@@__www.example.com", "before", null)]
    [InlineData("copy__@@__a__@@__b", "before", null)]
    [InlineData("share__@@__x", "before", null)]
    [InlineData("", "before", null)]
    public void The_identifier_decides_copy_open_or_nothing(string id, string clipboard, string? opened)
    {
        _link.Activate(id);
        Assert.Equal(clipboard, Clipboard.text);
        // Compares the whole list, so opening an address twice would fail as well.
        Assert.Equal(opened == null ? [] : new[] { opened }, _opened.Opened);
    }

    [Fact]
    public void A_refused_address_is_logged()
    {
        _link.Activate("openUrl__@@__file:///etc/passwd");
        Assert.Single(_console.With("[RichTextLink] not opened: \"file:///etc/passwd\""));
    }

    [Fact]
    public void onClickAction_takes_every_identifier_instead()
    {
        var heard = new List<string>();
        _link.onClickAction = heard.Add;
        _link.Activate("copy__@@__X");
        _link.Activate("");
        Assert.Equal(["copy__@@__X", ""], heard);
        // The copy identifier went to the handler alone, and even the empty identifier was passed
        // on.
        Assert.Equal("before", Clipboard.text);
    }
}
