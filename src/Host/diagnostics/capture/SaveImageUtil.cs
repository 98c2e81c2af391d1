using System.Collections;
using Engine;

namespace ZU;

/// <summary>
/// Saves pictures into "ScreenShotImg" in the save directory: a texture at once, or the screen's pixels of
/// a rectangle at the end of the current frame. The callback gets the full path of the written file; a name
/// that is not a plain file name, or a write that fails, is logged and calls nothing.
/// </summary>
public sealed class SaveImageUtil : SingletonComponent<SaveImageUtil>
{
    /// <summary>The folder under the save directory that pictures go to.</summary>
    public const string FolderName = "ScreenShotImg";

    private readonly WaitForEndOfFrame _endOfFrame = new();

    /// <summary>At the end of this frame, read the screen's pixels of <paramref name="rect"/> and save them as <paramref name="fileName"/>. Nothing happens without a sprite.</summary>
    public void SaveImageBySprite(Sprite? sprite, Rect rect, string fileName, Action<string>? callback)
    {
        if (sprite == null)
        {
            return;
        }
        StartRoutine(CaptureAtEndOfFrame(rect, fileName, callback));
    }

    /// <summary>Write <paramref name="texture"/> as PNG to "&lt;save directory&gt;/ScreenShotImg/&lt;fileName&gt;.png" and call <paramref name="callback"/> with that path.</summary>
    public void SaveImage(Texture2D? texture, string? fileName, Action<string>? callback)
    {
        if (texture == null || string.IsNullOrEmpty(fileName))
        {
            return;
        }
        if (NameProblem(fileName) is { } problem)
        {
            Engine.Debug.LogWarning($"[SaveImageUtil] The picture name \"{fileName}\" is refused: {problem}. Use a plain file name without folders.");
            return;
        }
        var folder = Path.Combine(ResourceConfig.SaveDataPath, FolderName);
        var path = folder + "/" + fileName + ".png";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, texture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Engine.Debug.LogWarning($"[SaveImageUtil] The picture could not be written to {path}: {e.Message}");
            return;
        }
        callback?.Invoke(path);
    }

    /// <summary>Why <paramref name="fileName"/> is no plain file name, or null when it is one.</summary>
    internal static string? NameProblem(string fileName)
    {
        if (fileName.Contains('/') || fileName.Contains('\\'))
        {
            return "it contains a folder separator";
        }
        if (fileName.Contains("..", StringComparison.Ordinal))
        {
            return "it contains \"..\"";
        }
        // The strictest set of both families, so a name saved here is valid on every platform the game ships to.
        const string invalid = "<>:\"|?*";
        foreach (var c in fileName)
        {
            if (c < 32 || invalid.Contains(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
            {
                return $"it contains the character U+{(int)c:X4}";
            }
        }
        return null;
    }

    private IEnumerator CaptureAtEndOfFrame(Rect rect, string fileName, Action<string>? callback)
    {
        yield return _endOfFrame;
        var w = (int)rect.width;
        var h = (int)rect.height;
        if (w <= 0 || h <= 0)
        {
            Engine.Debug.LogWarning($"[SaveImageUtil] The rectangle {w}x{h} has no area; nothing is saved.");
            yield break;
        }
        var image = new Texture2D(w, h, TextureFormat.RGB24, false) { Name = fileName };
        try
        {
            var previous = RenderTexture.active;
            RenderTexture.active = null;
            image.ReadPixels(rect, 0, 0);
            RenderTexture.active = previous;
            image.Apply();
            SaveImage(image, fileName, callback);
        }
        finally
        {
            DestroyImmediate(image);
        }
    }
}
