namespace Player.Tests;

/// <summary>The sample's "chat" screen in a real portrait window.</summary>
public sealed class ChatScreenWindowTests
{
    /// <summary>The screen's link colour, #00E6FF, which nothing else on the screen uses.</summary>
    private static bool LinkColour((int R, int G, int B) p) => p.R < 40 && p.G is > 200 and < 250 && p.B > 225;

    [Fact]
    public void The_links_are_drawn_in_their_link_colour_and_a_click_on_copy_fills_the_clipboard()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("chat", 540, 960)
            .ShotAt(Start, "chat")
            // "[复制]" ends the first chat line, at the right of the page's upper part.
            .InputAt($"{Start + 2}:click(450,149)")
            .ShotAt(Start + 40, "copied")
            .Run();
        var shot = run.Shot("chat");
        var upper = shot.Count(0, 100, 540, 300, LinkColour);
        var lower = shot.Count(0, 300, 540, 960, LinkColour);
        Assert.True(upper > 40, $"only {upper} pixels in the link colour where the links are ({shot.Path})");
        Assert.True(lower == 0, $"{lower} pixels in the link colour below the links ({shot.Path})");
        // The gradient title: warm yellow at the top of its letters, orange lower down.
        Assert.True(shot.Count(60, 20, 480, 80, p => p.R > 200 && p.G > 120 && p.B < 120) > 200, "the title is not drawn in its gradient");
        Assert.Contains("[RichTextLink] copy: 15 characters on the clipboard", run.Stdout);
        // The screen reads the desktop clipboard back and shows what it holds on its status line.
        Assert.Contains("[Chat] the clipboard holds KEL-2024-SPRING", run.Stdout);
        Assert.True(run.Shot("copied").Differences(shot, 0, 860, 540, 920) > 100, "the status line did not change after the copy");
    }
}
