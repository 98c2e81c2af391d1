using System.Globalization;
using Engine;

namespace ZU;

/// <summary>
/// Keeps a bad update from bricking the client: every boot on saved content is counted in
/// "boot.attempts" in the save directory until the game's main script starts. When two boots in a
/// row on the same saved list never got there (a Lua error, a crash), the next boot marks that
/// release bad: the list is kept as "version.txt.bad" for inspection, its version is recorded in
/// "release.bad", and the packaged content boots. The updater offers a release again only when it
/// is newer than the bad one.
/// </summary>
public static class BootAttempts
{
    /// <summary>The counter file in the save directory: the saved list's SHA-256, then the count.</summary>
    public const string FileName = "boot.attempts";

    /// <summary>The file that holds the version of the last release marked bad.</summary>
    public const string BadReleaseFileName = "release.bad";

    /// <summary>The suffix of a saved list marked bad.</summary>
    public const string BadListSuffix = ".bad";

    /// <summary>Failed boots in a row after which the saved release is marked bad.</summary>
    public const int MaxFailedBoots = 2;

    private static string Path(string name) => ResourceConfig.Join(ResourceConfig.SaveDataPath, name);

    /// <summary>
    /// Called at boot before the saved list is used: counts this boot, or marks the saved release
    /// bad after <see cref="MaxFailedBoots"/> boots that never reached the main script. Answers
    /// whether the saved release was marked bad now.
    /// </summary>
    public static bool Begin()
    {
        var list = Path(VersionList.FileName);
        try
        {
            if (!File.Exists(list)) { File.Delete(Path(FileName)); return false; }
            var bytes = File.ReadAllBytes(list);
            var id = ReleaseManifest.Sha256Hex(bytes);
            var (markedId, count) = Read();
            count = markedId == id ? count : 0;
            if (count >= MaxFailedBoots)
            {
                var version = VersionList.Parse(System.Text.Encoding.UTF8.GetString(bytes)).Version;
                File.Move(list, list + BadListSuffix, true);
                File.WriteAllText(Path(BadReleaseFileName), version + "\n");
                File.Delete(Path(FileName));
                Debug.LogWarning($"[Bootstrap] The saved content {version} failed to boot {count} times in a row; it is marked bad (kept as {list + BadListSuffix}) and the packaged content boots. A newer release will be offered when the server has one.");
                return true;
            }
            File.WriteAllText(Path(FileName), id + "\n" + (count + 1).ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Bootstrap] The boot counter " + Path(FileName) + " could not be kept (" + e.Message + ")");
        }
        return false;
    }

    /// <summary>Called once the game's main script has started: the saved content boots, the count starts again.</summary>
    public static void Succeeded()
    {
        try { File.Delete(Path(FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("[Bootstrap] " + Path(FileName) + " could not be removed (" + e.Message + ")"); }
    }

    /// <summary>Whether <paramref name="version"/> is not newer than the last release marked bad (so the updater does not offer it).</summary>
    public static bool IsBad(string version)
    {
        var file = Path(BadReleaseFileName);
        if (!File.Exists(file)) { return false; }
        string bad;
        try { bad = File.ReadAllText(file).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return bad.Length > 0 && !Bootstrap.IsNewVersion(version, bad, false);
    }

    private static (string Id, int Count) Read()
    {
        var file = Path(FileName);
        if (!File.Exists(file)) { return ("", 0); }
        var lines = File.ReadAllLines(file);
        return lines.Length >= 2 && int.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (lines[0], n) : ("", 0);
    }
}
