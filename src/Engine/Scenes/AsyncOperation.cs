namespace Engine;

/// <summary>
/// Work that completes over frames. A routine can yield it to wait for completion; <see cref="completed"/>
/// is raised on the main thread (at once for handlers added after completion).
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 to 1.</summary>
    public float progress { get; protected set; }

    public bool isDone { get; private set; }

    /// <summary>Lower numbers run first among operations waiting in the same frame (informational here).</summary>
    public int priority { get; set; }

    /// <summary>When false, a scene load stops at 0.9 progress until set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    public override bool keepWaiting => !isDone;

    /// <summary>Mark done (progress 1) and raise <see cref="completed"/>.</summary>
    protected void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
