using Engine.Events;

namespace Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> on a click (press and release on it) and on submit.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            Press();
        }
    }

    public override void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Raise the click when the button is live and interactable.</summary>
    protected virtual void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
