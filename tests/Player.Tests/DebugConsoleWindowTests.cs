namespace Player.Tests;

/// <summary>
/// The debug console over the game in a real window (1280x720): its text is drawn, and a click on it
/// never reaches the game's button underneath (the settings gear at (1232, 92)).
/// </summary>
public sealed class DebugConsoleWindowTests
{
    private const string Gear = "click(1232,92)";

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
        // with the console closed the same click opens it, and the picture changes where the panel is.
        var closed = run.Shot("closed");
        var panel = run.Shot("panel");
        Assert.True(panel.Differences(closed, 440, 200, 840, 520) > 20_000, "the gear click (console closed) did not open the panel, so the check proves nothing");
        Assert.Contains("[Screens] open console", run.Stdout);
    }
}
