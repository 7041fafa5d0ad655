namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>A signed-in operator's session: who, the key it was opened with, and the token every change must carry.</summary>
internal sealed class ConsoleSession(string operatorName, byte[] keyHash, string changeToken, long openedAt)
{
    public string OperatorName { get; } = operatorName;

    public byte[] KeyHash { get; } = keyHash;

    /// <summary>Sent back with every form and script request that changes something; a page of another site cannot read it.</summary>
    public string ChangeToken { get; } = changeToken;

    public long OpenedAt { get; } = openedAt;

    public long LastSeen { get; set; } = openedAt;
}
