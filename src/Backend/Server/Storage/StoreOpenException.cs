namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The store cannot be opened: no database where one was expected, a folder that is a file, a file
/// that is not a backend database, a schema newer than this build. The message is one line for an
/// operator and names what to check.
/// </summary>
public sealed class StoreOpenException : Exception
{
    public StoreOpenException()
    {
    }

    public StoreOpenException(string message)
        : base(message)
    {
    }

    public StoreOpenException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public StoreOpenException(StoreOpenFailure failure, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Failure = failure;
    }

    public StoreOpenFailure Failure { get; } = StoreOpenFailure.CannotOpen;
}
