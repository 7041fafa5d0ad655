namespace Cratefall.Backend.Client;

/// <summary>A queued write the backend refused for good (it will not be retried).</summary>
public sealed class WriteFailedEventArgs : EventArgs
{
    public WriteFailedEventArgs(string path, BackendException error)
    {
        Path = path;
        Error = error;
    }

    /// <summary>The document path, or "" for an analytics batch.</summary>
    public string Path { get; }

    public BackendException Error { get; }
}
