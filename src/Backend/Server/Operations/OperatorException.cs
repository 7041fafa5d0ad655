namespace Cratefall.Backend.Server.Operations;

/// <summary>An operator action refused because of its input; the message is one line that says what to change.</summary>
public sealed class OperatorException : Exception
{
    public OperatorException()
    {
    }

    public OperatorException(string message)
        : base(message)
    {
    }

    public OperatorException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
