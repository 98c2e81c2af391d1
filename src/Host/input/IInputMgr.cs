namespace ZU;

/// <summary>What the start-up code and the main component need of the input manager.</summary>
public interface IInputMgr
{
    /// <summary>Create and register the input modules.</summary>
    void Init();

    /// <summary>Poll every module once.</summary>
    void Update();

    /// <summary>Stop polling: empty the module list.</summary>
    void Shut();

    /// <summary>A pointer went down.</summary>
    event Action<PointerInputData>? OnPointerDownHandler;

    /// <summary>A pointer moved (drag).</summary>
    event Action<PointerInputData>? OnPointerMoveHandler;

    /// <summary>A pointer went up.</summary>
    event Action<PointerInputData>? OnPointerUpHandler;

    /// <summary>A touch was cancelled by the platform.</summary>
    event Action<PointerInputData>? OnPointerCanceledHandler;

    /// <summary>A zoom step (wheel or pinch); positive zooms in.</summary>
    event Action<float>? OnZoomingHandler;
}
