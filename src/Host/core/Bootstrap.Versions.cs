using System.Globalization;

namespace ZU;

/// <summary>The boot sequence: version comparison and cleaning of the saved content.</summary>
public static partial class Bootstrap
{
    private static readonly char[] VersionTrim = ['\n', '\r', '\t', ' '];

    /// <summary>
    /// Whether <paramref name="ver1"/> is newer than <paramref name="ver2"/>: dot-separated numbers
    /// compared position by position (parts that are not numbers are dropped); equal common parts
    /// mean not newer. <paramref name="equal"/> is accepted and ignored.
    /// </summary>
    public static bool IsNewVersion(string? ver1, string? ver2, bool equal = false)
    {
        var a = Numbers(ver1);
        var b = Numbers(ver2);
        var common = Math.Min(a.Count, b.Count);
        for (var i = 0; i < common; i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i];
            }
        }
        return false;
    }

    /// <summary>
    /// Delete the saved content: every file named by the lines after line 1 of the saved list (taken
    /// from <paramref name="versionFiles"/>, or read from <paramref name="versionFilePath"/> when none
    /// are given), then the saved list itself. Paths that would leave the save directory are refused.
    /// Without a list path the saved list's own path is used.
    /// </summary>
    public static void CleanSaveVer(string? versionFilePath = null, IReadOnlyList<string>? versionFiles = null)
    {
        if (string.IsNullOrEmpty(versionFilePath))
        {
            versionFilePath = ResourceConfig.Join(ResourceConfig.SaveDataPath, VersionList.FileName);
        }
        versionFiles ??= VersionList.ReadLines(versionFilePath);
        if (versionFiles != null)
        {
            var saveDir = ResourceConfig.SaveDataPath;
            for (var i = 1; i < versionFiles.Count; i++)
            {
                var line = versionFiles[i]?.Trim();
                if (string.IsNullOrEmpty(line))
                {
                    continue;
                }
                var bar = line.IndexOf('|');
                var entryPath = bar < 0 ? line : line[..bar];
                var full = SafePath.Join(saveDir, entryPath);
                if (full != null && File.Exists(full))
                {
                    File.Delete(full);
                    SavedFiles.Changed(full);
                }
            }
        }
        if (File.Exists(versionFilePath))
        {
            File.Delete(versionFilePath);
        }
    }

    private static List<int> Numbers(string? version)
    {
        var list = new List<int>();
        foreach (var part in (version ?? "").Trim(VersionTrim).Split('.'))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                list.Add(n);
            }
        }
        return list;
    }
}
