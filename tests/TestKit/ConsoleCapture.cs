using Engine;

namespace TestKit;

/// <summary>Collects the engine console entries written while it is alive.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _entries = new();

    public ConsoleCapture() => Debug.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogType Type)> Entries
    {
        get { lock (_entries) { return _entries.ToArray(); } }
    }

    /// <summary>Entries whose text contains <paramref name="token"/> (other tests may log meanwhile).</summary>
    public IReadOnlyList<(string Text, LogType Type)> With(string token) =>
        Entries.Where(e => e.Text.Contains(token, StringComparison.Ordinal)).ToArray();

    public void Dispose() => Debug.MessageReceived -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_entries) { _entries.Add((condition, type)); }
    }
}
