/*
 * Tests the rich text label inside a running canvas, from its markup to the mesh and the frame's
 * draw list, and then the font chain that rich text uses by default. Label tests build a label
 * with `Label`, step the loop so that it is laid out and meshed, and read `textInfo` or `mesh`.
 * The registry of gradients and materials and the default fonts are static, so tests that fill or
 * replace them clear or restore them at the end, even when an assertion fails.
 */
using Engine.Backend;
using Engine.UI;

namespace Engine.Tests.RichText;

public sealed class RichTextLabelTests : IDisposable
{
    /// <summary>
    /// The 800 x 600 size matters to the link test, which takes (400, 300) as the screen's centre.
    /// </summary>
    private readonly HeadlessLoop _t = new(800, 600);
    private readonly Canvas _canvas;
    private readonly ConsoleCapture _console = new();

    public RichTextLabelTests()
    {
        _t.Step();
        _canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _console.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// Uses the built-in face at size 10, so glyph sizes do not depend on installed fonts. Callers
    /// step the loop before reading the layout or the mesh.
    /// </summary>
    private RichTextLabel Label(string markup, Vector2 size)
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        o.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = size;
        var label = o.AddComponent<RichTextLabel>();
        label.font = Font.CreateFallback();
        label.fontSize = 10;
        label.text = markup;
        return label;
    }

    [Fact]
    public void An_unchanged_label_is_laid_out_once_however_many_frames_draw_it()
    {
        var label = Label("<color=#F00>你好</color> world", new Vector2(200, 50));
        _t.Step(10);
        var info = label.textInfo;
        Assert.Equal(1, info.LayoutCount);
        // Reading these measurements must reuse the finished layout; the count below would rise if
        // one of the getters laid the text out again.
        _ = label.preferredWidth + label.preferredHeight + label.textBounds.width;
        _t.Step(5);
        Assert.Equal(1, info.LayoutCount);
        label.text = "<b>变了</b>";
        _t.Step(3);
        Assert.Equal(2, info.LayoutCount);
        ((RectTransform)label.Transform).sizeDelta = new Vector2(100, 50);
        // A new text and a new size each cost exactly one more layout, which takes the count from
        // 1 to 2 and then to 3.
        _t.Step();
        Assert.Equal(3, info.LayoutCount);
    }

    [Fact]
    public void Each_visible_glyph_is_one_quad_of_four_vertices_in_reading_order()
    {
        var label = Label("a <i>b</i>\n<size=20>c</size>\U0001F600", new Vector2(200, 100));
        _t.Step();
        var verts = label.mesh.Vertices;
        // Four quads for a, b, c and the emoji: the space and the line break produce none.
        Assert.Equal(4 * 4, verts.Count);
        // The first texture coordinate of the second set carries the code point, so the emoji
        // arrives as one value and not as two surrogates.
        Assert.Equal([(int)'a', 'b', 'c', 0x1F600], Enumerable.Range(0, 4).Select(q => (int)verts[q * 4].uv1.x));
        Assert.All(Enumerable.Range(0, 4), q =>
        {
            // Corners: lower-left, upper-left, upper-right, lower-right, all naming the same glyph.
            Assert.Equal([0f, 0f, 1f, 1f], Enumerable.Range(0, 4).Select(k => verts[q * 4 + k].uv0.x));
            Assert.Equal([0f, 1f, 1f, 0f], Enumerable.Range(0, 4).Select(k => verts[q * 4 + k].uv0.y));
        });
        // The italic quad leans: its top edge sits further right than its bottom edge.
        Assert.True(verts[4 + 1].position.x > verts[4].position.x);
        Assert.Equal(verts[0].position.x, verts[1].position.x);
    }

    [Fact]
    public void A_screen_point_finds_the_link_under_it()
    {
        // An overlay canvas at 800 x 600: the label's rectangle is centred on the screen.
        var label = Label("go <link=\"openUrl__@@__https://example.com\">here</link>", new Vector2(200, 40));
        _t.Step();
        var first = label.textInfo.Glyphs.First(g => g.Link == 0);
        var rect = label.rectTransform;
        // Glyph positions are relative to the label's centre, which sits at (400, 300) on screen.
        // The extra unit in each direction moves the point off the glyph's edge and into its cell.
        var screen = new Vector2(400 + first.X + 1, 300 + first.Baseline + 1);
        Assert.Equal(0, label.FindIntersectingLink(screen, null));
        Assert.Equal("openUrl__@@__https://example.com", label.GetLinkId(0));
        // The label is 200 wide, so this point lies one unit inside its left edge: on the label,
        // but not on the link.
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(400 - 99, 300 + first.Baseline + 1), null));
        Assert.Null(label.GetLinkId(1));
        Assert.NotNull(rect);
    }

    [Fact]
    public void Registering_a_gradient_later_recolours_a_label_that_names_it()
    {
        try
        {
            var label = Label("<gradient=Late>x</gradient>", new Vector2(100, 40));
            _t.Step();
            // Until the name is registered the gradient has no effect and the text stays white.
            // Registering it must recolour the label without any property of the label being set.
            Assert.Equal(new Color32(255, 255, 255, 255), label.mesh.Vertices[1].color);
            RichTextRegistry.TryAddGradient(RichTextRegistry.NameHash("Late"), new ColorGradient("Late", Color.red, Color.blue));
            _t.Step(2);
            // Vertex 1 is the upper-left corner and takes the gradient's first colour; vertex 0 is
            // the lower-left and takes the second.
            Assert.Equal(new Color32(255, 0, 0, 255), label.mesh.Vertices[1].color);
            Assert.Equal(new Color32(0, 0, 255, 255), label.mesh.Vertices[0].color);
        }
        finally
        {
            RichTextRegistry.Clear();
        }
    }

    [Fact]
    public void A_materials_outline_and_shadow_reach_the_device_with_its_glyphs_and_no_others()
    {
        try
        {
            var edge = new FontMaterial("Edge") { outlineColor = Color.red, outlineWidth = 0.1f, shadowColor = Color.blue, shadowOffset = new Vector2(0.05f, -0.05f) };
            var tint = new FontMaterial("Tint") { faceColor = Color.green };
            RichTextRegistry.TryAddMaterial(RichTextRegistry.NameHash("Edge"), edge);
            RichTextRegistry.TryAddMaterial(RichTextRegistry.NameHash("Tint"), tint);
            Label("<material=Edge>e</material>p<material=Tint>t</material>", new Vector2(200, 40));
            _t.Step();
            // What the window device reads: the style number of each glyph vertex in the frame's draw list.
            var styles = new Dictionary<int, int>();
            foreach (var v in RenderPipeline.LastFrame.Vertices)
            {
                // Vertices with glyph 0 are skipped. The map is keyed by character and later
                // vertices overwrite earlier ones, which is harmless here because e, p and t occur
                // once each.
                if (v.glyph != 0) { styles[v.glyph] = v.style; }
            }
            Assert.True(BackendFonts.TryGetEffects(styles['e'], out var outline, out var width, out var shadow, out var offset));
            Assert.Equal((Color.red, 0.1f, Color.blue, new Vector2(0.05f, -0.05f)), (outline, width, shadow, offset));
            Assert.False(BackendFonts.TryGetEffects(styles['p'], out _, out _, out _, out _));
            // A face tint alone draws no outline or shadow.
            Assert.False(BackendFonts.TryGetEffects(styles['t'], out _, out _, out _, out _));
        }
        finally
        {
            RichTextRegistry.Clear();
        }
    }

    [Fact]
    public void The_system_chain_draws_emoji_from_the_symbol_font()
    {
        var cjk = SystemFontLocator.FindChineseFont();
        var symbols = SystemFontLocator.FindSymbolFont();
        // Stops with the names of the packages to install, before a missing font turns into a less
        // helpful null error below.
        Assert.True(cjk != null && symbols != null, "scripts/setup.sh installs fonts-wqy-microhei and fonts-symbola");
        var font = Font.CreateFromFile(cjk!)!;
        font.fallbackFontTable.Add(Font.CreateFromFile(symbols!)!);
        var label = Label("中A\U0001F600\u2764", new Vector2(300, 60));
        label.font = font;
        _t.Step();
        // Index 0 is the label's own font and 1 the first entry of its fallback table: the Chinese
        // face supplies 中 and A, the symbol face the emoji and the heart.
        Assert.Equal([0, 0, 1, 1], label.textInfo.Glyphs.Select(g => g.FontIndex));
        // The emoji's cell is the symbol face's advance, and the style number names the chain position.
        Assert.Equal(font.fallbackFontTable[0].GetAdvance(0x1F600, 10), label.textInfo.Glyphs[2].Advance, 3);
        // Vertex 8 is the first corner of the third quad, the emoji.
        Assert.Equal(1, GlyphStyleBits.FontIndex((int)label.mesh.Vertices[8].uv1.y));
        Assert.Empty(_console.With("RichText:"));
    }
}

/// <summary>
/// Checks how the default font chain is put together and what happens when no symbol font is found.
/// The chain is cached in static state, so tests reset it before asking for it, and `Dispose`
/// returns the lookups to their earlier values.
/// </summary>
public sealed class RichTextFontsTests : IDisposable
{
    private readonly TempDir _dir = new("kel-richfonts-");
    private readonly ConsoleCapture _console = new();
    private readonly Overrides _engine = new Overrides()
        .Keep(() => Font.SystemFontLookup, v => Font.SystemFontLookup = v)
        .Keep(() => Font.DefaultFontPath, v => Font.DefaultFontPath = v)
        .Keep(() => RichTextFonts.SymbolFontLookup, v => RichTextFonts.SymbolFontLookup = v)
        .Keep(() => RichTextFonts.LatinFontLookup, v => RichTextFonts.LatinFontLookup = v);

    public void Dispose()
    {
        // The lookups are put back before the cached fonts are dropped, so the next request for a
        // default chain starts from the restored lookups and not from a test's replacement.
        _engine.Dispose();
        Font.ResetDefault();
        RichTextFonts.ResetDefault();
        _console.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_default_chain_is_the_CJK_face_then_the_symbol_face()
    {
        Font.ResetDefault();
        RichTextFonts.ResetDefault();
        var chain = RichTextFonts.GetDefault();
        Assert.True(chain.HasCharacter('中') && chain.HasCharacter('A'));
        // Position 1 is the first fallback, so the emoji is found in the symbol face and not in
        // the main one.
        Assert.Equal(1, chain.ResolveFallback(0x1F600));
        Assert.Same(chain, RichTextFonts.GetDefault());
        Assert.Empty(_console.With("RichText:"));
    }

    [Fact]
    public void Without_a_symbol_face_one_warning_says_what_to_install()
    {
        Font.ResetDefault();
        RichTextFonts.ResetDefault();
        // The lookup has to be replaced before `GetDefault` is called, because a chain that is
        // already built would be returned as it is.
        RichTextFonts.SymbolFontLookup = () => null;
        var chain = RichTextFonts.GetDefault();
        Assert.Empty(chain.fallbackFontTable);
        Assert.Contains("fonts-symbola", Assert.Single(_console.With("RichText:")).Text);
    }
}
