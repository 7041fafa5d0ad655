namespace Cratefall.Backend.Server.Storage;

/// <summary>The kinds of operator change the audit trail records.</summary>
public static class AuditKinds
{
    /// <summary>A remote configuration value; the target is its key.</summary>
    public const string Config = "config";

    /// <summary>A document field; the target is "path field".</summary>
    public const string Document = "document";

    /// <summary>An operator key made or replaced; the target is the operator's name. No key is ever recorded.</summary>
    public const string OperatorKey = "operator-key";
}
