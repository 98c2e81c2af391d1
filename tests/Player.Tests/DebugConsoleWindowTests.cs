namespace Player.Tests;

/// <summary>
/// The debug console over the game in a real window (1280x720): its text is drawn, and a click on it
/// never reaches the game's button underneath (the settings gear at (816, 50); the portrait UI sits
/// in the middle of the window).
/// </summary>
public sealed class DebugConsoleWindowTests
{
    private const string Gear = "click(816,50)";

    // The settings panel's cream body.
    private static bool Cream((int R, int G, int B) p) => p.R > 235 && p.G > 230 && p.B > 210 && p.B < 240;

    [Fact]
    public void The_console_draws_legible_text_and_keeps_its_clicks_from_the_game_underneath()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("console")
            .ShotAt(Start, "open")
            .InputAt($"{Start + 1}:{Gear}")
            .InputAt($"{Start + 4}:key-tap(BackQuote)")
            .ShotAt(Start + 8, "closed")
            .InputAt($"{Start + 9}:{Gear}")
            .ShotAt(Start + 14, "panel")
            .Run();
        var open = run.Shot("open");

        // The window's title and the first tab row ("日志", "Kel", "办事处副本", ...) are light text on dark
        // ground: many glyph pixels in the title row and in each of the first three tabs.
        Assert.True(open.Count(500, 8, 780, 32, Screenshot.Bright) > 80, "the console's title is not drawn");
        // Nine tabs share one row of 1264 - 70 pixels beside the close button.
        var tabWidth = (1264 - 70) / 9;
        for (var i = 0; i < 3; i++)
        {
            var x0 = 8 + i * tabWidth;
            var glyphs = open.Count(x0 + 4, 34, x0 + tabWidth - 6, 60, Screenshot.Bright);
            Assert.True(glyphs > 25, $"tab {i} shows {glyphs} text pixels");
        }
        // Option labels (Chinese) in the page's rows, left column.
        Assert.True(open.Count(12, 70, 400, 400, Screenshot.Bright) > 600, "the options page shows no labels");

        // The gear was clicked while the console had the pointer: the game's panel did not open then;
        // with the console closed the same click opens it.
        var closed = run.Shot("closed");
        var panel = run.Shot("panel");
        Assert.True(closed.Count(540, 250, 740, 450, Cream) < 100, "the click on the console reached the game's gear");
        Assert.True(panel.Count(540, 250, 740, 450, Cream) > 5_000, "the gear click (console closed) did not open the panel, so the check proves nothing");
        Assert.Contains("[Screens] open console", run.Stdout);
    }
}
