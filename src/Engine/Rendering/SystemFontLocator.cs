using System.Diagnostics;

namespace Engine;

/// <summary>
/// Finds a system font that can show Chinese. Asks fontconfig with fixed arguments (no shell) and accepts a
/// candidate only when it really maps a common Chinese character: a bare ":lang=zh" query can answer a
/// Latin-only font when no font claims that exact language tag.
/// </summary>
public static class SystemFontLocator
{
    /// <summary>The fontconfig queries tried in order, each answering one file path.</summary>
    private static readonly string[][] MatchQueries =
    [
        ["-f", "%{file}", ":lang=zh"],
        ["-f", "%{file}", ":lang=zh-cn"],
        ["-f", "%{file}", ":charset=4e2d"],
    ];

    /// <summary>The characters a candidate must map ("中文").</summary>
    private const string ProbeText = "\u4E2D\u6587";

    private static readonly object PrefetchLock = new();
    private static Task<string?>? _prefetchedChinese;

    /// <summary>
    /// Starts <see cref="FindChineseFont"/> on a worker thread (once until its answer is taken), so the first
    /// label finds the answer ready instead of waiting on the main thread for fontconfig processes and the
    /// font file's check; the program calls it at start, before it knows whether a label will need it.
    /// </summary>
    public static void PrefetchChineseFont()
    {
        lock (PrefetchLock)
        {
            _prefetchedChinese ??= Task.Run(FindChineseFont);
        }
    }

    /// <summary>
    /// The answer of a started <see cref="PrefetchChineseFont"/> (waiting for it if it is still running), taken so
    /// that a later call asks the system afresh; without a prefetch the same as <see cref="FindChineseFont"/>.
    /// </summary>
    internal static string? ChineseFont()
    {
        Task<string?>? prefetched;
        lock (PrefetchLock)
        {
            prefetched = _prefetchedChinese;
            _prefetchedChinese = null;
        }
        return prefetched != null ? prefetched.GetAwaiter().GetResult() : FindChineseFont();
    }

    /// <summary>The path of a CJK-capable font file, or null when the system has none (or no fontconfig).</summary>
    public static string? FindChineseFont()
    {
        foreach (var query in MatchQueries)
        {
            var path = Run("fc-match", query)?.Trim();
            if (IsUsable(path))
            {
                return path;
            }
        }
        var listed = Run("fc-list", ["-f", "%{file}\n", ":lang=zh"]);
        if (listed != null)
        {
            foreach (var line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (IsUsable(line))
                {
                    return line;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The path of a font with emoji and symbols (Symbola, from the fonts-symbola package, first), accepted
    /// only when it maps U+1F600; null when the system has none.
    /// </summary>
    public static string? FindSymbolFont()
    {
        foreach (var query in new[] { new[] { "-f", "%{file}", "Symbola" }, new[] { "-f", "%{file}", ":charset=1f600" } })
        {
            var path = Run("fc-match", query)?.Trim();
            if (MapsAll(path, "\U0001F600"))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>The path of a sans-serif font that maps Latin letters, or null.</summary>
    public static string? FindLatinFont()
    {
        var path = Run("fc-match", ["-f", "%{file}", "sans-serif:lang=en"])?.Trim();
        return MapsAll(path, "Aa") ? path : null;
    }

    /// <summary>True when <paramref name="path"/> names a readable font that maps the probe characters.</summary>
    internal static bool IsUsable(string? path) => MapsAll(path, ProbeText);

    private static bool MapsAll(string? path, string probe)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }
        try
        {
            var face = TrueTypeFace.Parse(File.ReadAllBytes(path));
            for (var i = 0; i < probe.Length; i++)
            {
                if (!face.HasGlyph(TextCodepoints.Next(probe, ref i)))
                {
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? Run(string program, string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info);
            if (p == null)
            {
                return null;
            }
            // The answers are a few lines, far below a pipe's buffer, so waiting before reading cannot deadlock.
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
