namespace Cratefall.Backend.Client;

/// <summary>A file of the data folder could not be read or written; the client goes on with what it holds in memory.</summary>
public sealed class LocalFileErrorEventArgs : EventArgs
{
    public LocalFileErrorEventArgs(string path, Exception error)
    {
        Path = path;
        Error = error;
    }

    /// <summary>The file that could not be read or written.</summary>
    public string Path { get; }

    /// <summary>The folder it lives in, to name to the player.</summary>
    public string Folder => System.IO.Path.GetDirectoryName(Path) ?? Path;

    public Exception Error { get; }
}
