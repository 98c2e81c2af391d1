namespace Engine;

/// <summary>
/// Screenshots of what the window shows. <see cref="CaptureScreenshot"/> writes a PNG once the current
/// frame is drawn; <see cref="CaptureScreenshotAsTexture"/> reads the frame drawn so far (call it from an
/// end-of-frame routine to get the whole frame). Headless runs draw nothing, so they write no files and
/// say so once on the console.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();
    private static bool _warnedHeadless;

    /// <summary>Write a PNG of the current frame to <paramref name="filename"/> when it has been drawn.</summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (!Graphics.device.DrawsPixels)
        {
            if (!_warnedHeadless)
            {
                _warnedHeadless = true;
                Debug.LogWarning($"ScreenCapture: nothing is drawn in a headless run, so no screenshot is written ({filename}).");
            }
            return;
        }
        Pending.Add(filename);
    }

    /// <summary>The frame drawn so far as a new texture of the screen's size.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        var texture = new Texture2D(w, h) { Name = "Screenshot" };
        texture.LoadRawTextureData(Graphics.ReadPixels(null, 0, 0, w, h));
        texture.Apply();
        return texture;
    }

    /// <summary>Write <paramref name="texture"/> as PNG to <paramref name="path"/>; a failure gives a console error naming the file. Answers success.</summary>
    public static bool WritePng(Texture2D texture, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, texture.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"ScreenCapture: could not write screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Write the screenshots asked for during this frame. The window backend calls this after drawing, before showing the frame.</summary>
    public static void WritePending()
    {
        if (Pending.Count == 0)
        {
            return;
        }
        var shot = CaptureScreenshotAsTexture();
        try
        {
            foreach (var path in Pending)
            {
                WritePng(shot, path);
            }
        }
        finally
        {
            Pending.Clear();
            EngineObject.DestroyImmediate(shot);
        }
    }
}
