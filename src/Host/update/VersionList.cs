using Engine.Bundles;

namespace ZU;

/// <summary>
/// A parsed version list ("version.txt"): line 1 the resource version, then one entry per line.
/// Reading never throws on the content: malformed entry lines are skipped and counted.
/// </summary>
public sealed class VersionList
{
    /// <summary>The version list's file name.</summary>
    public const string FileName = "version.txt";

    /// <summary>Path prefix of the boot script bundle.</summary>
    internal const string BootstrapPrefix = "game/scripts/bootstrap";

    /// <summary>Path prefix of the launcher bundle.</summary>
    internal const string LauncherPrefix = "game/res/framework/launcher";

    /// <summary>Path prefix of the updater's script bundle.</summary>
    public const string UpdaterPrefix = "game/updater";

    /// <summary>
    /// The largest list accepted (16 MiB, tens of thousands of entries): a bigger one is refused
    /// before it is read, so a server or a disk that pads the list cannot stall every boot.
    /// </summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Path prefix of script bundles.</summary>
    public const string ScriptsPrefix = "game/scripts/";

    private static readonly char[] VersionTrim = ['\n', '\r', '\t', ' '];

    private VersionList(string[] lines)
    {
        Lines = lines;
        Version = lines.Length > 0 ? lines[0].Trim(VersionTrim) : "";
        var entries = new List<ResourceInfo>(Math.Max(0, lines.Length - 1));
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0)
            {
                continue;
            }
            var entry = TryParseEntry(line);
            if (entry == null)
            {
                SkippedLines++;
                continue;
            }
            entries.Add(entry);
        }
        Entries = entries;
    }

    /// <summary>The lines as read (line 1 is the version).</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>Line 1 trimmed of LF, CR, TAB and SPACE; empty for an empty list.</summary>
    public string Version { get; }

    /// <summary>The well-formed entries, in list order.</summary>
    public IReadOnlyList<ResourceInfo> Entries { get; }

    /// <summary>How many non-empty entry lines were malformed and skipped.</summary>
    internal int SkippedLines { get; }

    /// <summary>Parse the text of a list (the packaged read path: the whole text, trimmed). LF, CRLF and CR all end lines.</summary>
    public static VersionList Parse(string? text) => new(SplitLines((text ?? "").Trim()));

    /// <summary>Read a list file (the saved read path); null when the file does not exist.</summary>
    public static VersionList? Load(string path)
    {
        var lines = ReadLines(path);
        return lines == null ? null : new VersionList(lines);
    }

    /// <summary>
    /// Why the list text cannot be used, or null when it can: the first line must be a version
    /// (dot-separated decimal numbers), every other non-blank line a well-formed entry with a plain
    /// relative path and a size of at least 0, and the boot, launcher and updater entries must be
    /// there. A list cut short, padded or with a damaged line is refused whole, never partly used.
    /// </summary>
    public static string? Check(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "it is empty";
        }
        if (text.Length > MaxBytes)
        {
            return "it is larger than " + MaxBytes + " bytes";
        }
        var lines = SplitLines(text);
        if (!IsVersion(lines[0].Trim(VersionTrim)))
        {
            return "its first line \"" + Excerpt(lines[0]) + "\" is not a version";
        }
        string? boot = null, launcher = null, updater = null;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0)
            {
                continue;
            }
            var entry = TryParseEntry(line);
            if (entry == null || entry.Size < 0 || !SafePath.IsSafeRelative(entry.FullName) || entry.FullName.Any(char.IsControl))
            {
                return "line " + (i + 1) + " \"" + Excerpt(line) + "\" is not an entry";
            }
            boot ??= entry.FullName.StartsWith(BootstrapPrefix, StringComparison.Ordinal) ? entry.FullName : null;
            launcher ??= entry.FullName.StartsWith(LauncherPrefix, StringComparison.Ordinal) ? entry.FullName : null;
            updater ??= entry.FullName.StartsWith(UpdaterPrefix, StringComparison.Ordinal) ? entry.FullName : null;
        }
        return boot == null ? "it has no boot script entry (" + BootstrapPrefix + ")"
            : launcher == null ? "it has no launcher entry (" + LauncherPrefix + ")"
            : updater == null ? "it has no updater entry (" + UpdaterPrefix + ")"
            : null;
    }

    /// <summary>
    /// <see cref="Check"/> for a list file: null when it is sound, else why not. A file above
    /// <see cref="MaxBytes"/> is refused without reading it.
    /// </summary>
    public static string? CheckFile(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBytes)
            {
                return "it is larger than " + MaxBytes + " bytes (" + length + ")";
            }
            var bytes = File.ReadAllBytes(path);
            string text;
            try
            {
                text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            }
            catch (System.Text.DecoderFallbackException)
            {
                return "it is not UTF-8 text";
            }
            return Check(text.TrimStart('\uFEFF'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it can not be read (" + e.Message + ")";
        }
    }

    private static bool IsVersion(string s)
    {
        if (s.Length == 0)
        {
            return false;
        }
        foreach (var part in s.Split('.'))
        {
            if (part.Length == 0 || part.Length > 9 || !part.All(char.IsAsciiDigit))
            {
                return false;
            }
        }
        return true;
    }

    // Damaged lines may be long or binary; a log line shows a short, printable start.
    private static string Excerpt(string line)
    {
        var s = new string(line.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return line.Length > 60 ? s + "..." : s;
    }

    /// <summary>The lines of a list file (LF, CRLF and CR line ends), or null when it does not exist.</summary>
    public static string[]? ReadLines(string path)
    {
        return File.Exists(path) ? File.ReadAllLines(path) : null;
    }

    /// <summary>Split a text into lines at LF, CRLF or CR; a final line break adds no empty line.</summary>
    public static string[] SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>The entry of <paramref name="line"/>, or null when the line is malformed.</summary>
    public static ResourceInfo? TryParseEntry(string line)
    {
        try
        {
            return new ResourceInfo(line);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The first entry whose path starts with <paramref name="prefix"/> (case-sensitive), or null.</summary>
    public ResourceInfo? FindFirst(string prefix)
    {
        foreach (var entry in Entries)
        {
            if (entry.FullName.StartsWith(prefix, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>Script bundle entries by key (the path up to its last "_"); a later duplicate key replaces an earlier one.</summary>
    internal Dictionary<string, ResourceInfo> ScriptBundles()
    {
        var map = new Dictionary<string, ResourceInfo>(StringComparer.Ordinal);
        foreach (var entry in Entries)
        {
            if (entry.FullName.StartsWith(ScriptsPrefix, StringComparison.Ordinal))
            {
                map[ScriptBundleKey(entry.FullName)] = entry;
            }
        }
        return map;
    }

    /// <summary>The script bundle key of a path: the path up to its last "_" (the whole path when it has none).</summary>
    public static string ScriptBundleKey(string path)
    {
        var u = path.LastIndexOf('_');
        return u < 0 ? path : path[..u];
    }

    /// <summary>Bundle manifest entries: paths starting with the platform folder name, compared without regard to case; the last is the active one.</summary>
    internal IReadOnlyList<ResourceInfo> Manifests(string targetName)
    {
        return Entries.Where(e => e.FullName.StartsWith(targetName, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>The hotfix entry: the last line, when its name contains "hotfix.bytes"; else null.</summary>
    internal ResourceInfo? Hotfix()
    {
        for (var i = Lines.Count - 1; i >= 1; i--)
        {
            if (Lines[i].Trim().Length == 0)
            {
                continue;
            }
            var entry = TryParseEntry(Lines[i]);
            return entry?.Name != null && entry.Name.Contains(ResourceConfig.HotfixName, StringComparison.Ordinal) ? entry : null;
        }
        return null;
    }

    /// <summary>
    /// Whether a downloaded body carries the 4-byte CRC header: longer than 10 bytes with the bundle
    /// signature at bytes 4 to 10.
    /// </summary>
    public static bool HasCrcHeader(ReadOnlySpan<byte> body)
    {
        return body.Length > 10 && body.Slice(4, 7).SequenceEqual(BundleFormat.SignatureBytes);
    }

    /// <summary>The CRC stored in a header: the first 4 bytes, little-endian.</summary>
    public static uint ReadCrcHeader(ReadOnlySpan<byte> body)
    {
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(body);
    }
}
