using System.Diagnostics;
using Engine.Networking;

namespace Engine.Tests.Networking;

internal static class Drive
{
    /// <summary>Generous cap on real waiting for loopback I/O; a healthy run never comes near it.</summary>
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    /// <summary>Step until done, blocking on the worker's activity (not on time) between steps.</summary>
    public static WebRequest ToEnd(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.Step())
        {
            request.WaitForActivity(TimeSpan.FromSeconds(1));
            Assert.True(watch.Elapsed < Cap, "the request did not finish within the safety cap");
        }
        return request;
    }

    /// <summary>Step until <paramref name="condition"/> holds (the request may still be running).</summary>
    public static void Until(WebRequest request, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        request.Step();
        while (!condition())
        {
            request.WaitForActivity(TimeSpan.FromSeconds(1));
            request.Step();
            Assert.True(watch.Elapsed < Cap, "the condition did not hold within the safety cap");
        }
    }
}
