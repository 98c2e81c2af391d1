namespace Engine;

/// <summary>The loop's source of real time. Injected so tests move time by hand instead of waiting.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double Now { get; }
}
