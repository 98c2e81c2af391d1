using System.Globalization;

namespace Engine;

/// <summary>One stored crash report: when it happened and what was written.</summary>
public sealed record CrashReport(DateTime Time, string Text, string Path);

/// <summary>
/// The crash-report store: an exception nobody caught writes a crash file ("crash-yyyyMMdd-HHmmss-fff.txt")
/// under "crashes" in the save directory before the process ends; the files are listed newest last.
/// </summary>
public static class CrashReports
{
    private const string Folder = "crashes";
    private static bool _installed;

    public static string Directory => System.IO.Path.Combine(Application.persistentDataPath, Folder);

    /// <summary>Write a crash file for every unhandled exception from now on (once per process).</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Write(ex);
            }
        };
    }

    /// <summary>Store a report of <paramref name="exception"/>; answers the file, or null when it could not be written.</summary>
    public static string? Write(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var now = DateTime.Now;
            var path = System.IO.Path.Combine(Directory, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
            var text = now.ToString("o", CultureInfo.InvariantCulture) + "\n" + exception;
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not write a crash report: " + e.Message);
            return null;
        }
    }

    /// <summary>The stored reports, oldest first; unreadable files are skipped.</summary>
    public static IReadOnlyList<CrashReport> List()
    {
        var list = new List<CrashReport>();
        if (!System.IO.Directory.Exists(Directory))
        {
            return list;
        }
        var files = System.IO.Directory.GetFiles(Directory, "crash-*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                var text = File.ReadAllText(f);
                list.Add(new CrashReport(File.GetLastWriteTime(f), text, f));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Could not read the crash report " + f + ": " + e.Message);
            }
        }
        return list;
    }
}
