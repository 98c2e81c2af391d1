namespace Engine;

/// <summary>Immediate drawing and the device frames are executed on.</summary>
public static class Graphics
{
    private static readonly DrawList BlitList = new();

    /// <summary>The device recorded frames go to; the window backend installs its own, headless runs keep the null device.</summary>
    public static IGraphicsDevice device { get; set; } = NullGraphicsDevice.Instance;

    /// <summary>Draw <paramref name="source"/> over the whole of <paramref name="dest"/> (the screen when null) through <paramref name="material"/>'s pass.</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material = null, int pass = 0)
    {
        var w = dest?.width ?? Screen.width;
        var h = dest?.height ?? Screen.height;
        var list = BlitList;
        list.Clear();
        list.BeginPass(dest, new RectInt(0, 0, w, h), ClearMode.None, Color.clear);
        // A blit copies: the destination takes the shader's output as it is, so chained effects keep their alpha.
        list.MarkLastPassReplace();
        var v = list.AddTriangles(source, material, Math.Max(0, pass), null, 0, null, 4, DrawList.QuadIndices, out _);
        var white = new Color32(255, 255, 255, 255);
        v[0] = new DrawVertex(new Vector2(0, 0), new Vector2(0, 0), white);
        v[1] = new DrawVertex(new Vector2(0, h), new Vector2(0, 1), white);
        v[2] = new DrawVertex(new Vector2(w, h), new Vector2(1, 1), white);
        v[3] = new DrawVertex(new Vector2(w, 0), new Vector2(1, 0), white);
        device.Execute(list);
        list.Clear();
    }

    /// <summary>Fill the whole of <paramref name="target"/> with <paramref name="color"/> now (a target taken from the pool holds old pixels).</summary>
    public static void ClearRenderTarget(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        var list = BlitList;
        list.Clear();
        list.BeginPass(target, new RectInt(0, 0, target.width, target.height), ClearMode.Color | ClearMode.Depth, color);
        device.Execute(list);
        list.Clear();
    }

    public static void Blit(Texture source, RenderTexture? dest, Material? material) => Blit(source, dest, material, 0);

    public static void Blit(Texture source, Material material, int pass = 0) => Blit(source, RenderTexture.active, material, pass);

    private static readonly DrawList ClearList = new();

    /// <summary>Clear the whole of <paramref name="target"/> to transparent black (colour and depth) through the device.</summary>
    public static void ClearTarget(RenderTexture target)
    {
        var list = ClearList;
        list.Clear();
        list.BeginPass(target, new RectInt(0, 0, target.width, target.height), ClearMode.Color | ClearMode.Depth, Color.clear);
        device.Execute(list);
        list.Clear();
    }

    /// <summary>Read pixels (rows bottom-up) from a target (null: the screen) through the device.</summary>
    internal static byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) =>
        device.ReadPixels(target, x, y, width, height);
}
