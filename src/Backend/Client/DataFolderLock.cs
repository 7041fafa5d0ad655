namespace Cratefall.Backend.Client;

/// <summary>
/// Marks a data folder as in use by one client. A second client on the same folder (a second game
/// window) still works, but does not keep its pending writes on disk, so the two never overwrite
/// each other's queue file.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "backend-client.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    public bool IsHeld => _stream is not null;

    public static DataFolderLock TryAcquire(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new DataFolderLock(new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
