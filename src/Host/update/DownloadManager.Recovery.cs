using Base;

namespace ZU;

/// <summary>The download manager: the recovery of interrupted downloads and file CRC checks (no network needed).</summary>
public sealed partial class DownloadManager
{
    /// <summary>Side file of a download in progress: the body received so far.</summary>
    public const string TmpSuffix = ".tmp";

    /// <summary>Side file of a download in progress: the 4 CRC header bytes.</summary>
    public const string CrcSuffix = ".crc";

    private const int CrcBlockSize = 64 * 1024;

    /// <summary>
    /// Scan <paramref name="path"/> and its subfolders for ".crc" side files left by a stopped
    /// download: a ".tmp" whose CRC matches is moved to its final name, any other is reported (and
    /// deleted when <paramref name="deleteFile"/> is true). The ".crc" files are removed. Returns the
    /// failed ".tmp" paths, or null when nothing failed or <paramref name="path"/> does not exist.
    /// </summary>
    public static List<string>? CheckSaveFileCrc(string path, bool deleteFile)
    {
        if (!Directory.Exists(path))
        {
            return null;
        }
        var failed = new List<string>();
        try
        {
            // A snapshot: the scan moves and deletes files in the folders it walks.
            foreach (var crcFile in Directory.GetFiles(path, "*" + CrcSuffix, SearchOption.AllDirectories))
            {
                if (!crcFile.EndsWith(CrcSuffix, StringComparison.Ordinal))
                {
                    continue;
                }
                var partial = crcFile[..^CrcSuffix.Length] + TmpSuffix;
                var expected = ReadCrcFile(crcFile);
                if (CheckFileCrc(partial, expected))
                {
                    var final = partial[..^TmpSuffix.Length];
                    if (File.Exists(final))
                    {
                        File.Delete(final);
                    }
                    File.Move(partial, final);
                    SavedFiles.Changed(final);
                }
                else
                {
                    if (deleteFile && File.Exists(partial))
                    {
                        File.Delete(partial);
                    }
                    failed.Add(partial);
                }
                File.Delete(crcFile);
            }
        }
        catch (Exception e)
        {
            LogGlobal.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[DownloadManager] CheckSaveFileCrc error : {0}", e));
        }
        return failed.Count > 0 ? failed : null;
    }

    /// <summary>Check each path against the CRC at the same index; the failing paths, or null when all pass.</summary>
    public static List<string>? CheckSaveFileCrc(IReadOnlyList<string> pathList, IReadOnlyList<uint> crcList)
    {
        ArgumentNullException.ThrowIfNull(pathList);
        ArgumentNullException.ThrowIfNull(crcList);
        List<string>? failed = null;
        for (var i = 0; i < pathList.Count; i++)
        {
            // A path without a CRC to compare against cannot pass.
            if (i >= crcList.Count || !CheckFileCrc(pathList[i], crcList[i]))
            {
                (failed ??= new List<string>()).Add(pathList[i]);
            }
        }
        return failed;
    }

    /// <summary>Whether the file exists and its content CRC (from 0, no inversion) equals <paramref name="crc"/>.</summary>
    public static bool CheckFileCrc(string path, uint crc)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        return FileCrc(path) == crc;
    }

    /// <summary>The content CRC of a whole file (read in blocks, chained from 0).</summary>
    internal static uint FileCrc(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[CrcBlockSize];
        uint value = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            value = Encryption.CalcCrc32(buffer, read, value);
        }
        return value;
    }

    private static uint ReadCrcFile(string crcFile)
    {
        Span<byte> header = stackalloc byte[4];
        using var stream = File.OpenRead(crcFile);
        var total = 0;
        while (total < 4)
        {
            var n = stream.Read(header[total..]);
            if (n == 0)
            {
                throw new InvalidDataException("The side file " + crcFile + " holds " + total + " byte(s); a CRC needs 4.");
            }
            total += n;
        }
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header);
    }
}
