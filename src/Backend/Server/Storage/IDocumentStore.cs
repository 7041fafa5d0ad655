using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Documents by path. Merges and increments are atomic per document and respect the
/// <see cref="DocumentLimits"/>. With a write id they apply once: a repeat answers the first
/// result, and a write id already used for another write is refused (422, see <see cref="WriteRecordRules"/>).
/// </summary>
public interface IDocumentStore
{
    Task<StoredDocument> ReadAsync(DocumentPath path, CancellationToken cancellationToken);

    /// <summary>Sets exactly the named fields, creating the document when needed.</summary>
    Task MergeAsync(string userId, DocumentPath path, IReadOnlyDictionary<string, FieldValue> fields, string? writeId, CancellationToken cancellationToken);

    /// <summary>Adds <paramref name="delta"/> to an integer field (missing counts as 0) and answers the new value.</summary>
    Task<long> IncrementAsync(string userId, DocumentPath path, string field, long delta, string? writeId, CancellationToken cancellationToken);

    /// <summary>Sets one field outside any player's request (operator use); answers the document's fields as JSON.</summary>
    Task<string> SetFieldAsync(DocumentPath path, string field, FieldValue value, CancellationToken cancellationToken);
}
