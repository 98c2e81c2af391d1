using System.Globalization;
using Engine;
using Engine.Headless;
using ZU;

namespace UpdateRunner;

/// <summary>
/// A headless content update without the game: the recovery scan over the save directory, then
/// every file of a version list fetched through the download manager's task runner, on an
/// unthrottled frame loop. Used by the interruption tests (which kill it at random moments) and by
/// the download benchmark. Exit codes: 0 every file in place, 1 some failed, 2 bad command line.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: UpdateRunner --url URL --list FILE --save DIR [options]

        Fetches every file named by the version list FILE from URL into DIR, after the recovery scan
        of interrupted downloads in DIR. Files already in DIR count as done.

          --type httpclient|retryable  transfer type of the task runner (default httpclient)
          --max N                      streamed transfers in flight (default 3)
          --rounds N                   rounds of Retry for failed files (default 2)
          --quiet                      no line per finished file
        """;

    public static int Main(string[] args)
    {
        string? url = null, list = null, save = null;
        var type = DownloadType.HttpClient;
        int max = 3, rounds = 2;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"The option {args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--url": url = Next(); break;
                    case "--list": list = Next(); break;
                    case "--save": save = Next(); break;
                    case "--type": type = Next() switch { "retryable" => DownloadType.Retryable, "httpclient" => DownloadType.HttpClient, var t => throw new ArgumentException($"Unknown transfer type \"{t}\".") }; break;
                    case "--max": max = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--quiet": quiet = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option \"{args[i]}\".");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (url == null || list == null || save == null)
        {
            Console.Error.WriteLine("--url, --list and --save are required.");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (VersionList.Load(list) is not { } versions)
        {
            Console.Error.WriteLine($"The version list {list} cannot be read.");
            return 1;
        }
        Application.persistentDataPath = Path.GetFullPath(save);
        Directory.CreateDirectory(save);
        Debug.AttachSinks(Console.Out, null);
        return Run(url, versions, Path.GetFullPath(save), type, max, rounds, quiet);
    }

    private static int Run(string url, VersionList versions, string save, DownloadType type, int max, int rounds, bool quiet)
    {
        // What an interrupted run left behind: complete partial files move into place, the rest go.
        var broken = DownloadManager.CheckSaveFileCrc(save, true);
        Console.WriteLine($"[UpdateRunner] recovery scan: {broken?.Count ?? 0} partial file(s) discarded");

        using var loop = new GameLoop(new HeadlessBackend(320, 240), new GameLoopOptions { HookAssemblies = [] });
        loop.Start();
        var manager = DownloadManager.Instance;
        manager.Init(new SceneObject("AppRoot"));
        manager.SetDownloadType(type);
        manager.AsyncNumMax = max;

        var files = versions.Entries;
        var task = new DownloadTask { resUrl = url, destPath = save.EndsWith('/') ? save : save + "/" };
        task.SetDownloadList(files.Select(f => f.FullName).ToArray(), files.Select(f => f.Size).ToArray());
        task.totalSize = files.Sum(f => f.Size);
        bool? result = null;
        task.onResult = ok => result = ok;
        var reported = 0;
        manager.StartDownload(task);
        for (var round = 0; ; round++)
        {
            while (result == null)
            {
                loop.StepFrame();
                // Files no longer waiting, in flight or failed (one the runner holds for a free transfer slot counts too).
                var finished = files.Count - (task.downLoadList?.Count ?? 0) - (task.downLoadingList?.Count ?? 0) - (task.failList?.Count ?? 0);
                if (!quiet && finished > reported)
                {
                    reported = finished;
                    Console.WriteLine($"[UpdateRunner] done {finished}/{files.Count}");
                }
            }
            if (result == true || round >= rounds)
            {
                break;
            }
            Console.WriteLine($"[UpdateRunner] {task.failList!.Count} file(s) failed; retrying");
            result = null;
            task.Retry();
        }
        var failed = task.failList?.Select(f => f.url).ToList() ?? [];
        manager.Free();
        DownloadManager.Release();
        Console.WriteLine(result == true
            ? $"[UpdateRunner] update complete: {files.Count} file(s) in {save}"
            : $"[UpdateRunner] update incomplete: {failed.Count} file(s) failed: {string.Join(", ", failed)}");
        return result == true ? 0 : 1;
    }
}
