namespace Engine.Networking;

/// <summary>Writes the body to a file as it arrives. Nothing is kept in memory.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;

    /// <summary>Write the body to <paramref name="path"/> (created or replaced; its folder is created).</summary>
    public DownloadHandlerFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The target file.</summary>
    public string Path { get; }

    /// <summary>Delete the partial file when the transfer fails or is aborted (default true).</summary>
    public bool RemoveFileOnAbort { get; set; } = true;

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    /// <inheritdoc />
    protected internal override void ReceiveData(ReadOnlySpan<byte> data)
    {
        _stream ??= Open();
        _stream.Write(data);
        Written += data.Length;
    }

    /// <inheritdoc />
    protected internal override void CompleteContent()
    {
        // An empty body still leaves an (empty) file.
        _stream ??= Open();
        _stream.Dispose();
        _stream = null;
        base.CompleteContent();
    }

    /// <inheritdoc />
    protected internal override void AbortContent()
    {
        _stream?.Dispose();
        _stream = null;
        if (RemoveFileOnAbort)
        {
            try
            {
                File.Delete(Path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        base.Dispose();
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
    }
}
