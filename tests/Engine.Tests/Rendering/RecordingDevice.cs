namespace Engine.Tests.Rendering;

/// <summary>A graphics device that keeps a copy of every list it is given, installed for one test.</summary>
internal sealed class RecordingDevice : IGraphicsDevice, IDisposable
{
    private readonly IGraphicsDevice _previous;

    public RecordingDevice()
    {
        _previous = Graphics.device;
        Graphics.device = this;
    }

    public sealed record Recorded(DrawPass[] Passes, DrawCommand[] Commands, DrawVertex[] Vertices, int[] Indices);

    public List<Recorded> Lists { get; } = new();

    public Recorded Last => Lists[^1];

    public bool DrawsPixels => true;

    public void Execute(DrawList list) =>
        Lists.Add(new Recorded(list.Passes.ToArray(), list.Commands.ToArray(), list.Vertices.ToArray(), list.Indices.ToArray()));

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => new byte[width * height * 4];

    public void Dispose() => Graphics.device = _previous;

    /// <summary>The colours of the quads of a pass's commands, in drawing order (one entry per four vertices).</summary>
    public static List<Color32> QuadColors(Recorded r, int pass)
    {
        var p = r.Passes[pass];
        var result = new List<Color32>();
        for (var c = p.firstCommand; c < p.firstCommand + p.commandCount; c++)
        {
            var cmd = r.Commands[c];
            for (var v = cmd.firstVertex; v < cmd.firstVertex + cmd.vertexCount; v += 4)
            {
                result.Add(r.Vertices[v].color);
            }
        }
        return result;
    }
}
