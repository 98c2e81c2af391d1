namespace Engine.Events;

/// <summary>The submit key (Return or keypad Enter) went down while this object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
