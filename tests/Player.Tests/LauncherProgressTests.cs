using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using ServerKit;

namespace Player.Tests;

/// <summary>A second release of the sample, built once: a bumped version and a game script bundle big enough to arrive over many frames.</summary>
public sealed class SecondRelease : IDisposable
{
    private readonly TempDir _dir = new();

    public SecondRelease()
    {
        // Random text does not compress: the bundle stays a few hundred kilobytes.
        var padding = Convert.ToHexString(new Random(24).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 200_000));
        var built = SampleRelease.Build(_dir, game => File.AppendAllText(Path.Combine(game, "Assets", "Game", "Lua", "Main.lua"), "\n-- " + padding + "\n"));
        (OldVersion, NewVersion, Release) = (built.OldVersion, built.NewVersion, built.Release);
        ScriptBundle = built.Listed("game/scripts/game_");
    }

    public string OldVersion { get; }
    public string NewVersion { get; }
    public string Release { get; }

    /// <summary>The changed game script bundle, as the version list names it.</summary>
    public string ScriptBundle { get; }

    public void Dispose() => _dir.Dispose();
}

/// <summary>
/// The sample's launcher during a real update from a content server on loopback: its bar and text
/// follow the downloader's files and bytes up to 100 %, and a failed update says what failed, in the
/// player's language.
/// </summary>
public sealed class LauncherProgressTests(SecondRelease release) : IClassFixture<SecondRelease>, IDisposable
{
    private static readonly Regex LauncherLine = new(@"^\[Launcher\] (\d+)% (.*)$", RegexOptions.Multiline);
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The release folder, the changed script bundle dripped in chunks so that it arrives over many frames,
    // or answered with 500 when failing.
    private Task<TestServer> Serve(bool failScripts)
    {
        var folder = Faults.Folder("/release", release.Release);
        var bundle = File.ReadAllBytes(Path.Combine(release.Release, release.ScriptBundle));
        var drip = Faults.Drip(bundle, 16 * 1024, TimeSpan.FromMilliseconds(5));
        var fail = Faults.Status(StatusCodes.Status500InternalServerError);
        return TestServer.StartAsync(r => r.MapPrefix("/release", ctx =>
            ctx.Request.Path.Value!.EndsWith("/" + release.ScriptBundle, StringComparison.Ordinal) ? (failScripts ? fail : drip)(ctx) : folder(ctx)));
    }

    // Headless frames run unthrottled (30,000 take about 3 s), while the updater's retry pauses are real
    // time; a failing update needs the longer run so that its retries end well inside it on a busy machine.
    private PlayerProcess.Result Run(TestServer server, string language, int frames = 30000) =>
        PlayerProcess.Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--save-dir", _dir.File("save"), "--data-dir", WindowRun.SampleData,
            "--content-url", server.Url("/release/"), "--language", language], needsDisplay: false);

    [Fact]
    public async Task The_bar_and_text_follow_the_downloaded_files_and_bytes_up_to_100_percent()
    {
        await using var server = await Serve(failScripts: false);

        // The download runs in real time: on a busy machine 30,000 unthrottled frames can end before it does.
        var result = Run(server, "en", frames: 120000);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var restart = result.Stdout.IndexOf($"[Updater] content {release.NewVersion} is installed; restarting", StringComparison.Ordinal);
        Assert.True(restart > 0, "the update did not complete:\n" + result.Stdout);
        // Up to the launcher's line that follows the updater's last word, before the restarted boot.
        var end = result.Stdout.IndexOf('\n', result.Stdout.IndexOf("[Launcher] ", restart, StringComparison.Ordinal));
        var shown = LauncherLine.Matches(result.Stdout[..end]).Select(m => (Percent: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Text: m.Groups[2].Value)).ToList();
        var downloads = shown.Where(s => s.Text.StartsWith("Downloading " + release.NewVersion + ": ", StringComparison.Ordinal)).ToList();
        Assert.True(downloads.Count >= 5, "the download should show as it goes:\n" + string.Join("\n", shown));
        // Bytes and files only go up, the bar with them, and the last line is the whole update.
        var bytes = downloads.Select(d => int.Parse(Regex.Match(d.Text, @"files, (\d+) / \d+ KB$").Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        var files = downloads.Select(d => int.Parse(Regex.Match(d.Text, @": (\d+) / \d+ files").Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(bytes.Order(), bytes);
        Assert.Equal(files.Order(), files);
        Assert.Equal(downloads.Select(d => d.Percent).Order(), downloads.Select(d => d.Percent));
        Assert.True(downloads[0].Percent < 50, "the bar starts low: " + downloads[0]);
        var last = Regex.Match(downloads[^1].Text, @": (\d+) / (\d+) files, (\d+) / (\d+) KB$");
        Assert.Equal(100, downloads[^1].Percent);
        Assert.Equal((last.Groups[2].Value, last.Groups[4].Value), (last.Groups[1].Value, last.Groups[3].Value));
        Assert.Equal((100, $"Restarting with content {release.NewVersion}…"), shown[^1]);
    }

    [Theory]
    [InlineData("en", "1 file(s) could not be downloaded ({0}); playing on the installed content {1}", "Warning / Update error: Please click retry / Confirm / Cancel")]
    [InlineData("zh", "1 个文件下载失败（{0}）；使用已安装的内容 {1}", "提示 / 更新出错：请点击重试 / 确定 / 取消")]
    [InlineData("zh_tw", "1 個檔案下載失敗（{0}）；使用已安裝的內容 {1}", "提示 / 更新出錯：請點擊重試 / 確定 / 取消")]
    public async Task A_failed_update_says_which_file_failed_in_the_players_language_and_the_game_plays_on(string language, string text, string dialog)
    {
        await using var server = await Serve(failScripts: true);

        var result = Run(server, language, frames: 150000);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var failure = string.Format(CultureInfo.InvariantCulture, text, release.ScriptBundle, release.OldVersion);
        var shown = LauncherLine.Matches(result.Stdout).Select(m => m.Groups[2].Value).ToList();
        var at = shown.IndexOf(failure);
        Assert.True(at >= 0, "the launcher should say what failed:\n" + string.Join("\n", shown));
        // It stays up until the game goes on without the update.
        Assert.Equal(language switch { "en" => "Entering the game…", "zh_tw" => "正在進入遊戲…", _ => "正在进入游戏…" }, shown[at + 1]);
        Assert.Contains("[Main] Init", result.Stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir.File("save"), "version.txt")));
        // The launcher's dialog asks in the same language whether to try again (its built-in texts).
        Assert.Contains("[Launcher] dialog: " + dialog, result.Stdout, StringComparison.Ordinal);
    }
}
