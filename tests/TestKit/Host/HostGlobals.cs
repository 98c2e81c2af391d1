using ZU;

namespace TestKit.Host;

/// <summary>The kit's door to <c>ZU.HostState</c> for projects without access to the host's internals (benchmarks, tools, player tests).</summary>
public static class HostGlobals
{
    /// <summary>Release every host singleton and restore every settable static seam.</summary>
    public static void Reset() => HostState.Reset();
}
