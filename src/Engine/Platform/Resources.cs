namespace Engine;

/// <summary>
/// Built-in resources: files shipped with the player in its "Resources" folder (next to the
/// executable), loaded by name without extension, the way built-in assets are named in the editor.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ""];

    /// <summary>The folder of built-in resources; tests and embedders may point it elsewhere.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// The built-in text resource <paramref name="path"/> ("EventTracking" finds "EventTracking.txt"),
    /// or null when there is none. Names are relative to <see cref="Root"/> and cannot leave it.
    /// </summary>
    public static TextAsset? LoadText(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p is ".." or "."))
        {
            return null;
        }
        foreach (var ext in TextExtensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file))
            {
                try
                {
                    return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }
        return null;
    }
}
