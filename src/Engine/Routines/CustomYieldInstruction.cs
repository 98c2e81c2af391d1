namespace Engine;

/// <summary>
/// A custom wait for frame routines: the routine resumes in the first frame after the yield in which
/// <see cref="keepWaiting"/> is false. Checked once per frame, after the updates.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
