using System.Text;
using System.Text.Json;
using Engine;

namespace Player.Tests;

/// <summary>
/// The "game" screen in 简体, 繁體 and English in a real portrait window (540x960): the three pictures
/// differ where the labels and the localised pictures are and nowhere else, and every label is drawn
/// with glyphs of a font that has them, not boxes. The portrait design (750 x 1334 canvas units) is
/// drawn 0.72 pixels a unit, so: the language button's label at (72, 66), the badge at (164, 66), the
/// event card at (270, 665), the banner at (270, 780) and the help line across the bottom (y 852..906).
/// </summary>
public sealed class LanguageWindowTests
{
    private static readonly string[] Codes = ["zh", "zh_tw", "en"];

    private static readonly (string What, int X0, int Y0, int X1, int Y1)[] Localised =
    [
        ("help line", 20, 852, 520, 906),
        ("language button", 24, 52, 120, 80),
        ("badge", 144, 46, 184, 86),
        ("event card", 80, 626, 460, 704),
        ("banner", 96, 742, 444, 818),
    ];

    // Between the HUD and the card only the map shows, the same in every language.
    private static readonly (int X0, int Y0, int X1, int Y1) MapOnly = (20, 120, 520, 560);

    private static bool Light((int R, int G, int B) p) => p.R > 170 && p.G > 170 && p.B > 170;

    [Fact]
    public void The_three_languages_differ_where_the_labels_are_and_are_drawn_in_glyphs()
    {
        var shots = new Dictionary<string, Screenshot>();
        var runs = new List<WindowRun>();
        try
        {
            foreach (var code in Codes)
            {
                var run = new WindowRun("game", 540, 960).Options("--language", code).ShotAt(WindowRun.Settled + 5, code);
                runs.Add(run);
                run.Run();
                shots[code] = run.Shot(code);
            }
            for (var i = 0; i < Codes.Length; i++)
            {
                for (var j = i + 1; j < Codes.Length; j++)
                {
                    var (a, b) = (shots[Codes[i]], shots[Codes[j]]);
                    foreach (var (what, x0, y0, x1, y1) in Localised)
                    {
                        Assert.True(a.Differences(b, x0, y0, x1, y1) > 40, $"{what}: {Codes[i]} and {Codes[j]} look the same");
                    }
                    Assert.Equal(0, a.Differences(b, MapOnly.X0, MapOnly.Y0, MapOnly.X1, MapOnly.Y1));
                }
                // The help line is thin strokes of light glyphs, neither missing nor filled blocks.
                var (_, hx0, hy0, hx1, hy1) = Localised[0];
                var light = shots[Codes[i]].Count(hx0, hy0, hx1, hy1, Light);
                Assert.InRange(light, 300, (hx1 - hx0) * (hy1 - hy0) / 4);
            }
        }
        finally
        {
            foreach (var run in runs)
            {
                run.Dispose();
            }
        }
    }

    [Fact]
    public void The_font_the_labels_use_has_a_glyph_for_every_character_of_every_language()
    {
        var res = Path.Combine(TestFiles.RepoRoot(), "samples", "Game", "Assets", "Game", "Res", "L10n");
        var font = Font.GetDefault();
        var missing = new List<string>();
        foreach (var code in Codes)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(res, code, "cfg"), "*.json"))
            {
                foreach (var text in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!.Values)
                {
                    foreach (var rune in text.EnumerateRunes())
                    {
                        if (!Rune.IsWhiteSpace(rune) && !font.HasCharacter(rune.Value))
                        {
                            missing.Add($"{Path.GetFileName(file)}: U+{rune.Value:X4} in \"{text}\"");
                        }
                    }
                }
            }
        }
        Assert.Empty(missing);
    }
}
