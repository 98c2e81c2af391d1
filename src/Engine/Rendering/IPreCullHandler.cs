namespace Engine;

/// <summary>A behaviour on a camera's object that hears, each time the camera draws, that it is about to cull.</summary>
public interface IPreCullHandler
{
    void OnPreCull();
}
