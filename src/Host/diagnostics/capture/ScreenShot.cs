using Engine;

namespace ZU;

/// <summary>A picture of what one camera sees.</summary>
public static class ScreenShot
{
    /// <summary>
    /// Render <paramref name="camera"/> into a new target of the rectangle's size and read that rectangle
    /// into a new RGB image; the camera's own target is put back and the temporary one destroyed. Answers
    /// null (with a warning) for a missing camera or a rectangle without area.
    /// </summary>
    public static Texture2D? CaptureCamera(Camera camera, Rect rect)
    {
        var w = (int)rect.width;
        var h = (int)rect.height;
        if (camera == null || w <= 0 || h <= 0)
        {
            Engine.Debug.LogWarning($"[ScreenShot] CaptureCamera needs a camera and a rectangle with area (got {(camera == null ? "no camera" : "a camera")}, {w}x{h}); nothing is captured.");
            return null;
        }
        var rt = new RenderTexture(w, h, 24);
        var old = camera.targetTexture;
        var previous = RenderTexture.active;
        camera.targetTexture = rt;
        try
        {
            camera.Render();
            RenderTexture.active = rt;
            var image = new Texture2D(w, h, TextureFormat.RGB24, false) { Name = "CameraCapture" };
            image.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            image.Apply();
            return image;
        }
        finally
        {
            camera.targetTexture = old;
            RenderTexture.active = previous;
            EngineObject.DestroyImmediate(rt);
        }
    }
}
