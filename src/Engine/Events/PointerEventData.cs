namespace Engine.Events;

/// <summary>
/// One pointer (the mouse's buttons or a finger) as the event system follows it from press to release.
/// The event system keeps one record per pointer and reuses released ones, so a handler that wants to
/// keep values must copy them. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Pointer ids of the mouse buttons; fingers use their finger id (0 and up).</summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId { get; set; }

    public InputButton button { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the current press happened.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement of this frame (notches).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Presses in a row on the same object, each within <see cref="EventSystem.multiClickTime"/> of the last.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>A drag is under way.</summary>
    public bool dragging { get; set; }

    /// <summary>The release may still count as a click (a drag handed to another object ends that).</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Whether the drag waits for the drag threshold (a begin-drag handler may switch it off).</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the enter target).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that handled the press (gets the release and the click).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object that handled the previous press.</summary>
    public SceneObject? lastPress { get; internal set; }

    /// <summary>The object hit at the press, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that receives the drag.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The hit under the pointer in this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer at the press.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The camera of the raycaster that found the pressed object (null for overlay UI).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module is { } m ? m.eventCamera : null;

    /// <summary>The camera of the raycaster that found the object under the pointer.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module is { } m ? m.eventCamera : null;

    /// <summary>The objects the pointer is over: the enter target and everything above it.</summary>
    public List<SceneObject> hovered { get; } = new();

    /// <summary>True between the press and the release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override void Reset()
    {
        base.Reset();
        delta = Vector2.zero;
        scrollDelta = Vector2.zero;
        pressPosition = Vector2.zero;
        clickCount = 0;
        clickTime = 0f;
        dragging = false;
        eligibleForClick = false;
        useDragThreshold = true;
        pointerEnter = null;
        pointerPress = null;
        lastPress = null;
        rawPointerPress = null;
        pointerDrag = null;
        pointerCurrentRaycast = default;
        pointerPressRaycast = default;
        hovered.Clear();
        IsPressed = false;
    }

    public override string ToString() => $"pointer {pointerId} at {position} (delta {delta}), press {pointerPress?.Name ?? "none"}, drag {dragging}";
}
