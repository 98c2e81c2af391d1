namespace Engine;

/// <summary>
/// The pool of temporary render targets: a target given back is lent again for the same size, depth and
/// format; one left unused for <see cref="MaxIdleFrames"/> frames is destroyed, so effects that take a
/// target every frame reuse it while sizes that are no longer asked for do not hold GPU memory.
/// </summary>
internal sealed class RenderTexturePool
{
    public const int MaxIdleFrames = 15;

    public static RenderTexturePool Shared { get; } = new();

    private readonly List<RenderTexture> _free = new();
    private readonly HashSet<RenderTexture> _lent = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>How many targets are lent out (for tests and diagnostics).</summary>
    public int LentCount => _lent.Count;

    /// <summary>How many targets wait in the pool.</summary>
    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (rt.width == width && rt.height == height && rt.depth == depth && rt.format == format)
            {
                _free.RemoveAt(i);
                if (rt == null)
                {
                    continue;
                }
                return Lend(rt);
            }
        }
        var created = new RenderTexture(width, height, depth, format) { Name = "TempBuffer " + width + "x" + height };
        created.Create();
        return Lend(created);
    }

    public void Release(RenderTexture? rt)
    {
        if (rt is null || !_lent.Remove(rt))
        {
            return;
        }
        rt.IsTemporaryInUse = false;
        rt.PoolReturnedFrame = _frame;
        if (rt == null)
        {
            return;
        }
        if (RenderTexture.active is { } a && ReferenceEquals(a, rt))
        {
            RenderTexture.active = null;
        }
        _free.Add(rt);
    }

    /// <summary>Advance the pool's frame and destroy targets idle for too long. Called once per rendered frame.</summary>
    public void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (rt == null || _frame - rt.PoolReturnedFrame > MaxIdleFrames)
            {
                _free.RemoveAt(i);
                if (rt != null)
                {
                    rt.Release();
                    EngineObject.DestroyImmediate(rt);
                }
            }
        }
    }

    private RenderTexture Lend(RenderTexture rt)
    {
        rt.IsTemporaryInUse = true;
        _lent.Add(rt);
        // A lent target starts transparent: what the last borrower drew must not show through a partial draw.
        Graphics.ClearTarget(rt);
        return rt;
    }
}
