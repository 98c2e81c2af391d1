using Engine;

namespace Player;

/// <summary>
/// Counts the console's errors while it is alive, keeping the first, so that a run whose boot never
/// reached the game's main script can say why in one line. A boot still loading when the run ends
/// without an error is not a failure.
/// </summary>
internal sealed class BootErrorCounter : IDisposable
{
    private int _count;
    private string? _first;

    public BootErrorCounter() => Debug.MessageReceived += OnMessage;

    /// <summary>The errors and exceptions logged so far.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>The first error, on one line.</summary>
    public string First => _first ?? "";

    public void Dispose() => Debug.MessageReceived -= OnMessage;

    // Some errors put the URL or file on lines of their own; the summary keeps them, on one line.
    private static string OneLine(string text)
    {
        var line = string.Join(" ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).TrimEnd('.');
        return line.Length <= MaxLength ? line : line[..MaxLength] + "...";
    }

    private const int MaxLength = 300;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            Interlocked.CompareExchange(ref _first, OneLine(condition ?? ""), null);
            Interlocked.Increment(ref _count);
        }
    }
}
