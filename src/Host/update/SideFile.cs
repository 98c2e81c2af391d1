using Microsoft.Win32.SafeHandles;

namespace ZU;

/// <summary>
/// Opening a download's side files (".tmp", ".crc") for writing with as few system calls as the
/// runtime allows, since a release of many small files pays them per file: a file that is not there
/// yet is created exclusively (nothing to truncate), one that is (an earlier attempt's, or a link to
/// wherever someone points it) is opened and truncated as a plain create does, and the folder is made
/// only when the open finds it missing, so an existing folder costs nothing.
/// </summary>
internal static class SideFile
{
    /// <summary>An empty file at <paramref name="path"/> open for writing (readers may share it), its folders made as needed.</summary>
    public static SafeFileHandle Create(string path)
    {
        try
        {
            return Open(path);
        }
        catch (DirectoryNotFoundException)
        {
            var dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir))
            {
                throw;
            }
            Directory.CreateDirectory(dir);
            return Open(path);
        }
    }

    /// <summary>Write <paramref name="data"/> as the whole content of a new file at <paramref name="path"/>.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> data)
    {
        using var handle = Create(path);
        RandomAccess.Write(handle, data, 0);
    }

    private static SafeFileHandle Open(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException e) when (e is not DirectoryNotFoundException and not PathTooLongException)
        {
            // Already there: truncate it the ordinary way (an error of that open is the one to report).
            return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
    }
}
