using System.Collections;
using System.Globalization;
using System.Text;

namespace ZU;

/// <summary>Helpers shared by the host and the game's Lua code: formatting, post-data parsing, paths, process-wide values and asynchronous file writes.</summary>
public static partial class Utilities
{
    private const string WriteSuffix = ".writing";

    private static string? deviceId;
    private static string? defaultLanguage;
    private static Action<Action?>? exitFunc;

    /// <summary>A size in bytes for people: "0" when negative, else bytes, KB, MB or GB with two decimals.</summary>
    public static string GetFileSize(int filesize)
    {
        if (filesize < 0)
        {
            return "0";
        }
        if (filesize >= 1 << 30)
        {
            return Format("{0:0.00} GB", filesize / (double)(1 << 30));
        }
        if (filesize >= 1 << 20)
        {
            return Format("{0:0.00} MB", filesize / (double)(1 << 20));
        }
        if (filesize < 1024)
        {
            return Format("{0:0.00} bytes", filesize);
        }
        return Format("{0:0.00} KB", filesize / 1024.0);
    }

    /// <summary>A duration in seconds for people (see <see cref="FormatTime(TimeSpan)"/>).</summary>
    public static string FormatTime(float seconds)
    {
        return FormatTime(new TimeSpan((long)(seconds * 10_000_000d)));
    }

    /// <summary>
    /// A duration for people, chosen by the span's components: total hours when the hours component is
    /// above 0, else total minutes when the minutes component is, else total milliseconds when the
    /// seconds component is 0 or less, else total seconds; always two decimals.
    /// </summary>
    public static string FormatTime(TimeSpan span)
    {
        if (span.Hours > 0)
        {
            return Format("{0:0.00}h", span.TotalHours);
        }
        if (span.Minutes > 0)
        {
            return Format("{0:0.00}m", span.TotalMinutes);
        }
        if (span.Seconds <= 0)
        {
            return Format("{0:0.00}ms", span.TotalMilliseconds);
        }
        return Format("{0:0.00}s", span.TotalSeconds);
    }

    /// <summary>
    /// Name/value pairs of a flat post-data text such as {"a":"1","b":"2"}: braces removed, items split
    /// at ",", names and values at ":", double quotes removed. A name that occurs twice throws.
    /// </summary>
    /// <exception cref="ArgumentException">A name occurs twice.</exception>
    public static Dictionary<string, string> GetSplit(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var flat = str.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal);
        foreach (var item in flat.Split(','))
        {
            var parts = item.Split(':');
            if (parts.Length < 2)
            {
                continue;
            }
            // Items of four or more parts are read like those of two or three: the text after the
            // second colon is dropped.
            var name = parts[0].Replace("\"", "", StringComparison.Ordinal);
            var value = parts[1].Replace("\"", "", StringComparison.Ordinal);
            if (!map.TryAdd(name, value))
            {
                throw new ArgumentException("The post data names \"" + name + "\" twice.", nameof(str));
            }
        }
        return map;
    }

    /// <summary>
    /// The resource path in lower case: rooted and "zut/" paths as they are, "assets/..." without its
    /// first folder, anything else under "game/".
    /// </summary>
    public static string NormalizeResPath(string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        var path = resPath.ToLowerInvariant();
        if (Path.IsPathRooted(path))
        {
            return path;
        }
        if (path.StartsWith("assets/", StringComparison.Ordinal))
        {
            return path[(path.IndexOf('/') + 1)..];
        }
        if (path.StartsWith("zut/", StringComparison.Ordinal))
        {
            return path;
        }
        return "game/" + path;
    }

    /// <summary>Set the process-wide device id (the SDK manager does at start).</summary>
    public static void InitDeviceID(string? id) => deviceId = id;

    /// <summary>The device id set by <see cref="InitDeviceID"/>, else the engine's device identifier.</summary>
    public static string GetDeviceID() => deviceId ?? DeviceIdFallback();

    /// <summary>Set the process-wide system language (the SDK manager does at start).</summary>
    public static void InitSystemLanguage(string? language) => defaultLanguage = language;

    /// <summary>The language set by <see cref="InitSystemLanguage"/>, else the name of the system's language.</summary>
    public static string GetSystemLanguage() => defaultLanguage ?? SystemLanguageFallback();

    /// <summary>Set the exit hook (the SDK manager sets its exit operation).</summary>
    public static void InitExitFunc(Action<Action?>? func) => exitFunc = func;

    /// <summary>Call the exit hook with <paramref name="callback"/>; nothing happens when no hook is set.</summary>
    public static void Exit(Action? callback) => exitFunc?.Invoke(callback);

    /// <summary>False when either is absent; true when an element equals <paramref name="obj"/>.</summary>
    public static bool ArrayContains(IEnumerable? array, object? obj)
    {
        if (array == null || obj == null)
        {
            return false;
        }
        foreach (var item in array)
        {
            if (Equals(item, obj))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Run a routine to its end at once, stepping depth-first into every nested routine it yields.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static void WaitItor(IEnumerator? itor) => WaitItor(itor, null);

    /// <summary>
    /// <see cref="WaitItor(IEnumerator)"/>, calling <paramref name="onWait"/> whenever the routine yields
    /// something other than a nested routine (a blocking caller gives other threads their turn there).
    /// </summary>
    public static void WaitItor(IEnumerator? itor, Action? onWait)
    {
        if (itor == null)
        {
            return;
        }
        var stack = new Stack<IEnumerator>();
        stack.Push(itor);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
            else
            {
                onWait?.Invoke();
            }
        }
    }

    /// <summary>
    /// Write <paramref name="content"/> to <paramref name="fn"/> with <paramref name="encoding"/>
    /// without blocking; the callbacks run on the calling (main) thread. The old file is replaced only
    /// once the new content is complete. The task always completes normally; failures are logged and
    /// reported through <paramref name="onError"/>.
    /// </summary>
    public static async Task WriteAsync(string fn, string content, Encoding encoding, Action? onFinish = null, Action<Exception>? onError = null)
    {
        var partial = fn + WriteSuffix;
        try
        {
            PrepareFolder(fn);
            await using (var writer = new StreamWriter(partial, false, encoding))
            {
                await writer.WriteAsync(content);
            }
            File.Move(partial, fn, true);
            SavedFiles.Changed(fn);
        }
        catch (Exception e)
        {
            TryDelete(partial);
            var reason = e switch
            {
                ObjectDisposedException => "  WriteAsync  Failed : {0} , 流编写器已被释放, Error: {1}",
                InvalidOperationException => "  WriteAsync  Failed : {0} , 流编写器正在由其前一次写入操作使用, Error: {1}",
                _ => "  WriteAsync  Failed : {0} , Error: {1}",
            };
            Engine.Debug.LogError(Format(reason, fn, e));
            Invoke(() => onError?.Invoke(e));
            return;
        }
        Invoke(onFinish);
    }

    /// <summary>
    /// Write <paramref name="content"/> to <paramref name="fn"/> without blocking; the callbacks run on
    /// the calling (main) thread. The old file is replaced only once the new content is complete. The
    /// task always completes normally; failures are logged and reported through <paramref name="onError"/>.
    /// </summary>
    public static async Task WriteAsync(string fn, byte[] content, Action? onFinish = null, Action<string, Exception>? onError = null)
    {
        var partial = fn + WriteSuffix;
        try
        {
            PrepareFolder(fn);
            await using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 4096, true))
            {
                stream.Seek(0, SeekOrigin.End);
                await stream.WriteAsync(content);
            }
            File.Move(partial, fn, true);
            SavedFiles.Changed(fn);
        }
        catch (Exception e)
        {
            TryDelete(partial);
            var text = e switch
            {
                NotSupportedException => Format("  WriteAsync  Failed : {0} , 流不支持写入, Error: {1}", fn, e),
                ObjectDisposedException => Format("  WriteAsync  Failed : {0} , 已释放流, Error: {1}", fn, e),
                InvalidOperationException => Format("  WriteAsync  Failed : {0} , 流编写器正在由其前一次写入操作使用, Error: {1}", fn, e),
                _ => Format("  WriteAsync  Failed : {0} , {1} , Error: {2}", fn, e.Message, e),
            };
            Engine.Debug.LogError(text);
            Invoke(() => onError?.Invoke(fn, e));
            return;
        }
        Invoke(onFinish);
    }

    private static void PrepareFolder(string fn)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(fn));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A throwing callback must not turn the completed write into a faulted task.
    private static void Invoke(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
