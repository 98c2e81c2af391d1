/*
 * Works out one pointer position per call, finds the 2D collider hit there and compares it with
 * the object remembered from the call before. Exit, enter and over go out first, then presses and
 * releases, and a drag only when the call saw neither. _mouseOver, _mouseDown and _fingerWasDown
 * carry the state between calls, so it is meant to run once per frame. Every callback passes
 * through SendMouse, which drops dead targets and contains handler exceptions.
 */
namespace Engine.Events;

/// <summary>
/// The per-collider mouse callbacks: the top 2D collider under the pointer through the main camera (the UI
/// does not hide it), the left button's presses and releases in the order they happened. With fingers down,
/// the first finger acts as the mouse.
/// </summary>
public sealed partial class EventSystem
{
    private SceneObject? _mouseOver;
    private SceneObject? _mouseDown;
    private bool _fingerWasDown;

    private void ProcessColliderMouse()
    {
        var camera = Camera.main;
        Vector2 position;
        var pressed = false;
        var released = false;
        var touching = Input.touchCount > 0;
        if (touching)
        {
            var t = Input.GetTouch(0);
            position = t.position;
            // A finger first seen as it lifts counts as pressed and released together: with
            // _fingerWasDown false and phase Ended both flags are true, so down and up are sent in
            // this one call.
            pressed = t.phase == TouchPhase.Began || (!_fingerWasDown && t.phase is TouchPhase.Ended or TouchPhase.Canceled);
            released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            _fingerWasDown = !released;
        }
        else
        {
            position = Input.mousePosition;
            _fingerWasDown = false;
        }

        SceneObject? over = null;
        if (camera is not null && camera.pixelRect.Contains(position)
            && Physics2DRaycaster.Nearest(camera, position, camera.cullingMask, out var hit))
        {
            over = hit.gameObject;
        }
        // The overloaded == reports a destroyed object as null while the reference is still set;
        // forgetting it here means no exit is sent to it.
        if (_mouseOver is not null && _mouseOver == null)
        {
            _mouseOver = null;
        }
        if (!ReferenceEquals(over, _mouseOver))
        {
            SendMouse(_mouseOver, MouseCall.Exit);
            _mouseOver = over;
            SendMouse(over, MouseCall.Enter);
        }
        SendMouse(over, MouseCall.Over);

        var edges = false;
        if (touching)
        {
            if (pressed)
            {
                MouseDown(over);
                edges = true;
            }
            if (released)
            {
                MouseUp();
                edges = true;
            }
        }
        else
        {
            // Every edge of the frame goes to the same hit, so a press and release within one
            // frame still give a down and then an up.
            var count = Input.keyEdgeCount;
            for (var i = 0; i < count; i++)
            {
                var edge = Input.GetKeyEdge(i);
                if (edge.key != KeyCode.Mouse0)
                {
                    continue;
                }
                edges = true;
                if (edge.down)
                {
                    MouseDown(over);
                }
                else
                {
                    MouseUp();
                }
            }
        }
        // An object pressed earlier gets drag calls even when the pointer has left it or has not
        // moved.
        if (!edges && _mouseDown is not null)
        {
            SendMouse(_mouseDown, MouseCall.Drag);
        }
    }

    private void MouseDown(SceneObject? over)
    {
        _mouseDown = over;
        SendMouse(over, MouseCall.Down);
    }

    private void MouseUp()
    {
        // Up goes to the object that was pressed, whatever lies under the pointer now; the field
        // is cleared before the handlers run.
        var target = _mouseDown;
        _mouseDown = null;
        SendMouse(target, MouseCall.Up);
    }

    private enum MouseCall
    {
        Down,
        Drag,
        Up,
        Enter,
        Exit,
        Over,
    }

    private static void SendMouse(SceneObject? target, MouseCall call)
    {
        if (target is null || target == null || !target.ActiveInHierarchy)
        {
            return;
        }
        var components = target.Components;
        // Count is read anew on each pass because a callback may change the components.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IColliderMouseHandler handler || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }
            try
            {
                switch (call)
                {
                    case MouseCall.Down: handler.OnMouseDown(); break;
                    case MouseCall.Drag: handler.OnMouseDrag(); break;
                    case MouseCall.Up: handler.OnMouseUp(); break;
                    case MouseCall.Enter: handler.OnMouseEnter(); break;
                    case MouseCall.Exit: handler.OnMouseExit(); break;
                    // Over is the default branch, so a new member without its own case would call
                    // OnMouseOver.
                    default: handler.OnMouseOver(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, c);
            }
            // A callback may have destroyed the object, and its remaining components are then
            // skipped.
            if (target == null)
            {
                break;
            }
        }
    }
}
