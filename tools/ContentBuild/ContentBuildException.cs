namespace ContentBuild;

/// <summary>Bad input: the content project cannot be built as it stands. <see cref="File"/> names the file to fix.</summary>
public sealed class ContentBuildException(string file, string message) : Exception(message)
{
    /// <summary>The project-relative (or given) path of the offending file.</summary>
    public string File { get; } = file;

    public override string ToString() => File + ": " + Message;
}
