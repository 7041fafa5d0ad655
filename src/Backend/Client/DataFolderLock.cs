namespace Cratefall.Backend.Client;

/// <summary>
/// Marks a data folder as in use by one client. A second client on the same folder (a second game
/// window) still works, but does not keep its pending writes on disk, so the two never overwrite
/// each other's queue file.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "backend-client.lock";

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION: what .NET reports for a file another process holds.
    private const int SharingViolation = 32;
    private const int LockViolation = 33;

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, bool inUse)
    {
        _stream = stream;
        IsInUseElsewhere = inUse;
    }

    public bool IsHeld => _stream is not null;

    /// <summary>Another client holds the folder (as opposed to a folder that cannot be written at all).</summary>
    public bool IsInUseElsewhere { get; }

    public static DataFolderLock TryAcquire(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new DataFolderLock(new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false);
        }
        catch (IOException exception) when ((exception.HResult & 0xFFFF) is SharingViolation or LockViolation)
        {
            return new DataFolderLock(null, true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, false);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
