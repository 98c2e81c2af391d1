using DevServer;
using ZXing;
using ZXing.Common;

namespace Player.Tests;

/// <summary>
/// The photo screen in a real window (540 x 960): the camera button opens a popup over a blurred copy of the
/// scene, "保存" writes the PNG and names it in a toast, "二维码" shows a QR code that decodes from the
/// screenshot, and F8's Lua error reaches the development server as an error event with its JPEG and as a
/// user report with a small screenshot, "Platform.Version" and the last log lines.
/// </summary>
public sealed class PhotoScreenWindowTests
{
    private const int Camera = WindowRun.Settled + 1;
    private const int Blurred = Camera + 14;
    private const int Save = Blurred + 5;
    private const int Qr = Save + 2;
    private const int QrShown = Qr + 13;
    private const int ErrorKey = QrShown + 5;

    [Fact]
    public async Task Camera_blur_save_qr_and_the_error_reports_work_end_to_end()
    {
        using var content = new TempDir();
        using var inbox = new TempDir();
        var options = DevServerOptions.Parse(["--port", "0", "--content", content.Path, "--inbox", inbox.Path], out var error);
        Assert.Null(error);
        await using var server = await DevServerHost.StartAsync(options!);

        using var run = new WindowRun("photo", 540, 960)
            .Options("--photo-dir", content.File("photos"), "--sentry-dsn", server.SentryDsn("42"), "--user-report-url", server.Url("/user-report"))
            .ShotAt(WindowRun.Settled, "scene")
            .InputAt($"{Camera}:click(270,870)")
            .ShotAt(Blurred, "popup")
            .InputAt($"{Save}:click(145,745)")
            .InputAt($"{Qr}:click(405,745)")
            .ShotAt(QrShown, "qr")
            .InputAt($"{ErrorKey}:key-tap(F8)");
        run.Frames = ErrorKey + 40;
        run.Run();

        // The window backend read the graphics facts from the GL context.
        var facts = run.Stdout.Split('\n').Single(l => l.StartsWith("[Photo] graphics ", StringComparison.Ordinal)).Split(" | ");
        Assert.NotEqual("none", facts[0]["[Photo] graphics ".Length..]);
        Assert.StartsWith("OpenGL ", facts[1]);
        Assert.True(int.Parse(facts[2]["max texture ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= 1024, facts[2]);

        // The blurred background is smoother than the scene it copies, and the right way up (the red corner stays top-left).
        var scene = run.Shot("scene");
        var popup = run.Shot("popup");
        var sharp = NeighbourDifferences(scene, 10, 830, 530, 950);
        var blurred = NeighbourDifferences(popup, 10, 830, 530, 950);
        Assert.True(blurred * 3 < sharp, $"neighbour differences: scene {sharp}, blurred {blurred}");
        Assert.True(popup.Count(0, 0, 50, 50, p => p.R > p.G + 60 && p.R > p.B + 60) > 1500, "the red corner of the scene is not at the top-left of the blurred copy");
        Assert.True(popup.Count(0, 910, 50, 960, p => p.R > p.G + 60 && p.R > p.B + 60) < 50, "the blurred copy shows red at the bottom-left: it is upside down");

        // "保存" wrote the photo and the toast named it.
        var toast = run.Stdout.Split('\n').Single(l => l.StartsWith("[Photo] toast 已保存 ", StringComparison.Ordinal)).Trim();
        var path = toast["[Photo] toast 已保存 ".Length..];
        Assert.StartsWith(content.File("photos"), path);
        var photo = new Screenshot(path);
        Assert.Equal((540, 960), (photo.Width, photo.Height));
        // Read back from the render target the right way up: the red corner is at the top-left of the file too.
        Assert.True(photo.Count(0, 0, 50, 50, p => p.R > p.G + 60 && p.R > p.B + 60) > 400, "the saved photo has no red top-left corner");
        Assert.True(photo.Count(0, 910, 50, 960, p => p.R > p.G + 60 && p.R > p.B + 60) < 50, "the saved photo is upside down");

        // "二维码": the code on the screen decodes to the invite link.
        Assert.Equal("https://kel.example/invite?from=photo", Decode(run.Shot("qr")));

        // F8's Lua error, as an event with its screenshot and as a user report.
        var ev = Assert.Single(server.Envelopes.Events, e => e.Event!.ToJsonString().Contains("F8 raised this error", StringComparison.Ordinal));
        var jpg = Assert.Single(ev.Attachments);
        Assert.Equal(ev.EventId + ".jpg", jpg.FileName);
        Assert.Equal([0xFF, 0xD8], jpg.Data.Take(2));
        var report = Assert.Single(server.UserReports.Received);
        Assert.StartsWith("Editor.", report.Dimension("Platform.Version"));
        Assert.Equal([0xFF, 0xD8], report.Screenshot!.Take(2));
        var log = report.AttachmentText("StackTrace.txt")!;
        Assert.Contains("[Photo] popup open", log);
        Assert.Contains("F8 raised this error", log);
        Assert.DoesNotContain("key@", log);
    }

    private static long NeighbourDifferences(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = shot.At(x, y);
                var r = shot.At(x + 1, y);
                var d = shot.At(x, y + 1);
                sum += Math.Abs(p.R - r.R) + Math.Abs(p.G - r.G) + Math.Abs(p.B - r.B);
                sum += Math.Abs(p.R - d.R) + Math.Abs(p.G - d.G) + Math.Abs(p.B - d.B);
            }
        }
        return sum;
    }

    private static string? Decode(Screenshot shot)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot.At(x, y);
                var i = (y * shot.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        return reader.Decode(new RGBLuminanceSource(rgba, shot.Width, shot.Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }
}
