namespace Cratefall.Backend.Server.Storage;

/// <summary>Why a store could not be opened.</summary>
public enum StoreOpenFailure
{
    /// <summary>The folder holds no database and creating one was not asked for.</summary>
    NoDatabase,

    /// <summary>The data folder's path names a file.</summary>
    NotAFolder,

    /// <summary>The database file is not a backend database, or is damaged.</summary>
    NotADatabase,

    /// <summary>The database was written by a newer build.</summary>
    NewerSchema,

    /// <summary>The folder or file cannot be read or written (permissions, I/O, a lock held too long).</summary>
    CannotOpen,
}
