namespace Cratefall.Backend.Server.Storage;

/// <summary>A request the store refuses; the message is meant for the client.</summary>
public sealed class RequestRejectedException : Exception
{
    public RequestRejectedException(int statusCode, string message)
        : base(message)
    {
        StatusCode = statusCode;
    }

    public RequestRejectedException()
    {
    }

    public RequestRejectedException(string message)
        : base(message)
    {
    }

    public RequestRejectedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public int StatusCode { get; } = 400;
}
