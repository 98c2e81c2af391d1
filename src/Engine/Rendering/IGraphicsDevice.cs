namespace Engine;

/// <summary>
/// What a backend does with recorded frames. The window backend draws them with the GPU; the headless
/// device draws nothing but still answers read-backs (with transparent pixels), so capture code runs the
/// same way in tests.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Draw every pass of <paramref name="list"/> in order.</summary>
    void Execute(DrawList list);

    /// <summary>
    /// Read RGBA pixels (rows bottom-up) of a rectangle given in target pixels (origin lower-left) from
    /// <paramref name="target"/>, or from the frame last drawn to the screen when it is null.
    /// </summary>
    byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height);

    /// <summary>True when frames really reach pixels (false for headless runs).</summary>
    bool DrawsPixels { get; }
}

/// <summary>The device of headless runs: nothing is drawn; read-backs are transparent black.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public static NullGraphicsDevice Instance { get; } = new();

    public bool DrawsPixels => false;

    public void Execute(DrawList list)
    {
    }

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
}
