namespace Player.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        var o = PlayerOptions.Parse(
            ["--headless", "--frames", "12", "--screenshot", "a.png", "--save-dir", "s", "--data-dir", "d", "--fps=30",
             "--log-filter", "Net|Res", "--screenshot-at", "3:b.png", "--screenshot-at", "7:c:/x.png", "--fixed-step", "--size", "640x480",
             "--content-url", "http://127.0.0.1:8080/release/windows/"],
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.True(o.FixedStep);
        Assert.Equal(12, o.Frames);
        Assert.Equal(30, o.Fps);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("s", o.SaveDir);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("Net|Res", o.LogFilter);
        // The file part keeps any further colons.
        Assert.Equal([new ScheduledScreenshot(3, "b.png"), new ScheduledScreenshot(7, "c:/x.png")], o.ScreenshotsAt);
        Assert.Equal((640, 480), o.WindowSize);
        Assert.Equal("http://127.0.0.1:8080/release/windows/", o.ContentUrl);
    }

    [Fact]
    public void No_options_means_a_window_until_closed()
    {
        var o = PlayerOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.LogFilter);
        Assert.Empty(o.ScreenshotsAt);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "-3")]
    [InlineData("--frames", "1.5")]
    [InlineData("--size", "640")]
    [InlineData("--size", "0x480")]
    [InlineData("--screenshot-at", ":a.png")]
    [InlineData("--screenshot-at", "4:")]
    [InlineData("--save-dir", "")]
    [InlineData("--content-url", "release/windows")]
    [InlineData("--content-url", "ftp://127.0.0.1/release/")]
    public void Rejects_bad_values(string option, string value)
    {
        Assert.Null(PlayerOptions.Parse([option, value], out var error));
        Assert.Contains(option, error);
    }
}
