namespace ZU;

/// <summary>One developer script download in flight, stepped by its owner once per frame.</summary>
internal interface IDevDownload : IDisposable
{
    /// <summary>Advances the download one step; false once it has ended.</summary>
    bool Step();

    /// <summary>The body after a successful end; null after a failure or before the end.</summary>
    byte[]? Result { get; }
}
