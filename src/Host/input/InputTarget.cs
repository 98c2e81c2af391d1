using Engine;
using Engine.Events;

namespace ZU;

/// <summary>
/// Makes a clickable map object (with a 2D collider the event system's scene raycaster hits) report to Lua.
/// A release counts as a click only when the pointer hardly moved since the press (the summed absolute
/// drag movement stays below about 14 pixels) and at most one finger is down; while pressed, the object's
/// sprite takes <see cref="pressedColor"/> and its skeletal animation turns grey. A press while several fingers are down is ignored entirely.
/// </summary>
public sealed class InputTarget : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    // Squared summed movement below which a release is a click (200 ≈ 14.1 pixels).
    private const float ClickMovementSquared = 200f;

    // The skeleton's colour while pressed.
    private static readonly Color PressedSkeleton = new(0.5f, 0.5f, 0.5f, 1f);

    private bool _tinted;

    /// <summary>Tint the sprite while pressed.</summary>
    public bool colorTint = true;

    /// <summary>The sprite's colour while pressed.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The sprite's colour saved at the press and restored at the release.</summary>
    public Color defaultColor = Color.white;

    /// <summary>The sprite renderer on the same object, taken at creation.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The skeletal animation found on the object or its children at the press, grey while pressed.</summary>
    public SkeletonAnimation? skeletonAnimation;

    /// <summary>Sum of the absolute pointer movements on x and on y since the press.</summary>
    public Vector2 moveAccumulation;

    public event Action<PointerEventData?>? OnPointerClickHandler;
    public event Action<PointerEventData>? OnBeginDragHandler;
    public event Action<PointerEventData>? OnDragHandler;
    public event Action<PointerEventData>? OnEndDragHandler;
    public event Action<PointerEventData>? OnPointDownHandler;
    public event Action<PointerEventData>? OnPointUpHandler;
    public event Action<PointerEventData>? OnPointerEnterHandler;
    public event Action<PointerEventData>? OnPointerExitHandler;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>A press on the object: reset the movement, tell Lua, tint the sprite.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (Input.touchCount > 1)
        {
            return;
        }
        moveAccumulation = Vector2.zero;
        OnPointDownHandler?.Invoke(eventData);
        if (spriteRenderer is { } sr && sr != null && colorTint)
        {
            defaultColor = sr.color;
            sr.color = pressedColor;
            _tinted = true;
        }
        skeletonAnimation = GetComponentInChildren<SkeletonAnimation>();
        if (skeletonAnimation is { } skel && skel != null)
        {
            skel.skeleton.SetColor(PressedSkeleton);
        }
    }

    /// <summary>The release of that press: the click (by the movement rule) before the release event, then the colour back.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        try
        {
            if (OnPointerClickHandler is { } click && moveAccumulation.sqrMagnitude < ClickMovementSquared && Input.touchCount <= 1)
            {
                click(eventData);
            }
            OnPointUpHandler?.Invoke(eventData);
        }
        finally
        {
            // A handler that raised (a Lua error) must not leave the pressed colour behind.
            Restore();
        }
    }

    private void Restore()
    {
        moveAccumulation = Vector2.zero;
        // Only a press that tinted restores: an ignored press must not paint a stale colour back.
        if (_tinted && spriteRenderer is { } sr && sr != null && colorTint)
        {
            sr.color = defaultColor;
        }
        _tinted = false;
        if (skeletonAnimation is { } skel)
        {
            if (skel != null)
            {
                skel.skeleton.SetColor(Color.white);
            }
            skeletonAnimation = null;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragHandler?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        var d = eventData.delta;
        moveAccumulation += new Vector2(MathF.Abs(d.x), MathF.Abs(d.y));
        OnDragHandler?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => OnEndDragHandler?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => OnPointerEnterHandler?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => OnPointerExitHandler?.Invoke(eventData);

    /// <summary>Raise the click event with no event data (for Lua).</summary>
    public void ForceTriggerClick() => OnPointerClickHandler?.Invoke(null);
}
