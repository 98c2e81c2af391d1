using Base;
using Engine;

namespace ZU;

/// <summary>
/// Turns raw device input into pointer, zoom and key events for the Lua game code. Polls its
/// modules (keyboard, mouse, touch) once per frame and funnels the pointer and zoom events of the
/// mouse and touch modules into one set of events, so the game does not care which device spoke.
/// </summary>
public sealed class InputMgr : Singleton<InputMgr>, IInputMgr
{
    /// <summary>The modules polled by <see cref="Update"/>, in order.</summary>
    public readonly List<InputModule> inputModules = new();

    /// <summary>The keyboard module (no pointer events).</summary>
    public KeyboardInputModule? kbInputModule;

    /// <summary>
    /// The UI hit test: answers whether the pointer (finger id, or -1 for the mouse) is over a UI
    /// element. By default the engine's running event system answers (<see cref="EventSystemHitTest"/>);
    /// without one nothing counts as over the UI. Null switches the question off.
    /// </summary>
    public static Func<int, bool>? UiHitTest { get; set; } = EventSystemHitTest.IsOverUi;

    /// <inheritdoc />
    public event Action<PointerInputData>? OnPointerDownHandler;

    /// <inheritdoc />
    public event Action<PointerInputData>? OnPointerMoveHandler;

    /// <inheritdoc />
    public event Action<PointerInputData>? OnPointerUpHandler;

    /// <inheritdoc />
    public event Action<PointerInputData>? OnPointerCanceledHandler;

    /// <inheritdoc />
    public event Action<float>? OnZoomingHandler;

    /// <summary>Create and register the modules: keyboard, mouse, touch. A second call starts over with fresh modules.</summary>
    public void Init()
    {
        Shut();
        kbInputModule = new KeyboardInputModule();
        inputModules.Add(kbInputModule);
        AddPointerModule(new MouseInputModule());
        AddPointerModule(new TouchInputModule());
    }

    /// <summary>Poll every module in list order. A subscriber's error ends this frame's input step.</summary>
    public void Update()
    {
        for (var i = 0; i < inputModules.Count; i++)
        {
            inputModules[i].HandleInput();
        }
    }

    /// <summary>Empty the module list; nothing is polled any more.</summary>
    public void Shut() => inputModules.Clear();

    /// <summary>Add a key callback (several for one key and state run in registration order).</summary>
    public void RegisterKBInput(KeyCode key, KeyStatus status, Action callback) => kbInputModule?.Register(key, status, callback);

    /// <summary>Remove one registration of a key callback.</summary>
    public void UnRegisterKBInput(KeyCode key, KeyStatus status, Action callback) => kbInputModule?.UnRegister(key, status, callback);

    /// <summary>True when the mouse pointer, or the first touch when there is one, is over a UI element.</summary>
    public static bool IsPointerOverSceneObject()
    {
        var test = UiHitTest;
        if (test == null)
        {
            return false;
        }
        if (test(-1))
        {
            return true;
        }
        return Input.touchCount > 0 && test(Input.GetTouch(0).fingerId);
    }

    /// <summary>True only when exactly one touch exists and it is over a UI element.</summary>
    public bool IsTouchUi()
    {
        var test = UiHitTest;
        return test != null && Input.touchCount == 1 && test(Input.GetTouch(0).fingerId);
    }

    /// <summary>Raise the down event.</summary>
    public void OnPointerDown(PointerInputData data) => OnPointerDownHandler?.Invoke(data);

    /// <summary>Raise the move event.</summary>
    public void OnPointerMove(PointerInputData data) => OnPointerMoveHandler?.Invoke(data);

    /// <summary>Raise the up event.</summary>
    public void OnPointerUp(PointerInputData data) => OnPointerUpHandler?.Invoke(data);

    /// <summary>Raise the cancel event.</summary>
    public void OnPointerCanceled(PointerInputData data) => OnPointerCanceledHandler?.Invoke(data);

    /// <summary>Raise the zoom event.</summary>
    public void OnZooming(float factor) => OnZoomingHandler?.Invoke(factor);

    private void AddPointerModule(InputModule module)
    {
        module.OnPointerDownHandler += OnPointerDown;
        module.OnPointerUpHandler += OnPointerUp;
        module.OnPointerMoveHandler += OnPointerMove;
        module.OnPointerCanceledHandler += OnPointerCanceled;
        module.OnZoomingHandler += OnZooming;
        inputModules.Add(module);
    }
}
