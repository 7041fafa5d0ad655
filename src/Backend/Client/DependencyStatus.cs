namespace Cratefall.Backend.Client;

/// <summary>Whether the client can run on this machine.</summary>
public enum DependencyStatus
{
    Available,

    /// <summary>The data folder cannot be created or written, so the credential cannot be kept.</summary>
    DataFolderUnavailable,
}
