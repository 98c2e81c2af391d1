namespace TestKit;

/// <summary>
/// Process-wide values a test sets for its own run (engine platform facts such as the device model or
/// the system language), each put back on dispose, the last set first.
/// </summary>
public sealed class Overrides : IDisposable
{
    private readonly Stack<Action> _undo = new();

    /// <summary>Remember the current value read by <paramref name="get"/>, then write <paramref name="value"/>.</summary>
    public Overrides Set<T>(Func<T> get, Action<T> set, T value)
    {
        var old = get();
        _undo.Push(() => set(old));
        set(value);
        return this;
    }

    /// <summary>Remember the current value so that dispose restores it, whatever the test sets meanwhile.</summary>
    public Overrides Keep<T>(Func<T> get, Action<T> set)
    {
        var old = get();
        _undo.Push(() => set(old));
        return this;
    }

    public void Dispose()
    {
        while (_undo.TryPop(out var undo))
        {
            undo();
        }
    }
}
