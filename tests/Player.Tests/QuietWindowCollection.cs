namespace Player.Tests;

/// <summary>
/// Window tests that need no server and no particular timing run here, alone, after the parallel
/// classes: a Player window is heavy, and the launcher tests beside them measure real-time transfers
/// against stepped frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietWindowCollection
{
    public const string Name = "Quiet windows";
}
