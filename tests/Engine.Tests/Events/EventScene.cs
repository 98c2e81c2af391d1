using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Logs every pointer event it receives as "name.event" into a shared list.</summary>
internal sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISubmitHandler
{
    public List<string> Log = null!;
    public Action? OnDown;

    private void Add(string what) => Log.Add(SceneObject.Name + "." + what);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData)
    {
        Add("down");
        OnDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click" + eventData.clickCount);
    public void OnBeginDrag(PointerEventData eventData) => Add("begin");
    public void OnDrag(PointerEventData eventData) => Add($"drag{eventData.delta.x},{eventData.delta.y}");
    public void OnEndDrag(PointerEventData eventData) => Add("end");
    public void OnScroll(PointerEventData eventData) => Add("scroll");
    public void OnSubmit(BaseEventData eventData) => Add("submit");
}

/// <summary>Refuses every raycast.</summary>
internal sealed class RefuseAll : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
}

/// <summary>
/// An 800x600 headless screen with an event system, an overlay canvas with a graphic raycaster and an
/// orthographic main camera (one world unit = 60 pixels, looking at the origin) with a 2D raycaster.
/// </summary>
internal sealed class EventScene : IDisposable
{
    public EventScene()
    {
        T.Step();
        System = new SceneObject("EventSystem").AddComponent<EventSystem>();
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.orthographicSize = 5f;
        cam.AddComponent<Physics2DRaycaster>();
    }

    public HeadlessLoop T { get; } = new();
    public EventSystem System { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public Camera Camera { get; }
    public List<string> Log { get; } = new();
    public ScriptedInput In => T.Input;

    /// <summary>A graphic at screen rectangle (x, y, w, h) under <paramref name="parent"/> (the canvas by default).</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null, bool log = true)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent((parent ?? CanvasObject).Transform, false);
        var rt = (RectTransform)o.Transform;
        var origin = parent is null ? Vector2.zero : ((RectTransform)parent.Transform).anchoredPosition;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y) - origin;
        rt.sizeDelta = new Vector2(w, h);
        var image = o.AddComponent<Image>();
        if (log)
        {
            o.AddComponent<PointerLog>().Log = Log;
        }
        return image;
    }

    /// <summary>A scene object with a box collider of world size (w, h) at world (x, y).</summary>
    public BoxCollider2D Collider(string name, float x, float y, float w, float h, bool log = true)
    {
        var o = new SceneObject(name);
        o.Transform.position = new Vector3(x, y, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = new Vector2(w, h);
        if (log)
        {
            o.AddComponent<PointerLog>().Log = Log;
        }
        return box;
    }

    /// <summary>Screen pixel of a world point seen by the main camera.</summary>
    public Vector2 Screen(float x, float y) => Camera.WorldToScreenPoint(new Vector3(x, y, 0));

    public void Step(int frames = 1) => T.Step(frames);

    public void Dispose() => T.Dispose();
}
