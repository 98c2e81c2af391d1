using ServerKit;
using StbImageSharp;

namespace Player.Tests;

/// <summary>
/// The Player boots the sample content: headless runs read the boot's console lines, and a window
/// run under a virtual display checks two screenshots, the launcher during an update and then the
/// first game screen.
/// </summary>
public sealed class BootWindowTests(SecondRelease release) : IClassFixture<SecondRelease>
{
    private static string DataDir => WindowRun.SampleData;

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) actual, (int R, int G, int B) expected, string what, int tolerance = 16)
    {
        var ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, found {actual}");
    }

    [Fact]
    public void Headless_boot_reaches_the_game_restarts_and_quits_through_the_unload()
    {
        using var dir = new TempDir();
        var result = PlayerProcess.Run(
            ["--headless", "--frames", "200", "--restart-at", "90", "--data-dir", DataDir, "--save-dir", dir.File("save")], needsDisplay: false);
        var output = result.Stdout;

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{output}\n{result.Stderr}");
        Assert.Equal(2, CountLines(output, "[Main] Init"));
        Assert.Equal(2, CountLines(output, "[Main] Free"));
        Assert.Equal(1, CountLines(output, "[App] Restart Over : "));
        Assert.DoesNotContain("freeLua refused", output);
        Assert.DoesNotContain("Exception:", output);
    }

    private static int CountLines(string text, string token) =>
        text.Split('\n').Count(l => l.Contains(token, StringComparison.Ordinal));

    [Fact]
    public async Task Window_shows_the_launcher_and_then_the_first_game_screen()
    {
        using var dir = new TempDir();
        var launcher = dir.File("launcher.png");
        var game = dir.File("game.png");
        // An update from loopback whose big file stops half-way until the launcher has been photographed,
        // so the shot shows the bar as the download stands.
        var bundle = File.ReadAllBytes(Path.Combine(release.Release, release.ScriptBundle));
        var shotTaken = new TaskCompletionSource();
        var folder = Faults.Folder("/release", release.Release);
        await using var server = await TestServer.StartAsync(r => r.MapPrefix("/release", async ctx =>
        {
            if (!ctx.Request.Path.Value!.EndsWith("/" + release.ScriptBundle, StringComparison.Ordinal))
            {
                await folder(ctx);
                return;
            }
            ctx.Response.ContentLength = bundle.Length;
            await ctx.Response.Body.WriteAsync(bundle.AsMemory(0, bundle.Length / 2), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await shotTaken.Task.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(bundle.AsMemory(bundle.Length / 2), ctx.RequestAborted);
        }));
        using var stop = new CancellationTokenSource();
        var watch = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && !(File.Exists(launcher) && new FileInfo(launcher).Length > 0))
            {
                await Task.Delay(20);
            }
            // The Player writes the file whole before the next frame; a moment more lets it close it.
            await Task.Delay(100);
            shotTaken.TrySetResult();
        });
        var result = PlayerProcess.Run(
            ["--fixed-step", "--frames", "420", "--size", "1280x720", "--data-dir", DataDir, "--save-dir", dir.File("save"),
             "--content-url", server.Url("/release/"), "--screenshot-at", "120:" + launcher, "--screenshot", game],
            needsDisplay: true);
        await stop.CancelAsync();
        await watch;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains($"[Updater] content {release.NewVersion} is installed; restarting", result.Stdout, StringComparison.Ordinal);

        var shot = ImageResult.FromMemory(File.ReadAllBytes(launcher), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The launcher's background, the filled part of its bar (bottom centre, 600 of the portrait
        // design's 1334-unit height drawn 720 pixels high: 324 pixels, x 478..802, y 612) and the track beyond it.
        AssertNear(At(shot, 640, 400), (23, 28, 41), "launcher background");
        AssertNear(At(shot, 486, 612), (242, 179, 51), "filled progress bar");
        AssertNear(At(shot, 794, 612), (51, 59, 77), "progress bar track");
        // The status label is drawn under the bar (light glyph pixels on the dark background).
        Assert.True(CountBright(shot, 440, 630, 840, 660) > 50, "no status text under the bar");

        var screen = ImageResult.FromMemory(File.ReadAllBytes(game), ColorComponents.RedGreenBlueAlpha);
        // The map fills the screen with green tiles and gold coins; the launcher is gone.
        var green = Count(screen, p => p.G > 90 && p.R < 90 && p.B < 80);
        var gold = Count(screen, p => p.R > 200 && p.G > 150 && p.B < 90);
        Assert.True(green > 1280 * 720 / 5, $"too few map tiles: {green} green pixels");
        Assert.True(gold > 20_000, $"too few coins: {gold} gold pixels");
        Assert.True(At(screen, 794, 612) != (51, 59, 77), "the launcher is still shown");
        // The help line at the bottom of the portrait UI column (72 to 152 of its 1334 units, 0.54 pixels each).
        Assert.True(CountBright(screen, 460, 640, 820, 680) > 200, "no help line at the bottom");
    }

    private static int Count(ImageResult image, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (match(At(image, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static int CountBright(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = At(image, x, y);
                if (p.R > 170 && p.G > 170 && p.B > 170)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
