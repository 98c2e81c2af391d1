using Engine;

namespace ZU;

/// <summary>
/// Left-button press, drag and release and the scroll wheel. A drag starts once the pointer has
/// moved further than a threshold proportional to the screen height from where it went down;
/// from then on a move is raised every frame until release. Does nothing while touches exist.
/// </summary>
public sealed class MouseInputModule : InputModule
{
    /// <summary>The button index polled.</summary>
    public const int LeftButton = 0;

    /// <summary>The resting value of the remembered positions.</summary>
    public static readonly Vector3 InvalidPosition = new(float.NaN, float.NaN, float.NaN);

    /// <summary>The one pointer record reused for every event.</summary>
    public readonly PointerInputData tmpInputData = new();

    /// <summary>The left button is held.</summary>
    public bool isLeftButtonPressed;

    /// <summary>The current press has become a drag.</summary>
    public bool isDrag;

    /// <summary>Pointer position of the previous frame.</summary>
    public Vector3 lastFramePosition = InvalidPosition;

    /// <summary>Pointer position at the press.</summary>
    public Vector3 downFramePosition = InvalidPosition;

    /// <summary>The drag threshold in pixels for a screen height: height × 5 / 750, truncated.</summary>
    public static float DragThreshold(int screenHeight) => screenHeight * 5 / 750;

    /// <inheritdoc />
    public override void HandleInput()
    {
        if (Input.touchCount > 0)
        {
            return;
        }
        var mouse = Input.mousePosition;
        // The frame's presses and releases in the order they happened, so a click inside one frame
        // raises down then up, and several clicks inside one frame stay several clicks.
        var dragTested = false;
        var edges = Input.keyEdgeCount;
        for (var i = 0; i < edges; i++)
        {
            var edge = Input.GetKeyEdge(i);
            if (edge.key != KeyCode.Mouse0 + LeftButton)
            {
                continue;
            }
            if (edge.down)
            {
                Press(mouse);
            }
            else
            {
                // The drag test runs between the press and the release, once a frame.
                if (!dragTested)
                {
                    Drag(mouse);
                    dragTested = true;
                }
                Release(mouse);
            }
        }
        if (!dragTested)
        {
            Drag(mouse);
        }

        // The platform's "Mouse ScrollWheel" axis, as it is (0.1 per wheel notch).
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (!Mathf.Approximately(wheel, 0f))
        {
            OnZooming(wheel);
        }
    }

    private void Press(Vector3 mouse)
    {
        tmpInputData.Reset();
        tmpInputData.position = new Vector2(mouse.x, mouse.y);
        OnPointerDown(tmpInputData);
        isLeftButtonPressed = true;
        lastFramePosition = mouse;
        downFramePosition = mouse;
    }

    private void Drag(Vector3 mouse)
    {
        // With no press the positions are NaN and the distance test is false.
        if (!isDrag)
        {
            isDrag = Vector3.Distance(downFramePosition, mouse) > DragThreshold(Screen.height);
        }
        if (isDrag && isLeftButtonPressed)
        {
            tmpInputData.Reset();
            tmpInputData.position = new Vector2(mouse.x, mouse.y);
            tmpInputData.delta = new Vector2(mouse.x - lastFramePosition.x, mouse.y - lastFramePosition.y);
            OnPointerMove(tmpInputData);
        }
        lastFramePosition = mouse;
    }

    private void Release(Vector3 mouse)
    {
        isDrag = false;
        tmpInputData.Reset();
        tmpInputData.position = new Vector2(mouse.x, mouse.y);
        OnPointerUp(tmpInputData);
        isLeftButtonPressed = false;
        lastFramePosition = InvalidPosition;
        downFramePosition = InvalidPosition;
    }
}
