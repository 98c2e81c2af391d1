namespace ZU;

/// <summary>A load-time stamp: seconds since start-up and the frame number when a measurement began.</summary>
public sealed class ResProfilingData
{
    public float time;
    public int frameCount;

    public ResProfilingData(float time, int frameCount)
    {
        this.time = time;
        this.frameCount = frameCount;
    }
}
