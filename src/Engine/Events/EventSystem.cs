namespace Engine.Events;

/// <summary>
/// Turns each frame's pointer input into events for the objects under the pointers: enter, exit, press,
/// release, click, begin-drag, drag, end-drag and scroll go to the nearest handler up the hierarchy from the
/// top hit, submit to the selected object. It reads <see cref="Input"/> in its update: the fingers when any
/// touch the screen, else the mouse, replaying the frame's button presses and releases in order so a click
/// inside one frame is not lost. Only the first enabled event system (<see cref="current"/>) runs. Records are
/// reused and lists kept, so steady frames do not allocate.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private readonly List<RaycastResult> _results = new(64);
    private readonly List<RaycastResult> _uiResults = new(16);
    private readonly BaseEventData _baseData;
    private SceneObject? _selected;

    public EventSystem()
    {
        _baseData = new BaseEventData(this);
    }

    /// <summary>The event system that runs, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            foreach (var s in Systems)
            {
                if (s.IsActiveAndEnabled)
                {
                    return s;
                }
            }
            return null;
        }
    }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds (unscaled) within which a press on the same object counts as the next click of a series.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    /// <summary>Whether the per-collider mouse callbacks (<see cref="IColliderMouseHandler"/>) are sent.</summary>
    public bool sendColliderMouseEvents { get; set; } = true;

    /// <summary>The object that receives submit; a press selects the nearest submit handler above the pressed object.</summary>
    public SceneObject? currentSelectedGameObject => _selected is null || _selected == null ? null : _selected;

    public void SetSelectedGameObject(SceneObject? selected) => _selected = selected;

    /// <summary>Every hit under the pointer of <paramref name="eventData"/>, top first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var raycasters = BaseRaycaster.Registered;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                r.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
        RaycastOrder.Sort(raycastResults);
    }

    /// <summary>
    /// Whether a UI graphic that takes raycasts lies under the pointer <paramref name="pointerId"/> right now:
    /// a negative id is the mouse, others are finger ids (false when that finger is not down).
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        Vector2 position;
        if (pointerId < 0)
        {
            position = Input.mousePosition;
        }
        else if (!FindTouch(pointerId, out position))
        {
            return false;
        }
        _probe.position = position;
        _uiResults.Clear();
        var raycasters = BaseRaycaster.Registered;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.isUI && r.IsActiveAndEnabled)
            {
                r.Raycast(_probe, _uiResults);
                if (_uiResults.Count > 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool FindTouch(int fingerId, out Vector2 position)
    {
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == fingerId)
            {
                position = t.position;
                return true;
            }
        }
        position = default;
        return false;
    }

    protected internal override void OnEnable()
    {
        // Event systems of an earlier world are marked destroyed without being disabled: drop them here.
        Systems.RemoveAll(static s => s.IsDestroyed);
        if (!Systems.Contains(this))
        {
            Systems.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        ReleaseAllPointers();
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this))
        {
            return;
        }
        if (Input.touchCount > 0)
        {
            ProcessTouches();
        }
        else
        {
            ProcessMouse();
        }
        ProcessSubmit();
        if (sendColliderMouseEvents)
        {
            ProcessColliderMouse();
        }
    }

    private void ProcessSubmit()
    {
        var target = currentSelectedGameObject;
        if (target is null)
        {
            return;
        }
        var edges = Input.keyEdgeCount;
        for (var i = 0; i < edges; i++)
        {
            var edge = Input.GetKeyEdge(i);
            if (edge.down && edge.key is KeyCode.Return or KeyCode.KeypadEnter)
            {
                _baseData.Reset();
                ExecuteEvents.Execute(target, _baseData, ExecuteEvents.submitHandler);
            }
        }
    }
}
