namespace Player.Tests;

/// <summary>
/// <c>--language</c> and the map screen's L key, without a window: the run starts in the language
/// asked for, L cycles 简体 → 繁體 → English, and the HUD shows the new language in the frame of the key.
/// </summary>
public sealed class LanguageOptionTests
{
    private static PlayerProcess.Result Run(TempDir dir, params string[] args) =>
        PlayerProcess.Run([.. args, "--headless", "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save")], needsDisplay: false);

    [Fact]
    public void The_run_starts_in_the_language_asked_for_and_L_cycles_the_HUD_in_the_frame_of_the_key()
    {
        using var dir = new TempDir();
        var result = Run(dir, "--language", "zh_tw", "--frames", "140", "--input-at", "120:key-tap(L)", "--input-at", "130:key-tap(L)");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("[Boot] language 2,", result.Stdout);
        Assert.Contains("[Language] English (en), frame 120: Drag to pan · wheel or pinch to zoom · R restarts · L switches language", result.Stdout);
        Assert.Contains("[Language] 简体 (zh), frame 130: 拖动平移 · 滚轮或双指缩放 · R 重新开始 · L 切换语言", result.Stdout);
        // The event card is a fresh copy of its template on every switch; each copy starts from the source text.
        Assert.Contains("[EventCard] en, frame 120: Limited event: Coin Festival", result.Stdout);
        Assert.Contains("[EventCard] zh, frame 130: 限时活动：金币节", result.Stdout);
        Assert.DoesNotContain("[Locale]", result.Stdout + result.Stderr);
    }

    [Fact]
    public void The_language_button_switches_every_label_picture_and_the_event_card_in_the_frame_of_the_click()
    {
        using var dir = new TempDir();
        // The button's centre in a 540x960 window: (100, -92) canvas units from the top-left corner of the portrait design.
        var result = Run(dir, "--language", "zh", "--size", "540x960", "--frames", "140", "--input-at", "120:click(72,66)",
            "--input-at", "126:key-tap(N)", "--input-at", "128:key-tap(M)", "--input-at", "130:key-tap(M);key-tap(N)");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("[Language] 繁體 (zh_tw), frame 120: 拖動平移 · 滾輪或雙指縮放 · R 重新開始 · L 切換語言", result.Stdout);
        Assert.Contains("[EventCard] zh_tw, frame 120: 限時活動：金幣節", result.Stdout);
        // N: a notch cut from the top (6 %) and the bottom (3 %) of the window; M mirrors and mirrors back.
        Assert.Contains("[Fit] notch on, frame 126: safe area 0,29 540x873", result.Stdout);
        Assert.Contains("[Fit] mirror on, frame 128", result.Stdout);
        Assert.Contains("[Fit] mirror off, frame 130", result.Stdout);
        Assert.Contains("[Fit] notch off, frame 130", result.Stdout);
        Assert.DoesNotContain("[Locale]", result.Stdout + result.Stderr);
        Assert.DoesNotContain("[ImageLocal]", result.Stdout + result.Stderr);
    }

    [Fact]
    public void A_language_the_content_lacks_is_warned_about_and_the_game_starts_in_its_own_choice()
    {
        using var dir = new TempDir();
        var result = Run(dir, "--language", "fr", "--frames", "60");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("[Boot] --language fr: the content has no such language", result.Stdout + result.Stderr);
    }
}
