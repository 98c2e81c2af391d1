namespace ZU;

/// <summary>
/// Joins a base folder and a path named by a version list (outside input from the content
/// server). Rooted or drive-qualified paths, ".." segments and anything that would land outside the
/// base are refused with a warning, and a refused entry counts as absent. Every open, delete, write
/// or run of a list-named file goes through here.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="entryPath"/> under <paramref name="baseDir"/>, or null (with a
    /// warning) when the entry path is not a plain relative path inside the base. A base that is a URL
    /// ("scheme://...", as the packaged data is on Android) gives the URL joined with "/".
    /// </summary>
    public static string? Join(string baseDir, string? entryPath)
    {
        return TryJoin(baseDir, entryPath, out var path) ? path : null;
    }

    /// <summary>Like <see cref="Join"/>, answering whether the entry was accepted.</summary>
    public static bool TryJoin(string baseDir, string? entryPath, out string path)
    {
        ArgumentNullException.ThrowIfNull(baseDir);
        path = "";
        var reason = Check(entryPath);
        if (reason == null && IsUrl(baseDir))
        {
            // A URL is not resolved against the file system; the segment checks above keep the entry
            // inside it, and backslashes would be read as separators by some servers.
            if (!entryPath!.Contains('\\'))
            {
                path = ResourceConfig.Join(baseDir, entryPath);
                return true;
            }
            reason = "it holds a backslash";
        }
        else if (reason == null)
        {
            var root = Path.GetFullPath(baseDir);
            var full = Path.GetFullPath(Path.Combine(root, entryPath!));
            var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                path = full;
                return true;
            }
            reason = "it resolves outside the folder";
        }
        Engine.Debug.LogWarning("[SafePath] Refused the listed path \"" + entryPath + "\" under " + baseDir + ": " + reason + "; the entry counts as absent.");
        return false;
    }

    /// <summary>Whether <paramref name="entryPath"/> is a plain relative path (no root, no drive, no "..").</summary>
    public static bool IsSafeRelative(string? entryPath) => Check(entryPath) == null;

    private static bool IsUrl(string baseDir)
    {
        var scheme = baseDir.IndexOf("://", StringComparison.Ordinal);
        // One letter before ":" is a drive ("C://x" is a path), not a scheme.
        return scheme > 1 && baseDir.AsSpan(0, scheme).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.:") < 0;
    }

    // Null when acceptable, else the reason for refusing.
    private static string? Check(string? entryPath)
    {
        if (string.IsNullOrEmpty(entryPath))
        {
            return "it is empty";
        }
        if (entryPath.Contains('\0'))
        {
            return "it contains a NUL character";
        }
        if (entryPath[0] == '/' || entryPath[0] == '\\' || Path.IsPathRooted(entryPath))
        {
            return "it is rooted";
        }
        // A colon names a drive ("C:x") or an alternate stream on some systems; listed paths never hold one.
        if (entryPath.Contains(':'))
        {
            return "it is drive-qualified";
        }
        // Segment by segment without splitting: every bundle load asks this.
        var rest = entryPath.AsSpan();
        while (true)
        {
            var cut = rest.IndexOfAny('/', '\\');
            if ((cut < 0 ? rest : rest[..cut]) is "..")
            {
                return "it holds a \"..\" segment";
            }
            if (cut < 0)
            {
                return null;
            }
            rest = rest[(cut + 1)..];
        }
    }
}
