using Engine.UI;

namespace Engine;

/// <summary>
/// Records what the frame shows: cameras in order (those with a target texture first, then by depth), each
/// drawing its visible renderers sorted by sorting layer, order in layer, distance and registration, then
/// the screen-space UI canvases on top in sorting order. The recorded list goes to <see cref="Graphics.device"/>.
/// </summary>
public static class RenderPipeline
{
    private static readonly DrawList FrameList = new();
    private static readonly DrawList CameraList = new();
    private static readonly List<Camera> Cameras = new();
    private static Renderer[] _renderers = new Renderer[256];
    private static SortKey[] _keys = new SortKey[256];
    private static Renderer[] _sorted = new Renderer[256];
    private static Matrix4x4[] _matrices = new Matrix4x4[256];

    /// <summary>The list recorded by the last <see cref="RenderFrame"/> (tests inspect it).</summary>
    public static DrawList LastFrame => FrameList;

    /// <summary>Record the whole frame and hand it to the graphics device. Backends call this once per frame.</summary>
    public static void RenderFrame()
    {
        Canvas.UpdateCanvases();
        var list = FrameList;
        list.Clear();
        // Objects destroyed without their disable callback (a torn-down world) must not stay registered.
        Renderer.PruneDestroyed();
        Camera.EnabledCameras.RemoveAll(static c => c == null);
        Canvas.EnabledCanvases.RemoveAll(static c => c == null);
        foreach (var r in Renderer.Active)
        {
            r.isVisible = false;
        }
        Cameras.Clear();
        foreach (var c in Camera.EnabledCameras)
        {
            if (c.IsActiveAndEnabled)
            {
                Cameras.Add(c);
            }
        }
        Cameras.Sort(CompareCameras);
        var screenCleared = false;
        foreach (var cam in Cameras)
        {
            RecordCamera(list, cam);
            screenCleared |= cam.targetTexture is null || cam.targetTexture == null;
        }
        var screen = new RectInt(0, 0, Screen.width, Screen.height);
        // With no camera on the screen the frame still starts from a defined picture.
        list.BeginPass(null, screen, screenCleared ? ClearMode.None : ClearMode.Color | ClearMode.Depth, Color.black);
        Canvas.RecordOverlays(list);
        GuiFrame.Record(list);
        Graphics.device.Execute(list);
        DebugLines.EndFrame();
        RenderTexturePool.Shared.EndFrame();
    }

    /// <summary>Draw one camera now (outside the frame's own order), as <see cref="Camera.Render"/> asks.</summary>
    internal static void RenderCamera(Camera camera)
    {
        var list = CameraList;
        list.Clear();
        RecordCamera(list, camera);
        Graphics.device.Execute(list);
        list.Clear();
    }

    /// <summary>Cameras with a target texture first, then by depth, then by registration.</summary>
    internal static int CompareCameras(Camera a, Camera b)
    {
        var at = a.targetTexture is not null && a.targetTexture != null;
        var bt = b.targetTexture is not null && b.targetTexture != null;
        if (at != bt)
        {
            return at ? -1 : 1;
        }
        var d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : Camera.EnabledCameras.IndexOf(a).CompareTo(Camera.EnabledCameras.IndexOf(b));
    }

    internal static void RecordCamera(DrawList list, Camera camera)
    {
        // Before-cull handlers may replace the projection the pass uses.
        camera.RaisePreCull();
        var projection = camera.Projection();
        var clear = camera.clearFlags switch
        {
            CameraClearFlags.SolidColor or CameraClearFlags.Skybox => ClearMode.Color | ClearMode.Depth,
            CameraClearFlags.Depth => ClearMode.Depth,
            _ => ClearMode.None,
        };
        var background = camera.backgroundColor;
        if (camera.targetTexture is null || camera.targetTexture == null)
        {
            // The window has no use for transparency, and a transparent clear would make screenshots see-through.
            background.a = 1f;
        }
        list.BeginPass(camera.targetTexture, projection.Viewport, clear, background);
        Camera.current = camera;
        try
        {
            var count = 0;
            var mask = camera.cullingMask;
            var active = Renderer.Active;
            if (_renderers.Length < active.Count)
            {
                _renderers = new Renderer[active.Count * 2];
                _sorted = new Renderer[active.Count * 2];
                _matrices = new Matrix4x4[active.Count * 2];
                _keys = new SortKey[active.Count * 2];
            }
            foreach (var r in active)
            {
                if (!r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0)
                {
                    continue;
                }
                _renderers[count] = r;
                ref var m = ref _matrices[count];
                m = r.Transform.localToWorldMatrix;
                var depth = projection.Depth(new Vector3(m.m03, m.m13, m.m23));
                _keys[count] = new SortKey(Key(SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder, depth), r.Sequence, count);
                count++;
            }
            if (SortNearlySorted(_keys.AsSpan(0, count)))
            {
                // Gather in this order from now on, so a still scene finds its keys sorted next frame.
                for (var i = 0; i < count; i++)
                {
                    _sorted[i] = _renderers[_keys[i].Index];
                }
                Renderer.MoveToFront(_sorted, count);
                Array.Clear(_sorted, 0, count);
            }
            for (var i = 0; i < count; i++)
            {
                var index = _keys[i].Index;
                _renderers[index].Record(list, camera, projection, _matrices[index]);
            }
            Array.Clear(_renderers, 0, count);
            DebugLines.Record(list, projection);
            Canvas.RecordForCamera(list, camera, projection);
        }
        finally
        {
            Camera.current = null;
        }
    }

    /// <summary>
    /// The drawing order as one number: sorting layer (16 bits), order in layer (16 bits, offset to be
    /// unsigned) and camera depth (32 bits, descending so farther draws first); ties by registration.
    /// </summary>
    private static ulong Key(int layerValue, int order, float depth)
    {
        var bits = BitConverter.SingleToUInt32Bits(depth);
        // Floats compare as unsigned integers once negatives are inverted and positives get the sign bit.
        var ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        var layer = (ulong)Math.Clamp(layerValue, 0, 0xFFFF);
        var orderBits = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) + 32768);
        return (layer << 48) | (orderBits << 32) | ~ascending;
    }

    /// <summary>
    /// Sort, cheaply when little changed since the last frame: a sorted span costs one pass, a few moved
    /// renderers an insertion sort, anything more a full sort. Answers whether the order changed.
    /// </summary>
    private static bool SortNearlySorted(Span<SortKey> keys)
    {
        var comparer = default(SortKeyComparer);
        var i = 1;
        while (i < keys.Length && comparer.Compare(keys[i - 1], keys[i]) <= 0)
        {
            i++;
        }
        if (i >= keys.Length)
        {
            return false;
        }
        var budget = keys.Length;
        for (; i < keys.Length; i++)
        {
            var item = keys[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(keys[j], item) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = item;
                    keys.Sort(comparer);
                    return true;
                }
            }
            keys[j + 1] = item;
        }
        return true;
    }

    private readonly record struct SortKey(ulong Key, int Sequence, int Index);

    // A struct comparer lets the sort inline its comparisons.
    private readonly struct SortKeyComparer : IComparer<SortKey>
    {
        public int Compare(SortKey a, SortKey b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence);
    }
}
