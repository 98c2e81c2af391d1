namespace Engine.Headless;

/// <summary>One drawn command as <see cref="RecordingGraphicsDevice"/> keeps it.</summary>
public readonly record struct RecordedCommand(Texture? Texture, Material? Material, int Pass, int IndexCount);

/// <summary>One executed pass: where it drew (null target is the screen), its size, how it cleared, and its commands.</summary>
public sealed record RecordedPass(RenderTexture? Target, int Width, int Height, ClearMode Clear, Color Background, IReadOnlyList<RecordedCommand> Commands)
{
    /// <summary>True for a pass that only cleared its target (as the temporary pool does when it lends one).</summary>
    public bool IsClearOnly => Commands.Count == 0;
}

/// <summary>
/// A headless device that draws nothing but keeps every pass it is given (blits, camera renders, clears), so
/// tests can check what a capture or an effect drew, into which target and through which shader pass.
/// Read-backs answer transparent black images of the size asked for, like <see cref="NullGraphicsDevice"/>.
/// Install it in <see cref="Graphics.device"/> for the test and put the previous device back after.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private readonly List<RecordedPass> _passes = new();

    /// <summary>Every pass executed since the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<RecordedPass> Passes => _passes;

    /// <summary>The read-backs asked for, as (target, width, height).</summary>
    public List<(RenderTexture? Target, int Width, int Height)> ReadBacks { get; } = new();

    public bool DrawsPixels => false;

    /// <summary>Forget what was recorded.</summary>
    public void Clear()
    {
        _passes.Clear();
        ReadBacks.Clear();
    }

    public void Execute(DrawList list)
    {
        var commands = list.Commands;
        foreach (var pass in list.Passes)
        {
            var recorded = new RecordedCommand[pass.commandCount];
            for (var i = 0; i < recorded.Length; i++)
            {
                ref readonly var c = ref commands[pass.firstCommand + i];
                recorded[i] = new RecordedCommand(c.texture, c.material, c.pass, c.indexCount);
            }
            var w = pass.target is { } t && t != null ? t.width : Screen.width;
            var h = pass.target is { } t2 && t2 != null ? t2.height : Screen.height;
            _passes.Add(new RecordedPass(pass.target, w, h, pass.clear, pass.background, recorded));
        }
    }

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height)
    {
        ReadBacks.Add((target, width, height));
        return new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
    }
}
