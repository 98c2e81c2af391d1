using Engine;
using Engine.Bundles;

namespace ZU;

/// <summary>
/// Downloaded bundles are repaired, not trusted for ever: a file at its final name in the save
/// directory counts as downloaded, so a saved bundle the reader refuses as damaged (one flipped byte
/// after install) would fail on every start. When that happens the file is moved aside (".bad", kept
/// for inspection) and the saved version list with it (".damaged"), so the packaged content is in
/// force and the next update fetches the file again. During the boot (before the game's main
/// script) the application restarts at once on the packaged content; later the running game goes
/// on with what it has loaded and the next start boots the packaged content.
/// </summary>
public static class SavedBundles
{
    /// <summary>Opens the bundle file <paramref name="file"/>; a saved file refused as damaged is moved aside (see the type). The bundle, or null.</summary>
    public static AssetBundle? Open(string file)
    {
        var ab = AssetBundle.LoadFromFile(file);
        if (ab == null) { Failed(file); }
        return ab;
    }

    /// <summary>
    /// Called after the bundle file <paramref name="file"/> did not open: when it lies in the save
    /// directory and the reader refuses its bytes, it is moved aside with the saved list (see the
    /// type). Answers whether it was. A missing file, or a bundle that is merely open already, is left alone.
    /// </summary>
    public static bool Failed(string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file) || !IsSaved(file)) { return false; }
        string problem;
        try
        {
            BundleFile.Parse(File.ReadAllBytes(file));
            return false;
        }
        catch (BundleFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }

        var aside = file + ReleaseVerifier.SetAsideSuffix;
        string outcome;
        try
        {
            File.Move(file, aside, true);
            SavedFiles.Changed(file);
            SavedFiles.Changed(aside);
            outcome = "it was moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = "it could not be moved aside (" + e.Message + ")";
        }
        var list = ResourceConfig.Join(ResourceConfig.SaveDataPath, VersionList.FileName);
        try
        {
            if (File.Exists(list)) { File.Move(list, list + Bootstrap.DamagedListSuffix, true); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome += "; the saved version list could not be moved aside (" + e.Message + ")";
        }
        var app = App.Instance;
        var restart = !Bootstrap.mainReached && app.appRoot != null && !app._restart;
        Debug.LogWarning("[ResourceManager] The saved bundle " + file + " is damaged (" + problem + "): " + outcome
            + " and the saved version list set aside; "
            + (restart ? "the packaged content boots now" : "the next start boots the packaged content")
            + ", and the next update fetches the file again.");
        if (restart) { app.Restart(); }
        return true;
    }

    private static bool IsSaved(string file)
    {
        var save = ResourceConfig.SaveDataPath;
        if (string.IsNullOrEmpty(save)) { return false; }
        var root = Path.GetFullPath(save).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(file).StartsWith(root, StringComparison.Ordinal);
    }
}
