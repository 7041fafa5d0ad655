namespace Cratefall.Backend.Protocol;

/// <summary>The stored type of a document field.</summary>
public enum FieldValueKind
{
    Int64,
    Boolean,
    String,
    Double,
}
