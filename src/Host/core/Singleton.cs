namespace ZU;

/// <summary>
/// A lazily created process-wide object. <see cref="Release"/> disposes it and empties the slot, so the
/// next <see cref="Instance"/> request builds a fresh one. Main thread only.
/// </summary>
public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
{
    protected static T? _Instance;

    /// <summary>Set once by <see cref="Dispose(bool)"/>; never cleared.</summary>
    protected bool _Disposed;

    /// <summary>The one instance, created with the parameterless constructor on first request.</summary>
    public static T Instance => _Instance ??= new T();

    /// <summary>Whether an instance exists now (asking does not create one).</summary>
    public static bool HasInstance => _Instance != null;

    /// <summary>Whether this object has been disposed.</summary>
    public bool IsDisposed => _Disposed;

    ~Singleton()
    {
        Dispose(false);
    }

    /// <summary>Dispose this object; the finaliser then need not run.</summary>
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Dispose this object and empty the instance slot; nothing happens when no instance exists.</summary>
    public virtual void Release()
    {
        if (_Instance == null)
        {
            return;
        }
        Dispose();
        _Instance = null;
    }

    /// <summary>Release resources; overrides release their own references first, then call the base.</summary>
    protected virtual void Dispose(bool disposing)
    {
        _Disposed = true;
    }
}
