using System.Globalization;

namespace ZU;

/// <summary>
/// One entry line of a version list: "path|second|size[|status]", where the path carries the
/// content hash between its last "_" and its last ".".
/// </summary>
public sealed class ResourceInfo
{
    /// <summary>Parse one entry line.</summary>
    /// <exception cref="FormatException">The line has fewer than three fields, a size or status that is not a 32-bit decimal number, or a "_" with no "." after it.</exception>
    public ResourceInfo(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        ofn = file;
        var fields = file.Split('|');
        if (fields.Length < 3)
        {
            throw new FormatException("Version list entry \"" + file + "\" has " + fields.Length + " field(s); at least three (path|field|size) are required.");
        }
        FullName = fields[0];
        var u = FullName.LastIndexOf('_');
        if (u >= 0)
        {
            var d = FullName.LastIndexOf('.');
            if (d < u)
            {
                throw new FormatException("Version list entry path \"" + FullName + "\" has no \".\" after its last \"_\".");
            }
            Hash = FullName.Substring(u + 1, d - u - 1);
            Name = FullName.Replace("_" + Hash, "", StringComparison.Ordinal);
        }
        Size = ParseInt(fields[2], "size", file);
        if (fields.Length > 3)
        {
            status = ParseInt(fields[3], "status", file);
        }
    }

    /// <summary>The entry path without its hash (null when the path holds no "_").</summary>
    public string? Name { get; set; }

    /// <summary>The content hash embedded in the path (null when the path holds no "_").</summary>
    public string? Hash { get; set; }

    /// <summary>The file size in bytes.</summary>
    public int Size { get; set; }

    /// <summary>The entry path as listed.</summary>
    public string FullName { get; set; }

    /// <summary>The optional fourth field; 0 when absent.</summary>
    public int status { get; set; }

    /// <summary>For the game's bookkeeping; the host never sets it.</summary>
    public bool isExist { get; set; }

    /// <summary>The whole line as given.</summary>
    public string ofn { get; set; }

    /// <summary>For the game: the entry of another list paired with this one.</summary>
    public ResourceInfo? OldFile { get; set; }

    /// <summary>The path without the "_hash" before its extension; unchanged when it has no "_" before its last ".".</summary>
    public static string GetNameWithoutHash(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var u = filePath.LastIndexOf('_');
        var d = filePath.LastIndexOf('.');
        if (u < 0 || d < 0 || u >= d)
        {
            return filePath;
        }
        return string.Concat(filePath.AsSpan(0, u), filePath.AsSpan(d));
    }

    /// <summary>True when <see cref="OldFile"/> is set and its hash differs from this entry's.</summary>
    public bool HasDifferentOldFile() => OldFile != null && !string.Equals(OldFile.Hash, Hash, StringComparison.Ordinal);

    /// <summary><see cref="Name"/> + "_" + <see cref="Hash"/>.</summary>
    public override string ToString() => Name + "_" + Hash;

    private static int ParseInt(string field, string what, string line)
    {
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        throw new FormatException("Version list entry \"" + line + "\" has a " + what + " \"" + field + "\" that is not a 32-bit decimal number.");
    }
}
