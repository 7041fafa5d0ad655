namespace Cratefall.Backend.Client;

/// <summary>
/// A backend call that did not succeed. <see cref="IsTransient"/> is true when retrying later may
/// succeed (unreachable, timed out, server error, rate limited); the message is the server's own
/// where it sent one.
/// </summary>
public sealed class BackendException : Exception
{
    public BackendException(string message, int? statusCode, bool isTransient, Exception? innerException = null)
        : base(message, innerException)
    {
        StatusCode = statusCode;
        IsTransient = isTransient;
    }

    public BackendException()
    {
    }

    public BackendException(string message)
        : base(message)
    {
    }

    public BackendException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The HTTP status, or null when no answer came.</summary>
    public int? StatusCode { get; }

    public bool IsTransient { get; }
}
