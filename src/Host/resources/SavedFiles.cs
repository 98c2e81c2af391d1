using System.IO.Enumeration;

namespace ZU;

/// <summary>
/// Which files the save folder holds, so that locating a bundle (saved copy first, else packaged)
/// is a set lookup instead of one file-system probe per bundle, most of them failing. The folder is
/// listed once, at the first question after the save folder changed or <see cref="Refresh"/> (the
/// resource manager's version-list load); after that the host's writers keep the set true: every
/// place that puts, replaces, moves or deletes a file in the save folder while the game runs (the
/// download manager and the transfers, the release check, the saved-bundle repair, the boot's clean-up,
/// the file and archive writers of <see cref="Utilities"/> and the network manager) reports the
/// path through <see cref="Changed"/>, which looks at that one file again. A path that is not in
/// plain form ("a//b", "./a", separators the platform reads differently) is asked of the disk, and
/// so is a path under a linked folder (the listing does not follow links, so a link loop cannot trap it).
/// Thread-safe: transfers report from their workers.
/// </summary>
public static class SavedFiles
{
    // Names are compared as the platform's usual file system does.
    private static readonly StringComparer NameComparer =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private static readonly Lock Gate = new();
    private static HashSet<string>? _files;
    private static List<string> _linkedFolders = [];
    private static string? _listedFor;
    private static string _root = "";

    /// <summary>Whether the save folder has been listed (and not forgotten since).</summary>
    internal static bool IsListed
    {
        get
        {
            lock (Gate) { return _files != null; }
        }
    }

    /// <summary>Whether the save folder holds the file <paramref name="relativePath"/> (a listed, "/"-separated path).</summary>
    public static bool Contains(string relativePath)
    {
        var save = ResourceConfig.SaveDataPath;
        if (string.IsNullOrEmpty(save) || !IsPlain(relativePath)) { return File.Exists(Path.Join(save, relativePath)); }
        lock (Gate)
        {
            if (_files == null || !string.Equals(_listedFor, save, StringComparison.Ordinal)) { List(save); }
            if (_linkedFolders.Count == 0 || !UnderLinkedFolder(relativePath)) { return _files!.Contains(relativePath); }
        }
        return File.Exists(Path.Join(save, relativePath));
    }

    private static bool UnderLinkedFolder(string relativePath)
    {
        var comparison = NameComparer == StringComparer.Ordinal ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        foreach (var folder in _linkedFolders)
        {
            if (relativePath.Length > folder.Length && relativePath[folder.Length] == '/' && relativePath.StartsWith(folder, comparison)) { return true; }
        }
        return false;
    }

    /// <summary>
    /// Tells that the file <paramref name="path"/> (full, or relative to the working directory) may
    /// have been put, replaced or deleted: it is looked at again. Every writer of the save folder calls
    /// it after it put, moved or deleted a file (for a move: both paths); paths outside the save folder
    /// are ignored.
    /// </summary>
    public static void Changed(string? path)
    {
        lock (Gate)
        {
            // Nothing listed yet: the listing will read the disk anyway.
            if (_files == null) { return; }
        }
        Exists(path);
    }

    /// <summary>
    /// Tells that a file was just moved into place at <paramref name="path"/>: the set gains it without
    /// asking the disk again (the download paths call it once per file).
    /// </summary>
    internal static void Placed(string path)
    {
        lock (Gate)
        {
            if (_files != null && Relative(path) is { } relative) { _files.Add(relative); }
        }
    }

    /// <summary>Asks the disk whether the file <paramref name="path"/> exists (as <see cref="File.Exists"/>) and brings the set in line with the answer.</summary>
    public static bool Exists(string? path)
    {
        if (string.IsNullOrEmpty(path)) { return false; }
        lock (Gate)
        {
            var exists = File.Exists(path);
            if (_files != null && Relative(path) is { } relative)
            {
                if (exists) { _files.Add(relative); }
                else { _files.Remove(relative); }
            }
            return exists;
        }
    }

    /// <summary>Forget the listing; the next question lists the save folder again.</summary>
    public static void Refresh()
    {
        lock (Gate)
        {
            _files = null;
            _listedFor = null;
            _root = "";
            _linkedFolders = [];
        }
    }

    private static void List(string save)
    {
        var root = Path.GetFullPath(save);
        root = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var files = new HashSet<string>(NameComparer);
        var linked = new List<string>();
        if (Directory.Exists(root))
        {
            // Hidden names count (AttributesToSkip 0). Links to folders are noted, not walked.
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            var rootLength = root.Length;
            var walk = new FileSystemEnumerable<(string Path, bool Linked)>(root,
                (ref FileSystemEntry e) => (Slashed(e.ToFullPath()[rootLength..]), e.IsDirectory), options)
            {
                ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory || IsLink(ref e),
                ShouldRecursePredicate = (ref FileSystemEntry e) => !IsLink(ref e),
            };
            foreach (var (relative, isLinkedFolder) in walk)
            {
                if (isLinkedFolder) { linked.Add(relative); }
                else { files.Add(relative); }
            }
        }
        _files = files;
        _linkedFolders = linked;
        _listedFor = save;
        _root = root;
    }

    private static bool IsLink(ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) != 0;

    private static string Slashed(string relative) => Path.DirectorySeparatorChar == '/' ? relative : relative.Replace(Path.DirectorySeparatorChar, '/');

    // The "/"-separated path of a file inside the listed folder, or null.
    private static string? Relative(string path)
    {
        var full = Path.GetFullPath(path);
        var comparison = NameComparer == StringComparer.Ordinal ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (_root.Length == 0 || full.Length <= _root.Length || !full.StartsWith(_root, comparison)) { return null; }
        var relative = full[_root.Length..];
        return Path.DirectorySeparatorChar == '/' ? relative : relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    // True when the path names its file the way the listing spells it: "/"-separated, no empty or "."
    // segment, and on Windows no backslash and no segment ending in a dot or a space (which Windows drops).
    internal static bool IsPlain(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0')) { return false; }
        if (OperatingSystem.IsWindows() && relativePath.Contains('\\')) { return false; }
        var rest = relativePath.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.IsEmpty || segment is "." or "..") { return false; }
            if (OperatingSystem.IsWindows() && segment[^1] is '.' or ' ') { return false; }
            if (slash < 0) { return true; }
            rest = rest[(slash + 1)..];
        }
    }
}
