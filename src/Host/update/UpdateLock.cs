namespace ZU;

/// <summary>
/// Keeps two clients on one save directory from updating it at once: an exclusive lock on the file
/// "update.lock" there, held until <see cref="Release"/>. The operating system drops it when the
/// process ends, so a client that was killed mid-update does not block the next one.
/// </summary>
public sealed class UpdateLock
{
    /// <summary>The lock file's name in the save directory.</summary>
    public const string FileName = "update.lock";

    private FileStream? _file;

    private UpdateLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>Whether this object still holds the lock.</summary>
    public bool IsHeld => _file != null;

    /// <summary>Take the lock of <paramref name="directory"/>; null when another client holds it or the file cannot be opened.</summary>
    public static UpdateLock? TryAcquire(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            // FileShare.None is an exclusive lock that a second opener (another process too) is refused.
            var file = new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new UpdateLock(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Give the lock up (the file stays; its presence means nothing).</summary>
    public void Release()
    {
        _file?.Dispose();
        _file = null;
    }
}
