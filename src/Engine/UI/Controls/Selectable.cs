using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Base of the controls: follows the pointer (inside, pressed) and the event system's selection, and shows
/// the resulting state (normal, highlighted, pressed, selected, disabled) by tinting <see cref="targetGraphic"/>
/// with <see cref="colors"/>. A control is interactable when <see cref="interactable"/> is set and no canvas
/// group above it says otherwise; the state is re-evaluated every frame, so a group switched off shows at
/// once. Subclasses hook <see cref="DoStateTransition"/> to show states their own way. A press selects the
/// control (it is a submit handler, which the event system selects on press).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISubmitHandler
{
    /// <summary>How a state is shown.</summary>
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    /// <summary>The states a selectable shows.</summary>
    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool _interactable = true;
    private SelectionState _shown;
    private bool _shownOnce;
    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private float _fadeElapsed;
    private float _fadeDuration;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic tinted by the state (its <see cref="Graphic.tintColor"/>; its own colour stays).</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>Whether the control takes input; false shows it disabled.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    isPointerDown = false;
                }
                EvaluateAndTransitionToSelectionState();
            }
        }
    }

    /// <summary>The pointer is over the control.</summary>
    protected bool isPointerInside { get; set; }

    /// <summary>The left button (or a finger) went down on the control and is not up yet.</summary>
    protected bool isPointerDown { get; set; }

    /// <summary>The state shown now.</summary>
    public SelectionState currentSelectionState => ComputeState();

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The event system's selection is this control.</summary>
    protected bool hasSelection => EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, SceneObject);

    /// <summary>Pressed: the pointer went down on the control and is still over it.</summary>
    protected bool IsPressed() => IsActiveAndEnabled && IsInteractable() && isPointerDown && isPointerInside;

    protected virtual SelectionState ComputeState()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }
        if (isPointerDown && isPointerInside)
        {
            return SelectionState.Pressed;
        }
        if (hasSelection)
        {
            return SelectionState.Selected;
        }
        return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>Show the current state if it changed.</summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var state = ComputeState();
        if (_shownOnce && state == _shown)
        {
            return;
        }
        _shown = state;
        _shownOnce = true;
        DoStateTransition(state, false);
    }

    /// <summary>Show <paramref name="state"/>: the colour tint of the target graphic, faded unless <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null || targetGraphic == null)
        {
            return;
        }
        var block = colors;
        var c = state switch
        {
            SelectionState.Highlighted => block.highlightedColor,
            SelectionState.Pressed => block.pressedColor,
            SelectionState.Selected => block.selectedColor,
            SelectionState.Disabled => block.disabledColor,
            _ => block.normalColor,
        };
        StartColorTween(c * block.colorMultiplier, instant ? 0f : block.fadeDuration);
    }

    private void StartColorTween(Color target, float duration)
    {
        var g = targetGraphic!;
        if (duration <= 0f)
        {
            g.tintColor = target;
            _fadeDuration = 0f;
            return;
        }
        _fadeFrom = g.tintColor;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _shownOnce = true;
        _shown = ComputeState();
        DoStateTransition(_shown, true);
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        _fadeDuration = 0f;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected internal override void Update()
    {
        // The event system selects the submit handler a press lands on; a control that is off refuses it.
        if (hasSelection && !IsInteractable())
        {
            EventSystem.current!.SetSelectedGameObject(null);
        }
        EvaluateAndTransitionToSelectionState();
        if (_fadeDuration > 0f && targetGraphic is { } g && g != null)
        {
            _fadeElapsed += Time.unscaledDeltaTime;
            var t = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
            g.tintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
            if (t >= 1f)
            {
                _fadeDuration = 0f;
            }
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsInteractable())
        {
            return;
        }
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left)
        {
            return;
        }
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Submit (Enter) while selected; the base does nothing.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
    }

    /// <summary>Make this control the event system's selection.</summary>
    public virtual void Select()
    {
        EventSystem.current?.SetSelectedGameObject(SceneObject);
        EvaluateAndTransitionToSelectionState();
    }
}
