namespace Engine.Events;

/// <summary>A pointer was pressed on this object (the nearest handler up from the hit object gets it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
