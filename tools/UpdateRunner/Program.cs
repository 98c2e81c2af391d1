/*
 * Parses the command line into locals, loads the version list, and hands over to one of two
 * download paths that both drive the download manager by stepping a headless game loop from the
 * calling thread. Run, the default, first scans the save directory for partial files, then gives
 * the manager a task and repeats it for failed files up to a limit. RunList makes one
 * DownloadByList call, with neither scan nor retry. In both, callbacks set a local variable that
 * ends the frame loop, and that variable decides the exit code. Both free and release the manager
 * before returning, while the loop still exists.
 */
using System.Globalization;
using Engine;
using Engine.Headless;
using ZU;

namespace UpdateRunner;

/// <summary>
/// A headless content update without the game: the recovery scan over the save directory, then
/// every file of a version list fetched through the download manager (its task runner, or a list
/// download), on an unthrottled frame loop. Used by the interruption tests (which kill it at random
/// moments) and by the download benchmark. Exit codes: 0 every file in place, 1 some failed, 2 bad
/// command line.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: UpdateRunner --url URL --list FILE --save DIR [options]

        Fetches every file named by the version list FILE from URL into DIR, after the recovery scan
        of interrupted downloads in DIR. With the task runner, files already in DIR count as done;
        a list download fetches every file again and saves bodies as they come (CRC header included).

          --mode task|list|dynamic     the task runner (default), DownloadByList with --type, or
                                       DownloadByList with the dynamic controller
          --type httpclient|retryable  transfer type (default httpclient)
          --max N                      streamed transfers in flight (default 3)
          --rounds N                   rounds of Retry for failed files (default 2)
          --quiet                      no progress lines ("done N/M" files, "bytes B/T")
        """;

    /// <summary>
    /// Options are read left to right and a repeated one overwrites the earlier value. An option
    /// that cannot be parsed prints the message and usage to standard error and returns 2, while an
    /// unreadable version list returns 1.
    /// </summary>
    public static int Main(string[] args)
    {
        string? url = null, list = null, save = null;
        var type = DownloadType.HttpClient;
        int max = 3, rounds = 2;
        var quiet = false;
        var mode = "task";
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the shared index, so the loop's own increment then skips the value: with
            // "--max 5" at index 0 it returns "5", leaves i at 1, and the next pass starts at 2.
            // When nothing follows, i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"The option {args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--url": url = Next(); break;
                    case "--list": list = Next(); break;
                    case "--save": save = Next(); break;
                    case "--type": type = Next() switch { "retryable" => DownloadType.Retryable, "httpclient" => DownloadType.HttpClient, var t => throw new ArgumentException($"Unknown transfer type \"{t}\".") }; break;
                    // Next has already moved i, so args[i] here is the mode value, in the result
                    // as well as in the message.
                    case "--mode": mode = Next() is "task" or "list" or "dynamic" ? args[i] : throw new ArgumentException($"Unknown mode \"{args[i]}\"."); break;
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
        // The save path is made absolute and the directory created before either path runs, since
        // the recovery scan and the downloads work in it.
        Application.persistentDataPath = Path.GetFullPath(save);
        Directory.CreateDirectory(save);
        Debug.AttachSinks(Console.Out, null);
        // Mode "dynamic" overrides whatever --type gave. The --max and --rounds values reach only
        // the task path.
        return mode == "task"
            ? Run(url, versions, Path.GetFullPath(save), type, max, rounds, quiet)
            : RunList(url, versions, Path.GetFullPath(save), mode == "dynamic" ? DownloadType.Dynamic : type, quiet);
    }

    private static int RunList(string url, VersionList versions, string save, DownloadType type, bool quiet)
    {
        // No configuration script: the dynamic controller keeps its defaults.
        ZutConfig.ScriptRunner = _ => null;
        using var loop = new GameLoop(new HeadlessBackend(320, 240), new GameLoopOptions { HookAssemblies = [] });
        loop.Start();
        var manager = DownloadManager.Instance;
        manager.Init(new SceneObject("AppRoot"));
        var files = versions.Entries;
        var baseUrl = url.EndsWith('/') ? url : url + "/";
        string? error = null;
        var ok = false;
        // Starts below zero so that a first report of 0 bytes is still printed; after that only
        // growth prints a line.
        var reported = -1L;
        var total = files.Sum(f => (long)f.Size);
        // The URL, target path and size arrays are matched by index, so all three must come from
        // the same list in the same order.
        manager.DownloadByList(files.Select(f => baseUrl + f.FullName).ToArray(), files.Select(f => Path.Combine(save, f.FullName)).ToArray(),
            files.Select(f => f.Size).ToArray(), type, () => ok = true, e => error = e, (bytes, _) =>
            {
                if (!quiet && bytes > reported)
                {
                    reported = bytes;
                    Console.WriteLine($"[UpdateRunner] bytes {bytes}/{total}");
                }
            });
        // Runs until a callback has set either ok or error.
        while (!ok && error == null)
        {
            loop.StepFrame();
        }
        manager.Free();
        DownloadManager.Release();
        Console.WriteLine(ok
            ? $"[UpdateRunner] update complete: {files.Count} file(s) in {save}"
            : $"[UpdateRunner] update incomplete: {error}");
        return ok ? 0 : 1;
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
        // Set before StartDownload so that no result can be missed. Null means still running, and
        // false means the pass ended with failures.
        task.onResult = ok => result = ok;
        var reported = 0;
        var reportedBytes = -1;
        manager.StartDownload(task);
        // Round 0 is the first attempt, so --rounds 2 allows up to three passes, and 0 allows just
        // one.
        for (var round = 0; ; round++)
        {
            while (result == null)
            {
                loop.StepFrame();
                // Files no longer waiting, in flight or failed.
                var finished = files.Count - (task.downLoadList?.Count ?? 0) - (task.downLoadingList?.Count ?? 0) - (task.failList?.Count ?? 0);
                // With 10 files, 4 waiting, 3 in flight and 1 failed, finished is 2. A null list
                // counts as empty. The high-water mark keeps lines from repeating across retries.
                if (!quiet && finished > reported)
                {
                    reported = finished;
                    Console.WriteLine($"[UpdateRunner] done {finished}/{files.Count}");
                }
                if (!quiet && task.size > reportedBytes)
                {
                    reportedBytes = task.size;
                    Console.WriteLine($"[UpdateRunner] bytes {reportedBytes}/{task.totalSize}");
                }
            }
            if (result == true || round >= rounds)
            {
                break;
            }
            Console.WriteLine($"[UpdateRunner] {task.failList!.Count} file(s) failed; retrying");
            // Cleared before Retry, because clearing it afterwards could wipe out a result
            // reported during the call and leave the inner loop spinning.
            result = null;
            task.Retry();
        }
        // Copied with ToList before the manager is freed, so the final report does not depend on
        // what the cleanup does to the task's lists.
        var failed = task.failList?.Select(f => f.url).ToList() ?? [];
        manager.Free();
        DownloadManager.Release();
        Console.WriteLine(result == true
            ? $"[UpdateRunner] update complete: {files.Count} file(s) in {save}"
            : $"[UpdateRunner] update incomplete: {failed.Count} file(s) failed: {string.Join(", ", failed)}");
        return result == true ? 0 : 1;
    }
}
