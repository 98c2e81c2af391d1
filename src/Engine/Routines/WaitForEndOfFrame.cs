namespace Engine;

/// <summary>Resume after the frame is rendered, before it is presented (screenshots read pixels here).</summary>
public sealed class WaitForEndOfFrame
{
}
