namespace Engine;

/// <summary>
/// Rich text after parsing: the visible text (tags removed, bad tags kept as written) and its runs in
/// order, covering the text without gaps. Parsed once per distinct source text; layouts reuse it.
/// </summary>
public sealed class RichTextDocument
{
    internal RichTextDocument(string source, string text, List<RichTextRun> runs, List<string> links)
    {
        Source = source;
        Text = text;
        Runs = runs;
        RunList = runs;
        Links = links;
    }

    /// <summary>The markup as given.</summary>
    public string Source { get; }

    /// <summary>What is shown: the source without its valid tags.</summary>
    public string Text { get; }

    public IReadOnlyList<RichTextRun> Runs { get; }

    internal List<RichTextRun> RunList { get; }

    /// <summary>The identifiers of the link tags, in order of appearance.</summary>
    public IReadOnlyList<string> Links { get; }

    /// <summary>The empty document.</summary>
    public static RichTextDocument Empty { get; } = new("", "", new List<RichTextRun>(), new List<string>());
}
