using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One vertex of a recorded frame, already projected: <see cref="position"/> is in pixels of the pass's
/// target with the origin at its lower-left corner (y up). For a glyph command <see cref="uv"/> is the
/// corner inside the glyph's cell (0-1) and <see cref="glyph"/> the codepoint; otherwise it is the texture
/// coordinate with (0, 0) at the texture's lower-left.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public int glyph;

    /// <summary>For glyph commands: the glyph's style number (<see cref="GlyphStyleBits"/>); 0 for plain labels.</summary>
    public int style;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color, int glyph = 0)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
        this.glyph = glyph;
    }
}

/// <summary>
/// Triangles drawn with one texture (or one font's glyphs) and one material. In a glyph command every four
/// consecutive vertices are one glyph cell (lower-left, upper-left, upper-right, lower-right).
/// </summary>
public struct DrawCommand
{
    /// <summary>The texture sampled; null means plain white.</summary>
    public Texture? texture;

    /// <summary>For glyph commands: the font whose glyphs fill the cells; null otherwise.</summary>
    public Font? font;

    /// <summary>For glyph commands: the pixel size glyphs are drawn at (selects the backend's atlas).</summary>
    public int fontPixelSize;

    /// <summary>The material (shader and properties); null means the default sprite/UI shader.</summary>
    public Material? material;

    /// <summary>The shader pass to use.</summary>
    public int pass;

    public int firstVertex;
    public int vertexCount;
    public int firstIndex;
    public int indexCount;

    /// <summary>Scissor rectangle in target pixels (y up); null draws unclipped.</summary>
    public RectInt? clip;
}

/// <summary>How a pass starts.</summary>
[Flags]
public enum ClearMode
{
    None = 0,
    Color = 1,
    Depth = 2,
}

/// <summary>A run of commands drawn into one target (a render texture or the screen) within a viewport.</summary>
public struct DrawPass
{
    /// <summary>The target; null is the screen.</summary>
    public RenderTexture? target;

    /// <summary>The viewport in target pixels (y up).</summary>
    public RectInt viewport;

    public ClearMode clear;
    public Color background;
    public int firstCommand;
    public int commandCount;

    /// <summary>True for a copy (a blit): what is drawn replaces the target's pixels, alpha included, instead of blending over them.</summary>
    public bool replace;
}

/// <summary>
/// A recorded frame (or part of one): passes of commands over shared vertex and index buffers. The engine
/// records it (culling, sorting, projection, UI geometry); a graphics device only executes it. Reused
/// between frames so steady-state recording does not allocate.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];
    private DrawPass[] _passes = new DrawPass[8];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }
    public int PassCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<DrawPass> Passes => _passes.AsSpan(0, PassCount);

    public void Clear()
    {
        // Drop object references so a recorded list does not keep destroyed assets reachable.
        Array.Clear(_commands, 0, CommandCount);
        Array.Clear(_passes, 0, PassCount);
        VertexCount = IndexCount = CommandCount = PassCount = 0;
    }

    /// <summary>Open a pass; commands added after it belong to it until the next pass.</summary>
    public void BeginPass(RenderTexture? target, RectInt viewport, ClearMode clear, Color background)
    {
        Grow(ref _passes, PassCount + 1);
        _passes[PassCount++] = new DrawPass
        {
            target = target,
            viewport = viewport,
            clear = clear,
            background = background,
            firstCommand = CommandCount,
        };
    }

    /// <summary>Mark the pass opened last as a copy that replaces the target's pixels (see <see cref="DrawPass.replace"/>).</summary>
    public void MarkLastPassReplace()
    {
        if (PassCount > 0)
        {
            _passes[PassCount - 1].replace = true;
        }
    }

    /// <summary>
    /// Reserve room for a quad-or-triangle batch with the given state, merging with the previous command when
    /// the state matches. Answers the index of the first vertex the caller must fill.
    /// </summary>
    public Span<DrawVertex> AddTriangles(Texture? texture, Material? material, int pass, Font? font, int fontPixelSize, RectInt? clip,
        int vertexCount, ReadOnlySpan<int> localIndices, out int firstVertex)
    {
        if (PassCount == 0)
        {
            throw new InvalidOperationException("BeginPass must come before any draw command.");
        }
        firstVertex = VertexCount;
        Grow(ref _vertices, VertexCount + vertexCount);
        Grow(ref _indices, IndexCount + localIndices.Length);
        for (var i = 0; i < localIndices.Length; i++)
        {
            _indices[IndexCount + i] = firstVertex + localIndices[i];
        }
        ref var passRef = ref _passes[PassCount - 1];
        var merge = CommandCount > passRef.firstCommand;
        if (merge)
        {
            ref var last = ref _commands[CommandCount - 1];
            merge = ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && last.pass == pass
                && ReferenceEquals(last.font, font) && last.fontPixelSize == fontPixelSize && Nullable.Equals(last.clip, clip)
                && last.firstVertex + last.vertexCount == firstVertex;
            if (merge)
            {
                last.vertexCount += vertexCount;
                last.indexCount += localIndices.Length;
            }
        }
        if (!merge)
        {
            Grow(ref _commands, CommandCount + 1);
            _commands[CommandCount++] = new DrawCommand
            {
                texture = texture,
                material = material,
                pass = pass,
                font = font,
                fontPixelSize = fontPixelSize,
                clip = clip,
                firstVertex = firstVertex,
                vertexCount = vertexCount,
                firstIndex = IndexCount,
                indexCount = localIndices.Length,
            };
            passRef.commandCount++;
        }
        VertexCount += vertexCount;
        IndexCount += localIndices.Length;
        return _vertices.AsSpan(firstVertex, vertexCount);
    }

    /// <summary>Indices of one quad whose vertices are lower-left, upper-left, upper-right, lower-right.</summary>
    public static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
