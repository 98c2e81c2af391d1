namespace ZU;

/// <summary>
/// Base of the input modules: polled once per frame, raising pointer and zoom events. Raising an
/// event without subscribers does nothing.
/// </summary>
public abstract class InputModule
{
    /// <summary>A pointer went down.</summary>
    public event Action<PointerInputData>? OnPointerDownHandler;

    /// <summary>A pointer went up.</summary>
    public event Action<PointerInputData>? OnPointerUpHandler;

    /// <summary>A pointer moved.</summary>
    public event Action<PointerInputData>? OnPointerMoveHandler;

    /// <summary>A touch was cancelled.</summary>
    public event Action<PointerInputData>? OnPointerCanceledHandler;

    /// <summary>A zoom step.</summary>
    public event Action<float>? OnZoomingHandler;

    /// <summary>Read the platform's input for this frame and raise events.</summary>
    public virtual void HandleInput()
    {
    }

    protected void OnPointerDown(PointerInputData data) => OnPointerDownHandler?.Invoke(data);

    protected void OnPointerMove(PointerInputData data) => OnPointerMoveHandler?.Invoke(data);

    protected void OnPointerUp(PointerInputData data) => OnPointerUpHandler?.Invoke(data);

    protected void OnPointerMoveCanceled(PointerInputData data) => OnPointerCanceledHandler?.Invoke(data);

    protected void OnZooming(float factor) => OnZoomingHandler?.Invoke(factor);
}
