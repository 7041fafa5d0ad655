namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The store could not do its work for a reason of its own (a full disk, an I/O error, a lock held
/// too long): nothing was stored, and the same request may succeed later. Answered with 503.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
