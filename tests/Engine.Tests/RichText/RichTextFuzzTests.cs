/*
 * Generates random markup and checks properties that must hold for any input, not fixed outputs.
 * `Markup` glues random fragments together; one test feeds it to the parser and checks the runs,
 * the other passes the parsed document on to the layout and checks the glyphs. `Fuzz.Iterations`
 * sets the number of samples from a base count.
 */
using CsCheck;

namespace Engine.Tests.RichText;

/// <summary>
/// Random markup, built from fragments of real tags, broken tags, CJK, Latin, emoji halves and controls:
/// parsing and layout never throw, never hang, and keep their invariants. KEL_LONG_TESTS=1 runs 50 times
/// as many cases (the long run documented in docs/architecture.md).
/// </summary>
public sealed class RichTextFuzzTests
{
    /// <summary>
    /// The two emoji halves can land next to each other and form a valid pair, or stay alone as
    /// invalid UTF-16; both must be survived.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "<b>", "</b>", "<i>", "</i>", "<color=#F00>", "<color=red>", "</color>", "<color=", "<alpha=#7F>", "</alpha>",
        "<size=30>", "<size=50%>", "<size=0>", "</size>", "<link=\"copy__@@__A\">", "<link=", "</link>", "<material=M>",
        "</material>", "<gradient=G>", "</gradient>", "<", ">", "/", "=", "\"", "#", "中", "文，", "。", "（", "ab", " ", "\u00A0",
        "\n", "\r\n", "\t", "\U0001F600", "\uD83D", "\uDE00", "\u200D", "\uFE0F", "\U0001F1E8", "\u20E3", "\u0301", "\0", "word",
    ];

    /// <summary>
    /// Joins 0 to 60 fragments, so the empty string is among the inputs.
    /// </summary>
    private static readonly Gen<string> Markup = Gen.Int[0, Fragments.Length - 1].Array[0, 60]
        .Select(ix => string.Concat(ix.Select(i => Fragments[i])));

    private static readonly Gen<RichTextAlignment> Alignments = Gen.Int[0, Enum.GetValues<RichTextAlignment>().Length - 1].Select(i => Enum.GetValues<RichTextAlignment>()[i]);

    [Fact]
    public void Random_markup_parses_into_runs_that_cover_the_text()
    {
        Gen.OneOf(Markup, Gen.String).Sample(source =>
        {
            var d = RichTextMarkup.Parse(source);
            var at = 0;
            foreach (var r in d.Runs)
            {
                // Each run must start where the previous one ended and have a positive length.
                // With the total checked below, this rules out gaps, overlaps and empty runs; an
                // empty text must have no runs at all.
                Assert.Equal(at, r.Start);
                Assert.True(r.Length > 0);
                at += r.Length;
            }
            Assert.Equal(d.Text.Length, at);
            // Parsing may drop characters, as with tags, but must never lengthen the text.
            Assert.True(d.Text.Length <= source.Length);
        }, iter: Fuzz.Iterations(2000));
    }

    [Fact]
    public void Random_markup_lays_out_in_any_box_and_alignment_without_throwing()
    {
        var font = Font.CreateFallback();
        using var console = new ConsoleCapture();
        // Widths start at -10, so boxes of negative and nearly zero width are covered too.
        Gen.Select(Markup, Gen.Float[-10, 400], Alignments, Gen.Bool, Gen.Float[0.5f, 3f]).Sample((source, width, align, nbsp, spacing) =>
        {
            var d = RichTextMarkup.Parse(source);
            // Samples run on several threads: one layout each.
            var layout = new RichTextLayout();
            layout.Layout(d, new RichTextSettings
            {
                Font = font,
                FontSize = 12,
                LineSpacing = spacing,
                Box = new Rect(0, 0, width, 100),
                Alignment = align,
                WordWrap = true,
                ForceNonBreakingSpaces = nbsp,
                Color = new Color32(255, 255, 255, 255),
            });
            Assert.True(layout.Glyphs.Count <= d.Text.Length);
            // Starts at -1 so that a first glyph at index 0 passes the strict comparison, which
            // also forbids two glyphs with the same index.
            var previous = -1;
            foreach (var g in layout.Glyphs)
            {
                Assert.True(float.IsFinite(g.X) && float.IsFinite(g.Baseline));
                // Reading order: elements never go backwards in the text.
                Assert.True(g.CharIndex > previous);
                previous = g.CharIndex;
            }
            Assert.True(float.IsFinite(layout.PreferredWidth) && float.IsFinite(layout.PreferredHeight));
        }, iter: Fuzz.Iterations(1000));
    }
}
