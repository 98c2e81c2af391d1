namespace Host.Tests.Support;

/// <summary>
/// Tests that change process-wide engine state (preferences, the console listeners, application
/// paths) join this collection; it runs alone, after the parallel collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineGlobalsCollection
{
    public const string Name = "Engine globals";
}
