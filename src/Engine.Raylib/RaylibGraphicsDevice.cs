using Engine.Backend;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Executes recorded frames with raylib: each pass binds its target (a render texture or the screen),
/// clears its viewport, then draws its commands as textured triangles through rlgl's batch. Glyph commands
/// map each glyph cell onto the glyph's bitmap in the font atlas. Also reads pixels back for captures.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly FontAtlases _fonts = new();
    private readonly ShaderPrograms _shaders = new();
    private string? _dumpFolder;
    private FrameDump? _dump;
    private RectInt? _scissor;

    public bool DrawsPixels => true;

    internal GpuTextures Textures => _textures;

    /// <summary>Free GPU resources whose engine objects were destroyed. Called once per frame.</summary>
    public void Sweep()
    {
        _textures.Sweep();
        _fonts.Sweep();
    }

    /// <summary>Describe the next executed frame in <paramref name="folder"/> (see <see cref="FrameDump"/>).</summary>
    internal void DumpNextFrame(string folder) => _dumpFolder = folder;

    /// <summary>The description written by the last dumped frame, or null.</summary>
    internal string? LastDump { get; private set; }

    public void Execute(DrawList list)
    {
        if (_dumpFolder != null)
        {
            _dump = new FrameDump(_dumpFolder);
            _dumpFolder = null;
        }
        // Whatever was queued before draws with its own state; from here the frame's geometry stays in one
        // batch across commands and passes, and is flushed only where GL state changes under it.
        Rlgl.DrawRenderBatchActive();
        // Mirrored sprites and flipped UI have reversed winding; 2D drawing never culls.
        Rlgl.DisableBackfaceCulling();
        _scissor = null;
        var passes = list.Passes;
        for (var p = 0; p < passes.Length; p++)
        {
            ExecutePass(list, passes[p]);
        }
        Rlgl.DrawRenderBatchActive();
        SetScissor(null, 0, 0);
        Rlgl.EnableBackfaceCulling();
        if (_dump != null)
        {
            LastDump = _dump.Finish();
            _dump = null;
        }
    }

    private void ExecutePass(DrawList list, in DrawPass pass)
    {
        int width, height;
        var toTarget = pass.target is not null && pass.target != null;
        if (toTarget)
        {
            // The scissor belongs to the framebuffer it was set for.
            SetScissor(null, 0, 0);
            var rt = _textures.Target(pass.target!);
            Raylib.BeginTextureMode(rt);
            width = rt.Texture.Width;
            height = rt.Texture.Height;
        }
        else
        {
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
        }
        var vp = pass.viewport;
        var clipped = vp.x != 0 || vp.y != 0 || vp.width != width || vp.height != height;
        RectInt? passClip = clipped ? vp : null;
        var cleared = (pass.clear & ClearMode.Color) != 0;
        _dump?.Pass(toTarget, width, height, cleared, pass.background);
        if (cleared)
        {
            // A clear is immediate: what earlier passes queued must reach the target first. It honours the scissor.
            SetScissor(passClip, width, height);
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(ToRl(pass.background));
        }
        if (pass.replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        var commands = list.Commands.Slice(pass.firstCommand, pass.commandCount);
        foreach (ref readonly var cmd in commands)
        {
            DrawCommand(list, cmd, width, height, passClip);
        }
        if (pass.replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (toTarget)
        {
            Rlgl.DrawRenderBatchActive();
            SetScissor(null, 0, 0);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Make <paramref name="clip"/> (target pixels, origin lower-left; null for none) the scissor in effect,
    /// flushing the queued geometry only when it really changes. A scissor covering the whole target is no
    /// scissor, so full-screen clips cost nothing.
    /// </summary>
    private void SetScissor(RectInt? clip, int width, int height)
    {
        if (clip is { } c)
        {
            c = new RectInt(c.x, c.y, Math.Max(0, c.width), Math.Max(0, c.height));
            clip = c.x <= 0 && c.y <= 0 && c.x + c.width >= width && c.y + c.height >= height ? null : c;
        }
        if (Nullable.Equals(clip, _scissor))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.x, r.y, r.width, r.height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        _scissor = clip;
        _dump?.Clip(clip, height);
    }

    private void DrawCommand(DrawList list, in DrawCommand cmd, int targetWidth, int targetHeight, RectInt? passClip)
    {
        var program = _shaders.Resolve(cmd.material, cmd.pass);
        if (program is { } sh)
        {
            Raylib.BeginShaderMode(sh);
            _shaders.Apply(cmd.material!, cmd.pass, sh, _textures);
            _dump?.Shader(cmd.material!.shader.Name);
        }
        SetScissor(cmd.clip != null ? Intersect(passClip, cmd.clip) : passClip, targetWidth, targetHeight);
        var tint = cmd.material is { } m && m != null && m.HasProperty("_Color") ? m.color : Color.white;
        if (cmd.font is not null && cmd.font != null)
        {
            DrawGlyphs(list, cmd, targetHeight, tint);
        }
        else
        {
            DrawTriangles(list, cmd, targetHeight, tint);
        }
        if (program != null)
        {
            Raylib.EndShaderMode();
        }
    }

    private void DrawTriangles(DrawList list, in DrawCommand cmd, int targetHeight, Color tint)
    {
        var texture = _textures.Resolve(cmd.texture);
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(cmd.firstIndex, cmd.indexCount);
        var white = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        BeginQuads(texture.Id);
        _dump?.Texture(texture, cmd.texture is { } source && source != null && source.filterMode == FilterMode.Point);
        for (var i = 0; i + 2 < indices.Length;)
        {
            var step = QuadAt(indices, i, out var a, out var b, out var c, out var d);
            RlglVertexCalls.Reserve();
            Emit(vertices[a]);
            Emit(vertices[b]);
            Emit(vertices[c]);
            Emit(vertices[d]);
            if (_dump != null)
            {
                DumpQuad(vertices[a], vertices[b], vertices[c], vertices[d], white ? vertices[a].color : Tint(vertices[a].color, tint), targetHeight);
            }
            i += step;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Emit(in DrawVertex v)
        {
            var col = white ? v.color : Tint(v.color, tint);
            RlglVertexCalls.Color4ub(col.r, col.g, col.b, col.a);
            RlglVertexCalls.TexCoord2f(v.uv.x, v.uv.y);
            RlglVertexCalls.Vertex2f(v.position.x, targetHeight - v.position.y);
        }
    }

    /// <summary>
    /// rlgl batches textured geometry as quads only (its triangle mode drops the texture), so triangles are
    /// sent as quads: two triangles (a, b, c) and (c, d, a) of one quad as that quad, a lone triangle as a
    /// quad with its last corner repeated. Answers how many indices were used.
    /// </summary>
    private static int QuadAt(ReadOnlySpan<int> indices, int i, out int a, out int b, out int c, out int d)
    {
        a = indices[i];
        b = indices[i + 1];
        c = indices[i + 2];
        if (i + 5 < indices.Length && indices[i + 3] == c && indices[i + 5] == a)
        {
            d = indices[i + 4];
            return 6;
        }
        d = c;
        return 3;
    }

    private static void BeginQuads(uint textureId)
    {
        // The texture must be chosen before the mode: rlgl opens a new draw in quad mode when the texture changes.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private void DrawGlyphs(DrawList list, in DrawCommand cmd, int targetHeight, Color tint)
    {
        var font = cmd.font!;
        var labelAtlas = _fonts.Get(font, cmd.fontPixelSize);
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(cmd.firstIndex, cmd.indexCount);
        var white = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        var boundTexture = labelAtlas.Texture.Id;
        BeginQuads(boundTexture);
        Span<Vector2> ring = stackalloc Vector2[8];
        for (var i = 0; i + 2 < indices.Length;)
        {
            var step = QuadAt(indices, i, out var ia, out var ib, out var ic, out var id);
            i += step;
            var a = vertices[ia];
            var b = vertices[ib];
            var c = vertices[ic];
            var d = vertices[id];
            // Each triangle lies in one glyph cell; its corners' cell coordinates give the cell's affine frame,
            // whatever modifiers did to the geometry (moved, duplicated or re-triangulated it).
            var df1 = b.uv.x - a.uv.x;
            var dv1 = b.uv.y - a.uv.y;
            var df2 = c.uv.x - a.uv.x;
            var dv2 = c.uv.y - a.uv.y;
            var det = df1 * dv2 - df2 * dv1;
            if (MathF.Abs(det) < 1e-6f)
            {
                continue;
            }
            var e1 = b.position - a.position;
            var e2 = c.position - a.position;
            var axisF = (e1 * dv2 - e2 * dv1) / det;
            var axisV = (e2 * df1 - e1 * df2) / det;
            var origin = a.position - axisF * a.uv.x - axisV * a.uv.y;

            // Rich text names the font of the chain per glyph and is sized per glyph (runs of several sizes);
            // plain labels draw every glyph from the label's font at the label's size.
            var style = a.style;
            var glyphFont = font;
            var atlas = labelAtlas;
            var emPixels = (float)cmd.fontPixelSize;
            if (GlyphStyleBits.SizedPerGlyph(style))
            {
                glyphFont = BackendFonts.ChainFont(font, style);
                var cellEms = BackendFonts.PixelHeightForEm(glyphFont, 1f);
                emPixels = cellEms > 0 ? axisV.magnitude / cellEms : cmd.fontPixelSize;
                atlas = _fonts.Get(glyphFont, Math.Max(1, (int)MathF.Round(emPixels)));
            }
            if (!atlas.TryGlyph(a.glyph, out var box, out _) || box.Width <= 0 || box.Height <= 0)
            {
                continue;
            }
            var texture = atlas.Texture;
            if (texture.Id != boundTexture)
            {
                Rlgl.End();
                boundTexture = texture.Id;
                BeginQuads(boundTexture);
            }
            var texW = (float)texture.Width;
            var texH = (float)texture.Height;
            var cellH = atlas.CellHeight;
            // The em size the glyph offsets belong to: the atlas's own, or for the built-in face the size whose pixel height is its base size.
            var atlasEm = atlas.EmSize > 0 ? atlas.EmSize : cellH;
            // The cell was laid out for the character asked for, even when its stand-in '?' is drawn.
            var cellW = glyphFont.GetAdvance(a.glyph, atlasEm);
            if (cellW < 0.001f)
            {
                cellW = box.Width;
            }
            if (GlyphStyleBits.Bold(style))
            {
                // The layout widened bold glyphs' cells; the glyph keeps its own width inside.
                cellW *= 1f + 0.06f * atlasEm / MathF.Max(1f, cellW);
            }
            // The glyph's bitmap box within the cell, as cell fractions (v up), and its place in the atlas.
            var f0 = box.OffsetX / cellW;
            var f1 = (box.OffsetX + box.Width) / cellW;
            var vTop = 1f - box.OffsetY / cellH;
            var vBottom = 1f - (box.OffsetY + box.Height) / cellH;
            var u0 = box.X / texW;
            var u1 = (box.X + box.Width) / texW;
            // Atlas rows are stored top-down, so a glyph's top edge is at the smaller texture row.
            var tTop = box.Y / texH;
            var tBottom = (box.Y + box.Height) / texH;
            var extraCopies = GlyphStyleBits.Bold(style) ? 1 : 0;
            if (style != 0 && BackendFonts.TryGetEffects(style, out var outlineColor, out var outlineWidth, out var shadowColor, out var shadowOffset))
            {
                extraCopies += (shadowOffset != Vector2.zero ? 1 : 0) + (outlineWidth > 0 ? 8 : 0);
                if (shadowOffset != Vector2.zero)
                {
                    Quad(shadowOffset * emPixels, shadowColor);
                }
                if (outlineWidth > 0)
                {
                    var w = MathF.Max(1f, outlineWidth * emPixels);
                    for (var k = 0; k < 8; k++)
                    {
                        var angle = k * MathF.PI / 4f;
                        ring[k] = new Vector2(MathF.Cos(angle) * w, MathF.Sin(angle) * w);
                    }
                    foreach (var o in ring)
                    {
                        Quad(o, outlineColor);
                    }
                }
            }
            if (GlyphStyleBits.Bold(style))
            {
                Quad(new Vector2(MathF.Max(1f, emPixels * 0.04f), 0), null);
            }
            Quad(Vector2.zero, null);
            if (_dump != null)
            {
                var pen = origin + axisV;
                _dump.Font(glyphFont, emPixels);
                _dump.Glyph(a.glyph, new Vector2(pen.x, targetHeight - pen.y), white ? a.color : Tint(a.color, tint), extraCopies);
            }

            void Quad(Vector2 offset, Color? paint)
            {
                RlglVertexCalls.Reserve();
                Emit(a, offset, paint);
                Emit(b, offset, paint);
                Emit(c, offset, paint);
                Emit(d, offset, paint);
            }

            void Emit(in DrawVertex v, Vector2 offset, Color? paint)
            {
                var f = f0 + (f1 - f0) * v.uv.x;
                var vv = vBottom + (vTop - vBottom) * v.uv.y;
                var p = origin + axisF * f + axisV * vv + offset;
                Color32 col = v.color;
                if (paint is { } pc)
                {
                    // Outline and shadow take their colour from the material and their opacity also from the glyph.
                    col = new Color(pc.r, pc.g, pc.b, pc.a * v.color.a / 255f);
                }
                col = white ? col : Tint(col, tint);
                RlglVertexCalls.Color4ub(col.r, col.g, col.b, col.a);
                RlglVertexCalls.TexCoord2f(u0 + (u1 - u0) * v.uv.x, tBottom + (tTop - tBottom) * v.uv.y);
                RlglVertexCalls.Vertex2f(p.x, targetHeight - p.y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DumpQuad(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, Color32 color, int targetHeight)
    {
        Span<Vector4> corners =
        [
            new(a.position.x, targetHeight - a.position.y, a.uv.x, a.uv.y),
            new(b.position.x, targetHeight - b.position.y, b.uv.x, b.uv.y),
            new(c.position.x, targetHeight - c.position.y, c.uv.x, c.uv.y),
            new(d.position.x, targetHeight - d.position.y, d.uv.x, d.uv.y),
        ];
        _dump!.Quad(corners, color);
    }

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var result = new byte[width * height * 4];
        if (width == 0 || height == 0)
        {
            return result;
        }
        Rlgl.DrawRenderBatchActive();
        byte* data;
        int fullW, fullH;
        bool topDown;
        if (target is not null && target != null)
        {
            var rt = _textures.Target(target);
            fullW = rt.Texture.Width;
            fullH = rt.Texture.Height;
            data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, fullW, fullH, PixelFormat.UncompressedR8G8B8A8);
            topDown = false;
        }
        else
        {
            fullW = Raylib.GetRenderWidth();
            fullH = Raylib.GetRenderHeight();
            data = Rlgl.ReadScreenPixels(fullW, fullH);
            topDown = true;
        }
        if (data == null)
        {
            return result;
        }
        try
        {
            for (var row = 0; row < height; row++)
            {
                var sy = y + row;
                if (sy < 0 || sy >= fullH)
                {
                    continue;
                }
                var srcRow = topDown ? fullH - 1 - sy : sy;
                var x0 = Math.Max(0, x);
                var x1 = Math.Min(fullW, x + width);
                if (x1 <= x0)
                {
                    continue;
                }
                new ReadOnlySpan<byte>(data + ((long)srcRow * fullW + x0) * 4, (x1 - x0) * 4)
                    .CopyTo(result.AsSpan((row * width + (x0 - x)) * 4));
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return result;
    }

    private static RectInt? Intersect(RectInt? a, RectInt? b)
    {
        if (a is not { } x)
        {
            return b;
        }
        if (b is not { } y)
        {
            return a;
        }
        var x0 = Math.Max(x.x, y.x);
        var y0 = Math.Max(x.y, y.y);
        var x1 = Math.Min(x.xMax, y.xMax);
        var y1 = Math.Min(x.yMax, y.yMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Color32 Tint(Color32 c, Color tint) => new(
        (byte)(c.r * Math.Clamp(tint.r, 0, 1)), (byte)(c.g * Math.Clamp(tint.g, 0, 1)),
        (byte)(c.b * Math.Clamp(tint.b, 0, 1)), (byte)(c.a * Math.Clamp(tint.a, 0, 1)));

    private static RlColor ToRl(Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
