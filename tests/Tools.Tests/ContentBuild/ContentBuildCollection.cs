namespace Tools.Tests.ContentBuild;

/// <summary>
/// The content build tests run one at a time: a build opens the bundles it writes to check them, the
/// engine keeps one process-wide registry of open bundles (a bundle name opens once), and each test
/// ends by unloading every bundle in the process, which would pull them from under a build running beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentBuildCollection
{
    public const string Name = "content build";
}
