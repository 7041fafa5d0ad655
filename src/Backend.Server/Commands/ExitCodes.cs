namespace Cratefall.Backend.Server.Commands;

/// <summary>Exit codes of the dedicated server and its operator commands.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>It could not be done: the data folder, the database or the address cannot be used; or what was asked for does not exist.</summary>
    public const int Failed = 1;

    /// <summary>The command line or a value was refused; nothing was changed.</summary>
    public const int Refused = 2;
}
