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
    private static SortEntry[] _entries = new SortEntry[256];
    private static readonly SortEntryComparer EntryComparer = new();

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
        Graphics.device.Execute(list);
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
            foreach (var r in Renderer.Active)
            {
                if (!r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0)
                {
                    continue;
                }
                if (count == _entries.Length)
                {
                    Array.Resize(ref _entries, count * 2);
                }
                _entries[count++] = new SortEntry(SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder,
                    projection.Depth(r.Transform.position), r.Sequence, r);
            }
            Array.Sort(_entries, 0, count, EntryComparer);
            for (var i = 0; i < count; i++)
            {
                _entries[i].Renderer.Record(list, camera, projection);
                _entries[i] = default;
            }
            Canvas.RecordForCamera(list, camera, projection);
        }
        finally
        {
            Camera.current = null;
        }
    }

    private readonly record struct SortEntry(int Layer, int Order, float Depth, int Sequence, Renderer Renderer);

    private sealed class SortEntryComparer : IComparer<SortEntry>
    {
        public int Compare(SortEntry a, SortEntry b)
        {
            if (a.Layer != b.Layer)
            {
                return a.Layer.CompareTo(b.Layer);
            }
            if (a.Order != b.Order)
            {
                return a.Order.CompareTo(b.Order);
            }
            // Farther from the camera draws first, so nearer things cover it.
            var d = b.Depth.CompareTo(a.Depth);
            return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
