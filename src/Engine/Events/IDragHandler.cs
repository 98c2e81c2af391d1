namespace Engine.Events;

/// <summary>The pointer of a drag begun on this object moved.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
