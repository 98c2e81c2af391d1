namespace Engine.Backend;

/// <summary>
/// For graphics backends: the base of what a graphics device keeps on an engine object (a GPU texture and its
/// upload state, a compiled shader program). The engine stores one per object and never looks inside; the
/// device attaches it on first use (<see cref="BackendTextures.Attach"/>, <see cref="BackendShaders.Attach"/>)
/// and detaches it when it frees the GPU side. Game code has no use for it: there is nothing to construct.
/// </summary>
public abstract class DeviceResource
{
    /// <summary>Only devices derive resources.</summary>
    protected DeviceResource()
    {
    }
}
