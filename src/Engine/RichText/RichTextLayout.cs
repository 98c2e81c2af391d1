/*
 * Turns a parsed document plus settings into positioned, coloured glyphs and line metrics, with y
 * growing upward. Layout is the entry: once IsStale says the input changed, it runs BuildElements,
 * BreakLines and Place in that order, each reading the list the step before it filled (_elements,
 * then _spans, then _glyphs and _lines). The lists are cleared and refilled in place, so what
 * Glyphs and Lines expose changes with the next layout that runs. FindLink and FindGlyph only
 * search the finished glyphs, and the set of missing-character warnings is shared by all
 * instances.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Lays parsed rich text out in a box from the fonts' own metrics, identically with and without a window:
/// lines break at line breaks, after spaces (unless spaces are held together), on either side of CJK
/// characters and emoji (not before closing or after opening punctuation), and inside a word too long for
/// the line. Each run keeps its size, colour, gradient, material and link. A layout remembers what it was
/// given: laying out the same document with equal settings again does nothing, so an unchanged label costs
/// no layout per frame.
/// </summary>
public sealed class RichTextLayout
{
    /// <summary>
    /// Being zero, this is the kind a new Element has until BuildElements sets another, so only
    /// spaces, control characters and line breaks need an assignment.
    /// </summary>
    private const byte Visible = 0;
    private const byte BreakingSpace = 1;
    /// <summary>
    /// Takes its advance like a space but offers no break after it, and also marks control and
    /// joiner characters. U+200B is the exception: BuildElements tests its codepoint and allows a
    /// break after it whatever its kind.
    /// </summary>
    private const byte HeldSpace = 2;
    private const byte NewLine = 3;

    /// <summary>
    /// One measured text element. Start and Length index into the document's text, Run indexes its
    /// run list, and FontIndex is the place in the font chain, 0 being the first font. BreakBefore
    /// is filled by a second pass, since it depends on the neighbouring element.
    /// </summary>
    private struct Element
    {
        public int Start;
        public int Length;
        public int Codepoint;
        public int FontIndex;
        public int Run;
        public float Advance;
        public float Ascent;
        public float Descent;
        public float Size;
        public byte Kind;
        public bool BreakBefore;
    }

    /// <summary>
    /// A line as a half-open range [Start, End) of _elements. Width leaves out trailing spaces
    /// although they stay inside the range. EndsParagraph is set for lines closed by a line break
    /// or by the end of the text, which Place uses to leave a paragraph's last line unstretched
    /// when justifying.
    /// </summary>
    private struct LineSpan
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public bool EndsParagraph;
    }

    /// <summary>
    /// Static, so a block already reported by one label is not reported again by another; access
    /// goes through the lock in WarnMissing.
    /// </summary>
    private static readonly HashSet<int> WarnedBlocks = new();
    private readonly List<Element> _elements = new();
    private readonly List<LineSpan> _spans = new();
    private readonly List<RichTextGlyph> _glyphs = new();
    private readonly List<RichTextLine> _lines = new();
    private RichTextDocument? _document;
    private RichTextSettings _settings;
    private int _registryVersion = -1;
    /// <summary>
    /// Part of the staleness test: adding a fallback to the same Font object leaves the settings
    /// equal, and only this count reveals it. No real count equals the initial -1.
    /// </summary>
    private int _fallbackCount = -1;

    /// <summary>The document of the last layout.</summary>
    public RichTextDocument Document => _document ?? RichTextDocument.Empty;

    /// <summary>The settings of the last layout.</summary>
    public RichTextSettings Settings => _settings;

    /// <summary>The visible glyphs, in reading order.</summary>
    public IReadOnlyList<RichTextGlyph> Glyphs => _glyphs;

    /// <summary>
    /// One entry per line in text order, blank lines included with a glyph count of 0. The list is
    /// empty when the layout stopped early for lack of a font, a usable size or text.
    /// </summary>
    public IReadOnlyList<RichTextLine> Lines => _lines;

    /// <summary>How many layouts actually ran (a cached call does not count); for tests and tools.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's ascent to the last line's descent.</summary>
    public float Height { get; private set; }

    /// <summary>The width the text needs without wrapping (widest paragraph, margins included).</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>The height the text needs at the box's width (margins included).</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>The union of the glyph cells (empty at the text's origin when nothing is visible).</summary>
    public Rect TextBounds { get; private set; }

    /// <summary>The registry version the last layout resolved names with.</summary>
    public int RegistryVersion => _registryVersion;

    /// <summary>True when <see cref="Layout"/> with these arguments would run again.</summary>
    public bool IsStale(RichTextDocument document, in RichTextSettings settings) =>
        !ReferenceEquals(document, _document) || !settings.Equals(_settings) || _registryVersion != RichTextRegistry.Version
        || settings.Font is null || _fallbackCount != settings.Font.fallbackFontTable.Count;

    /// <summary>Lay <paramref name="document"/> out; answers false when nothing changed since the last call (the previous result stands).</summary>
    public bool Layout(RichTextDocument document, in RichTextSettings settings)
    {
        if (!IsStale(document, settings))
        {
            return false;
        }
        // The keys are stored before any work, so the early exit below also counts as a finished
        // layout and an empty document is not laid out again under equal settings.
        _document = document;
        _settings = settings;
        _registryVersion = RichTextRegistry.Version;
        _fallbackCount = settings.Font?.fallbackFontTable.Count ?? 0;
        LayoutCount++;
        _elements.Clear();
        _spans.Clear();
        _glyphs.Clear();
        _lines.Clear();
        Width = Height = PreferredWidth = PreferredHeight = 0;
        var inner = Inner(settings);
        // Set before the early exit so that an empty layout still has a position: the top-left
        // corner of the inner box.
        TextBounds = new Rect(inner.xMin, inner.yMax, 0, 0);
        // Writing the test as !(FontSize > 0) also catches NaN, which a <= 0 test would let
        // through. Past this point the later steps may divide by FontSize and rely on at least one
        // character of text.
        if (settings.Font is null || settings.Font == null || !(settings.FontSize > 0) || !float.IsFinite(settings.FontSize) || document.Text.Length == 0)
        {
            PreferredWidth = settings.Margin.x + settings.Margin.z;
            PreferredHeight = settings.Margin.y + settings.Margin.w;
            return true;
        }
        BuildElements(document, settings);
        // With an infinite limit the overflow test never succeeds, so only line breaks in the text
        // start new lines.
        BreakLines(settings, settings.WordWrap ? inner.width : float.PositiveInfinity);
        Place(document, settings, inner);
        return true;
    }

    /// <summary>The link under <paramref name="point"/> (layout space), or -1.</summary>
    public int FindLink(Vector2 point)
    {
        // Spaces produce no glyphs, so a point over the gap between two words of one link answers
        // -1. Where cells overlap, the earlier glyph wins.
        foreach (var g in _glyphs)
        {
            if (g.Link >= 0 && g.Cell.Contains(point))
            {
                return g.Link;
            }
        }
        return -1;
    }

    /// <summary>The glyph whose cell holds <paramref name="point"/>, or -1.</summary>
    public int FindGlyph(Vector2 point)
    {
        // The answer indexes Glyphs, not the text; the glyph's CharIndex leads back to the text.
        for (var i = 0; i < _glyphs.Count; i++)
        {
            if (_glyphs[i].Cell.Contains(point))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Margin is left, top, right, bottom in x, y, z, w, and the lower edge moves up by w. Sizes
    /// are clamped at zero: a box 100 wide with side margins of 60 and 50 gives width 0, not -10.
    /// </summary>
    private static Rect Inner(in RichTextSettings s)
    {
        var m = s.Margin;
        var w = MathF.Max(0, s.Box.width - m.x - m.z);
        var h = MathF.Max(0, s.Box.height - m.y - m.w);
        return new Rect(s.Box.xMin + m.x, s.Box.yMin + m.w, w, h);
    }

    /// <summary>
    /// Measures the text run by run into _elements, then marks where lines may break. It knows
    /// nothing of the box width, which only BreakLines uses.
    /// </summary>
    private void BuildElements(RichTextDocument doc, in RichTextSettings s)
    {
        var font = s.Font;
        var text = doc.Text;
        var runs = doc.RunList;
        var spaceAdvance = font.GetAdvance(' ', s.FontSize);
        var hasFallbacks = font.fallbackFontTable.Count > 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var style = run.Style;
            // An absolute size wins over the scale: with a font size of 24 and no Size, a
            // SizeScale of 0.5 gives 12. A zero, negative, NaN or infinite result falls back to
            // the label's size.
            var size = style.Size ?? s.FontSize * style.SizeScale;
            if (!(size > 0) || !float.IsFinite(size))
            {
                size = s.FontSize;
            }
            var ascent = font.GetAscent(size);
            var descent = font.GetDescent(size);
            // Bold widens each visible glyph by 6% of its size, 3 units at size 50; spaces keep
            // their plain advance.
            var boldExtra = style.Bold ? size * 0.06f : 0f;
            var end = run.Start + run.Length;
            for (var i = run.Start; i < end;)
            {
                // The length is cut at the run's end so an element never reaches into the next
                // run, where its characters would be counted twice.
                var len = Math.Min(TextElements.Next(text, i, out var cp), end - i);
                var e = new Element { Start = i, Length = len, Codepoint = cp, Run = r, Size = size, Ascent = ascent, Descent = descent };
                if (cp > ' ' && cp < 0xA0 && cp != 0x7F || cp > 0x3000 && cp < 0xFE00)
                {
                    // The common case: a printable character, usually in the first font.
                    if (font.TryGetAdvance(cp, size, out var advance))
                    {
                        e.Advance = advance + boldExtra;
                    }
                    else
                    {
                        // The fallback replaces not only the advance but also the ascent and
                        // descent, so a taller fallback face can push its line apart.
                        Fallback(ref e, font, hasFallbacks, size, boldExtra);
                    }
                }
                else if (cp is '\n' or '\r')
                {
                    e.Kind = NewLine;
                    e.Ascent = e.Descent = 0;
                }
                else if (TextElements.IsSpace(cp))
                {
                    // ForceNonBreakingSpaces works by turning each breaking space into a held one
                    // here; the later steps need no extra check for it.
                    e.Kind = TextElements.IsBreakingSpace(cp) && !s.ForceNonBreakingSpaces ? BreakingSpace : HeldSpace;
                    // A tab is four spaces wide, scaled from the label's size to the run's: with a
                    // space of 6 at size 24, a tab in a size 48 run takes 6 * 4 * 48 / 24 = 48. It
                    // is a fixed advance, not a tab stop. U+200B takes no width and the full-width
                    // space takes one em.
                    e.Advance = cp == '\t' ? spaceAdvance * 4 * size / s.FontSize : cp == 0x200B ? 0 : cp == 0x3000 ? size : font.GetAdvance(' ', size);
                }
                else if (cp < 32 || cp is 0x200C or 0x200D or 0xFEFF)
                {
                    // Control and joiner characters take no room and draw nothing.
                    e.Kind = HeldSpace;
                    // Without this an invisible character in a large run would raise the height of
                    // its line.
                    e.Ascent = e.Descent = 0;
                }
                else if (font.TryGetAdvance(cp, size, out var advance))
                {
                    e.Advance = advance + boldExtra;
                }
                else
                {
                    Fallback(ref e, font, hasFallbacks, size, boldExtra);
                }
                _elements.Add(e);
                i += len;
            }
        }
        // Break opportunities (before element i).
        var els = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_elements);
        // Starts at 1 because each decision looks at the element before; the first element needs
        // no break opportunity.
        for (var i = 1; i < els.Length; i++)
        {
            ref var e = ref els[i];
            ref readonly var p = ref els[i - 1];
            // No break is offered before a space or line break, so spaces stay at the end of the
            // line they follow and never open the next one.
            if (e.Kind == BreakingSpace || e.Kind == NewLine)
            {
                continue;
            }
            // In "ab cd" the mark lands on c, not on the space. Failing this, the wide-character
            // rule below applies, except after a held space, which would otherwise let go of the
            // text it holds together.
            if (p.Kind == BreakingSpace || p.Codepoint == 0x200B)
            {
                e.BreakBefore = true;
            }
            else if ((TextElements.IsWide(e.Codepoint) || TextElements.IsWide(p.Codepoint)) && p.Kind != HeldSpace
                && !TextElements.IsNoBreakBefore(e.Codepoint) && !TextElements.IsNoBreakAfter(p.Codepoint))
            {
                e.BreakBefore = true;
            }
        }
    }

    /// <summary>A character the first font lacks: the first fallback that has it, else the first font's stand-in (warned).</summary>
    private static void Fallback(ref Element e, Font font, bool hasFallbacks, float size, float boldExtra)
    {
        // Index 0 means no fallback has the character; the first font then supplies the advance
        // and metrics, and the miss is reported.
        e.FontIndex = hasFallbacks ? font.ResolveFallback(e.Codepoint) : 0;
        if (e.FontIndex == 0)
        {
            WarnMissing(font, e.Codepoint);
        }
        var f = font.ChainFont(e.FontIndex);
        e.Advance = f.GetAdvance(e.Codepoint, size) + boldExtra;
        e.Ascent = f.GetAscent(size);
        e.Descent = f.GetDescent(size);
    }

    /// <summary>
    /// Greedy line filling in one pass. The element range of each finished line goes to AddLine,
    /// while paragraph sums every advance regardless of wrapping, so PreferredWidth does not depend
    /// on the box.
    /// </summary>
    private void BreakLines(in RichTextSettings s, float maxWidth)
    {
        var els = _elements;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var paragraph = 0f;
        var widest = 0f;
        for (var i = 0; i < els.Count; i++)
        {
            var e = els[i];
            if (e.Kind == NewLine)
            {
                // The range stops before the line break and the next line starts after it, so the
                // break belongs to neither. Two in a row give an empty range, kept as a blank
                // line.
                AddLine(lineStart, i, true);
                widest = MathF.Max(widest, paragraph);
                paragraph = 0;
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            paragraph += e.Advance;
            if (i > lineStart && e.BreakBefore)
            {
                lastBreak = i;
            }
            // Breaking spaces may hang over the edge, and the 0.001 tolerance keeps rounding from
            // wrapping text that fits exactly. Requiring i > lineStart gives each line at least
            // one element, so an element wider than the box cannot cause an endless split.
            if (e.Kind != BreakingSpace && i > lineStart && width + e.Advance > maxWidth + 0.001f)
            {
                // Falls back to splitting inside the word when no opportunity lies on this line.
                // With advances of 10 and a limit of 50, "aaa bbb" overflows at the second b; the
                // line ends before the first b, and that b moves down.
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, breakAt, false);
                lineStart = breakAt;
                while (lineStart < i && els[lineStart].Kind == BreakingSpace)
                {
                    lineStart++;
                }
                width = 0;
                lastBreak = -1;
                // The elements between the break and i now open the new line, so their width is
                // summed again; in the example above it is 10 before the second b is added.
                for (var k = lineStart; k < i; k++)
                {
                    width += els[k].Advance;
                    if (k > lineStart && els[k].BreakBefore)
                    {
                        lastBreak = k;
                    }
                }
            }
            width += e.Advance;
        }
        // Runs unconditionally, so there is at least one span, which Place needs when it reads the
        // first and last. Text ending in a line break gets a final blank line here.
        AddLine(lineStart, els.Count, true);
        widest = MathF.Max(widest, paragraph);
        PreferredWidth = widest + s.Margin.x + s.Margin.z;
    }

    private void AddLine(int start, int end, bool endsParagraph)
    {
        var trimmed = end;
        // Trailing spaces do not count towards the width, so centred and right-aligned lines are
        // placed by their visible text. A no-break space (U+00A0) stops the trimming and keeps its
        // width.
        while (trimmed > start && _elements[trimmed - 1].Kind is BreakingSpace or HeldSpace && _elements[trimmed - 1].Codepoint != 0xA0)
        {
            trimmed--;
        }
        var w = 0f;
        var asc = 0f;
        var desc = 0f;
        for (var i = start; i < end; i++)
        {
            var e = _elements[i];
            if (i < trimmed)
            {
                w += e.Advance;
            }
            // Trailing spaces still count for the height, unlike the width, so a large space at
            // the end makes its line taller.
            asc = MathF.Max(asc, e.Ascent);
            desc = MathF.Max(desc, e.Descent);
        }
        _spans.Add(new LineSpan { Start = start, End = end, Width = w, Ascent = asc, Descent = desc, EndsParagraph = endsParagraph });
    }

    /// <summary>
    /// Fixes the baselines from the line metrics first, then walks each line placing glyphs. The
    /// spans taken over _spans and _elements stay valid because neither list changes size here.
    /// </summary>
    private void Place(RichTextDocument doc, in RichTextSettings s, Rect inner)
    {
        var font = s.Font;
        var baseAscent = font.GetAscent(s.FontSize);
        var baseDescent = font.GetDescent(s.FontSize);
        var baseLine = font.GetLineHeight(s.FontSize);
        var gap = MathF.Max(0, baseLine - baseAscent - baseDescent);
        var spans = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spans);
        for (var i = 0; i < spans.Length; i++)
        {
            // A line with no elements, or with only zero-height ones, gets the label font's
            // metrics so that a blank line still takes up room.
            if (spans[i].Ascent <= 0 && spans[i].Descent <= 0)
            {
                spans[i].Ascent = baseAscent;
                spans[i].Descent = baseDescent;
            }
        }
        // Baselines relative to the first one.
        Span<float> baselines = spans.Length <= 256 ? stackalloc float[spans.Length] : new float[spans.Length];
        baselines[0] = 0;
        for (var i = 1; i < spans.Length; i++)
        {
            // Lines are at least one normal line height apart, more when large text needs it. With
            // a line height of 30, a descent of 6, a gap of 2 and a next ascent of 40, the step is
            // 48, or 72 at a LineSpacing of 1.5.
            var step = MathF.Max(baseLine, spans[i - 1].Descent + gap + spans[i].Ascent) * s.LineSpacing;
            baselines[i] = baselines[i - 1] - step;
        }
        var last = spans.Length - 1;
        var asc0 = spans[0].Ascent;
        var depth = -baselines[last];
        Height = asc0 + depth + spans[last].Descent;
        PreferredHeight = Height + s.Margin.y + s.Margin.w;
        var cap0 = font.GetCapHeight(s.FontSize);
        var cy = inner.center.y;
        // y0 is the first line's baseline. Bottom puts the last baseline one descent above the
        // lower edge. The default case centres the stretch from the first line's cap height to the
        // last baseline: one line with cap height 14 around centre 50 gets its baseline at 43.
        var y0 = s.Alignment.Vertical() switch
        {
            RichTextVertical.Top => inner.yMax - asc0,
            RichTextVertical.Middle => cy + Height * 0.5f - asc0,
            RichTextVertical.Bottom => inner.yMin + spans[last].Descent + depth,
            RichTextVertical.Baseline => cy,
            RichTextVertical.Capline => cy - cap0,
            _ => cy - (cap0 - depth) * 0.5f,
        };
        var horizontal = s.Alignment.Horizontal();
        var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(doc.RunList);
        var paintedRun = -1;
        var painted = default(RichTextGlyph);
        var registryGradient = default(ColorGradient);
        var gradientHash = 0;
        var xMin = float.PositiveInfinity;
        var yMin = float.PositiveInfinity;
        var xMax = float.NegativeInfinity;
        var yMax = float.NegativeInfinity;
        for (var li = 0; li < spans.Length; li++)
        {
            ref readonly var line = ref spans[li];
            Width = MathF.Max(Width, line.Width);
            var extra = inner.width - line.Width;
            var x = inner.xMin;
            var perSpace = 0f;
            var perGap = 0f;
            // Only positive, finite room is shared out; an over-full line or an unbounded box is
            // never stretched. Justified skips a paragraph's last line, Flush does not.
            var stretch = extra > 0 && float.IsFinite(extra)
                && (horizontal == RichTextHorizontal.Flush || (horizontal == RichTextHorizontal.Justified && !line.EndsParagraph));
            var trimmed = line.End;
            // Must trim by the same rule as AddLine: extra was computed from that width, and
            // counting a trailing space here would leave the last glyph short of the right edge.
            while (trimmed > line.Start && _elements[trimmed - 1].Kind is BreakingSpace or HeldSpace && _elements[trimmed - 1].Codepoint != 0xA0)
            {
                trimmed--;
            }
            if (stretch)
            {
                var spaces = 0;
                var visible = 0;
                for (var i = line.Start; i < trimmed; i++)
                {
                    if (_elements[i].Kind is BreakingSpace or HeldSpace)
                    {
                        spaces++;
                    }
                    else
                    {
                        visible++;
                    }
                }
                if (spaces > 0)
                {
                    perSpace = extra / spaces;
                }
                else if (visible > 1)
                {
                    // Without spaces the room goes between glyphs: 12 units over 5 glyphs make 4
                    // gaps of 3.
                    perGap = extra / (visible - 1);
                }
            }
            else if (float.IsFinite(extra))
            {
                // A negative extra is allowed, so centred text too wide for the box hangs out
                // equally on both sides. In an unbounded box this is skipped and the line starts
                // at the left.
                x += horizontal switch
                {
                    RichTextHorizontal.Center => extra * 0.5f,
                    RichTextHorizontal.Right => extra,
                    _ => 0f,
                };
            }
            var baseline = y0 + baselines[li];
            var first = _glyphs.Count;
            var seenVisible = false;
            var elements = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_elements);
            for (var i = line.Start; i < line.End; i++)
            {
                ref readonly var e = ref elements[i];
                if (e.Kind is BreakingSpace or HeldSpace)
                {
                    x += e.Advance + (i < trimmed ? perSpace : 0);
                    continue;
                }
                if (e.Kind == NewLine)
                {
                    continue;
                }
                if (seenVisible)
                {
                    x += perGap;
                }
                seenVisible = true;
                // Elements are stored in run order, so comparing with the last painted run is
                // enough, also when a run wraps over several lines.
                if (e.Run != paintedRun)
                {
                    // Every glyph of a run gets the same style and corner colours: work them out once per run.
                    paintedRun = e.Run;
                    painted = default;
                    var style = runs[e.Run].Style;
                    painted.Link = style.Link;
                    painted.Bold = style.Bold;
                    painted.Italic = style.Italic;
                    Paint(ref painted, style, s, ref registryGradient, ref gradientHash);
                }
                var g = painted;
                g.Codepoint = e.Codepoint;
                g.FontIndex = e.FontIndex;
                g.X = x;
                g.Baseline = baseline;
                g.Advance = e.Advance;
                g.Ascent = e.Ascent;
                g.Descent = e.Descent;
                g.Size = e.Size;
                g.CharIndex = e.Start;
                g.Length = e.Length;
                g.Line = li;
                _glyphs.Add(g);
                xMin = MathF.Min(xMin, x);
                xMax = MathF.Max(xMax, x + e.Advance);
                yMin = MathF.Min(yMin, baseline - e.Descent);
                yMax = MathF.Max(yMax, baseline + e.Ascent);
                x += e.Advance;
            }
            _lines.Add(new RichTextLine(first, _glyphs.Count - first, baseline, line.Width, line.Ascent, line.Descent));
        }
        // Text made only of spaces leaves the minimum and maximum infinite, so an empty rectangle
        // at the first baseline takes their place.
        TextBounds = _glyphs.Count > 0 ? Rect.MinMaxRect(xMin, yMin, xMax, yMax) : new Rect(inner.xMin, y0, 0, 0);
    }

    /// <summary>
    /// Settles the corner colours in a fixed order: label colour, then colour tag or gradient, then
    /// alpha tag, then material face colour. Later steps multiply what earlier ones left, so the
    /// order matters. The cached gradient is handed on from run to run by Place.
    /// </summary>
    private static void Paint(ref RichTextGlyph g, in RichTextRunStyle style, in RichTextSettings s, ref ColorGradient? cached, ref int cachedHash)
    {
        Color32 c = s.Color;
        g.TopLeft = g.TopRight = g.BottomLeft = g.BottomRight = c;
        if (style.Color is { } tag)
        {
            // The label's alpha fades tagged text too: 128 with a label alpha of 128 gives 128 *
            // 128 / 255 = 64, rounded down.
            tag.a = (byte)(tag.a * c.a / 255);
            g.TopLeft = g.TopRight = g.BottomLeft = g.BottomRight = tag;
        }
        else
        {
            var gradient = s.Gradient;
            if (style.GradientHash != 0)
            {
                // A failed lookup is remembered as null, so neighbouring runs with the same
                // unknown name do not search again. The label's own gradient then stands in.
                if (cachedHash != style.GradientHash)
                {
                    cachedHash = style.GradientHash;
                    cached = RichTextRegistry.TryGetGradient(style.GradientHash, out var found) ? found : null;
                }
                gradient = cached ?? gradient;
            }
            if (gradient != null)
            {
                Color tint = c;
                g.TopLeft = gradient.topLeft * tint;
                g.TopRight = gradient.topRight * tint;
                g.BottomLeft = gradient.bottomLeft * tint;
                g.BottomRight = gradient.bottomRight * tint;
            }
        }
        if (style.Alpha is { } alpha)
        {
            g.TopLeft.a = (byte)(g.TopLeft.a * alpha / 255);
            g.TopRight.a = (byte)(g.TopRight.a * alpha / 255);
            g.BottomLeft.a = (byte)(g.BottomLeft.a * alpha / 255);
            g.BottomRight.a = (byte)(g.BottomRight.a * alpha / 255);
        }
        if (style.MaterialHash != 0 && RichTextRegistry.TryGetMaterial(style.MaterialHash, out var material))
        {
            // Set even when the face colour is white; an unregistered material leaves the id at 0
            // and the colours untouched.
            g.MaterialId = material.Id;
            var face = material.faceColor;
            if (face != Color.white)
            {
                g.TopLeft = (Color)g.TopLeft * face;
                g.TopRight = (Color)g.TopRight * face;
                g.BottomLeft = (Color)g.BottomLeft * face;
                g.BottomRight = (Color)g.BottomRight * face;
            }
        }
    }

    private static void WarnMissing(Font font, int cp)
    {
        lock (WarnedBlocks)
        {
            // One warning per block of 128 codepoints: enough to name the script without flooding the console.
            if (WarnedBlocks.Count > 512 || !WarnedBlocks.Add(cp >> 7))
            {
                return;
            }
        }
        var chain = font.path ?? font.Name;
        foreach (var f in font.fallbackFontTable)
        {
            chain += ", " + (f?.path ?? f?.Name);
        }
        Debug.LogWarning("RichText: no font of the chain (" + chain + ") has U+" + cp.ToString("X4", CultureInfo.InvariantCulture)
            + "; it shows as '?'. Install a font for it (fonts-symbola for symbols and emoji) or add one to the font's fallbackFontTable.");
    }
}
