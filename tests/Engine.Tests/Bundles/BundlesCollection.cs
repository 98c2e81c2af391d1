namespace Engine.Tests.Bundles;

/// <summary>
/// Tests that open bundles join this collection: the engine keeps one process-wide registry of open
/// bundles (a bundle name opens once) and each test ends by unloading every bundle in the process,
/// which would pull bundles from under a test running beside it. (The assembly runs its tests one at
/// a time anyway; the collection keeps the reason next to the tests should that change.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BundlesCollection
{
    public const string Name = "bundles";
}
