namespace Host.Tests.Support;

/// <summary>
/// Tests that touch process-wide state join this collection; it runs alone, after the parallel
/// collections. That state is the engine's world (one per process: every loop resets it), its
/// preferences, console listeners and application paths, the host's singletons and static seams
/// (which <c>ZU.HostState.Reset</c> puts back), and the static logs the Lua side writes into
/// (<c>BootProbe.Log</c>: Lua reaches the host only through static members).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineGlobalsCollection
{
    public const string Name = "Engine globals";
}
