namespace Engine.Tests.Networking;

/// <summary>A hand-moved seconds source for time-outs.</summary>
internal sealed class ManualSeconds
{
    public double Now { get; set; }

    public Func<double> Source => () => Now;
}
