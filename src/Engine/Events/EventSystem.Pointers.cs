/*
 * Keeps one record per mouse button or finger and turns changes in its position and pressed state
 * into handler calls. ProcessMouse and ProcessTouches refresh the record, raycast, update the
 * hover and then run Press, Drag and Release, which rely on the position and hit being current.
 * Press stores the objects that the later drag, release and click go to, and Release clears them.
 * Finger records return to a pool when the finger lifts, while mouse records stay in the list
 * until all pointers are released. The hit list and the hover chain are shared scratch lists,
 * refilled for each use.
 */
namespace Engine.Events;

/// <summary>Following each pointer from press to release: hits, enter and exit, press, release, click and drag.</summary>
public sealed partial class EventSystem
{
    /// <summary>
    /// A record is either here, being followed, or in _free, already reset; RemovePointer moves it
    /// across.
    /// </summary>
    private readonly List<PointerEventData> _pointers = new(8);
    private readonly Stack<PointerEventData> _free = new(8);
    private readonly List<SceneObject> _chain = new(16);
    private PointerEventData? _probeData;
    private readonly bool[] _releasedThisFrame = new bool[3];

    /// <summary>
    /// Created on first use and kept out of _pointers, so a UI test at some position does not
    /// disturb a followed pointer.
    /// </summary>
    private PointerEventData _probe => _probeData ??= new PointerEventData(this);

    /// <summary>The record of pointer <paramref name="pointerId"/> while it is followed, else null.</summary>
    public PointerEventData? GetPointerData(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].pointerId == pointerId)
            {
                return _pointers[i];
            }
        }
        return null;
    }

    private PointerEventData GetOrCreatePointer(int pointerId, Vector2 position, out bool created)
    {
        var data = GetPointerData(pointerId);
        created = data is null;
        if (data is null)
        {
            data = _free.Count > 0 ? _free.Pop() : new PointerEventData(this);
            data.Reset();
            data.pointerId = pointerId;
            // Starting at the current position makes the first delta zero instead of a jump from
            // wherever a reused record last was.
            data.position = position;
            _pointers.Add(data);
        }
        return data;
    }

    private void RemovePointer(PointerEventData data)
    {
        _pointers.Remove(data);
        data.Reset();
        _free.Push(data);
    }

    private void ProcessMouse() => ProcessMouse(Input.mousePosition);

    /// <summary>The mouse's frame at <paramref name="mouse"/> with this frame's button edges (also the benchmark's entry).</summary>
    internal void ProcessMouse(Vector2 mouse)
    {
        var left = GetOrCreatePointer(PointerEventData.MouseLeftId, mouse, out _);
        var right = GetOrCreatePointer(PointerEventData.MouseRightId, mouse, out _);
        var middle = GetOrCreatePointer(PointerEventData.MouseMiddleId, mouse, out _);
        // The delta needs the previous position, so it is taken before the position is
        // overwritten.
        left.delta = mouse - left.position;
        left.position = mouse;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = InputButton.Left;
        RaycastAll(left, _results);
        // The list is sorted top first, so only the first hit matters; with no hit a default
        // record takes its place.
        var hit = _results.Count > 0 ? _results[0] : default;
        left.pointerCurrentRaycast = hit;
        // Both copies need the left pointer's new delta, position and hit, so they come after its
        // raycast; one raycast serves all three buttons.
        Follow(right, left, InputButton.Right);
        Follow(middle, left, InputButton.Middle);
        var over = hit.gameObject;

        // Hover follows the left pointer; the other buttons share its hit.
        HandleEnterExit(left, over);

        _releasedThisFrame[0] = _releasedThisFrame[1] = _releasedThisFrame[2] = false;
        var edges = Input.keyEdgeCount;
        for (var i = 0; i < edges; i++)
        {
            var edge = Input.GetKeyEdge(i);
            // The distance from Mouse0 is the button index: 0 left, 1 right, 2 middle. Other keys
            // fall outside 0 to 2 and are skipped.
            var button = edge.key - KeyCode.Mouse0;
            if (button is < 0 or > 2)
            {
                continue;
            }
            var data = button == 0 ? left : button == 1 ? right : middle;
            if (edge.down)
            {
                Press(data, over);
            }
            else if (data.IsPressed)
            {
                // The drag test runs between the press and the first release of the frame.
                if (!_releasedThisFrame[button])
                {
                    Drag(data);
                }
                _releasedThisFrame[button] = true;
                Release(data, over);
            }
        }
        // Buttons still held get their one drag step here. A button released and pressed again in
        // this frame is left out, as its drag step already ran before the release.
        for (var b = 0; b < 3; b++)
        {
            var data = b == 0 ? left : b == 1 ? right : middle;
            if (!_releasedThisFrame[b] && data.IsPressed)
            {
                Drag(data);
            }
        }

        if (left.scrollDelta.sqrMagnitude > 0f && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.scrollHandler);
        }
    }

    private static void Follow(PointerEventData data, PointerEventData left, InputButton button)
    {
        data.delta = left.delta;
        data.position = left.position;
        // Only the left pointer carries the scroll, so the other buttons' events do not report it
        // a second time.
        data.scrollDelta = Vector2.zero;
        data.button = button;
        data.pointerCurrentRaycast = left.pointerCurrentRaycast;
    }

    private void ProcessTouches()
    {
        // Mouse pointers stop while fingers are down; end what they were doing.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            if (_pointers[i].pointerId < 0)
            {
                EndPointer(_pointers[i]);
            }
        }
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetOrCreatePointer(touch.fingerId, touch.position, out _);
            data.button = InputButton.Left;
            // A finger that has just landed has not moved, so its delta is zero even if a record
            // for that id already existed.
            data.delta = touch.phase == TouchPhase.Began ? Vector2.zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.zero;
            RaycastAll(data, _results);
            var hit = _results.Count > 0 ? _results[0] : default;
            data.pointerCurrentRaycast = hit;
            var over = hit.gameObject;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    HandleEnterExit(data, over);
                    Press(data, over);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!data.IsPressed)
                    {
                        // A finger first seen as it lifts: a tap within one frame.
                        HandleEnterExit(data, over);
                        Press(data, over);
                    }
                    if (touch.phase == TouchPhase.Canceled)
                    {
                        // A cancelled touch still gets its pointer-up and end-drag, but no click.
                        data.eligibleForClick = false;
                    }
                    Release(data, over);
                    // The exit calls need the hovered list, so they come before RemovePointer
                    // resets the record.
                    HandleEnterExit(data, null);
                    RemovePointer(data);
                    break;
                default:
                    HandleEnterExit(data, over);
                    if (data.IsPressed)
                    {
                        Drag(data);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Starts a press on the record and decides who receives the rest of it. The down event goes
    /// out before clickCount, pointerPress and pointerDrag are updated, so down handlers still see
    /// their earlier values.
    /// </summary>
    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // When nothing up the hierarchy takes the down event, the nearest click handler becomes
        // the pressed object, so an object that handles only clicks can still be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        // The time runs from press to press. With the default 0.3 seconds, presses on one object
        // at 1.0, 1.2 and 1.6 count 1, 2 and then 1 again, since the last gap is 0.4.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < multiClickTime)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }
        data.clickTime = now;
        data.pointerPress = pressed;
        data.lastPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // A press where no submit handler is found passes null and so clears the selection.
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISubmitHandler>(over));
    }

    /// <summary>
    /// Begins the drag once the pointer has moved far enough, then sends drag events while it
    /// moves. It does nothing when the press found no drag handler or that object has since been
    /// destroyed.
    /// </summary>
    private void Drag(PointerEventData data)
    {
        var target = data.pointerDrag;
        if (target is null || target == null)
        {
            return;
        }
        if (!data.dragging)
        {
            var threshold = (float)pixelDragThreshold;
            // Squared lengths avoid a root. With the default threshold of 10, a move of (6, 8)
            // gives 100, which is not below 100, so the drag begins; (6, 7) gives 85 and does not.
            if (data.useDragThreshold && (data.pressPosition - data.position).sqrMagnitude < threshold * threshold)
            {
                return;
            }
            ExecuteEvents.Execute(target, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        // When the pressed object is also the drag target it keeps its press, so it can still be
        // clicked if released over itself.
        if (data.pointerPress is { } press && !ReferenceEquals(press, target))
        {
            // The drag takes the press away from another object: it is released without a click.
            ExecuteEvents.Execute(press, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving())
        {
            ExecuteEvents.Execute(target, data, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Sends up, then click, then end-drag, and clears the press state only afterwards because the
    /// handlers receive this same record.
    /// </summary>
    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the press and the release to lead to the same click handler; the two hits
        // may be different children of it.
        if (data.eligibleForClick && data.pointerPress is { } press && ReferenceEquals(press, clickHandler))
        {
            ExecuteEvents.Execute(press, data, ExecuteEvents.pointerClickHandler);
        }
        if (data.dragging && data.pointerDrag is { } drag)
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.endDragHandler);
        }
        data.IsPressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    // A pointer that stops being followed (mouse while fingers are down, the event system going away) ends
    // its press without a click and leaves what it hovered.
    private void EndPointer(PointerEventData data)
    {
        if (data.IsPressed)
        {
            data.eligibleForClick = false;
            Release(data, null);
        }
        HandleEnterExit(data, null);
    }

    private void ReleaseAllPointers()
    {
        // Runs backwards because RemovePointer takes the record out of the list being walked.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            EndPointer(_pointers[i]);
            RemovePointer(_pointers[i]);
        }
    }

    /// <summary>
    /// Exit every object the pointer hovered that is not above <paramref name="over"/> (leaf first), then enter
    /// every object from <paramref name="over"/> upwards it did not hover yet. Destroyed objects are skipped.
    /// </summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? over)
    {
        // A destroyed object is treated as nothing hit, so whatever was hovered is exited.
        if (over is not null && over == null)
        {
            over = null;
        }
        // The same top object means the same chain, so nothing is sent. A change of parent under
        // an unmoved hit is therefore not noticed until the hit changes.
        if (ReferenceEquals(data.pointerEnter, over) && (over is null || data.hovered.Count > 0))
        {
            return;
        }
        _chain.Clear();
        // The chain runs from the hit up to its root. Moving from button A to button B under one
        // panel exits A and enters B, while the panel is in both lists and gets neither call.
        for (var t = over?.Transform; t != null; t = t.parent)
        {
            _chain.Add(t.SceneObject);
        }
        var hovered = data.hovered;
        for (var i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (!_chain.Contains(old) && old != null)
            {
                ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExitHandler);
            }
        }
        // Set between the two loops, so exit handlers still see the old object and enter handlers
        // see the new one.
        data.pointerEnter = over;
        for (var i = 0; i < _chain.Count; i++)
        {
            var obj = _chain[i];
            if (!hovered.Contains(obj))
            {
                ExecuteEvents.Execute(obj, data, ExecuteEvents.pointerEnterHandler);
            }
        }
        // Replaced only now because the enter loop compares against the objects hovered before.
        hovered.Clear();
        hovered.AddRange(_chain);
    }
}
