namespace Engine;

/// <summary>Resume once <see cref="Seconds"/> of scaled game time have passed (see <see cref="Time.timeScale"/>).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
