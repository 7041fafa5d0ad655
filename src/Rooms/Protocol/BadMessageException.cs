namespace Cratefall.Rooms.Protocol;

/// <summary>A peer sent something the protocol does not allow; its connection is closed.</summary>
public sealed class BadMessageException : Exception
{
    public BadMessageException() { }

    public BadMessageException(string message) : base(message) { }

    public BadMessageException(string message, Exception inner) : base(message, inner) { }
}
