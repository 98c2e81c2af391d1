namespace Engine;

/// <summary>Resume once <see cref="Seconds"/> of real time (the loop's clock, unaffected by time scale) have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}
