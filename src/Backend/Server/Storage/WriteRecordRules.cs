using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// What a write record remembers about its write (its kind, and a 64-bit digest of what it touched,
/// small enough to keep for every write), and the refusal when a write id is reused for another write.
/// </summary>
public static class WriteRecordRules
{
    /// <summary>The status of a write whose id already named a different write.</summary>
    public const int ReusedKeyStatus = 422;

    /// <summary>The digest of what a write touches: the document path, with the field for an increment; nothing for analytics.</summary>
    public static long Target(WriteKind kind, DocumentPath? path = null, string? field = null)
    {
        var text = kind switch
        {
            WriteKind.Merge => path?.Text ?? throw new ArgumentNullException(nameof(path)),
            WriteKind.Increment => (path?.Text ?? throw new ArgumentNullException(nameof(path))) + "#" + field,
            _ => "",
        };
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return BinaryPrimitives.ReadInt64LittleEndian(digest);
    }

    /// <summary>
    /// Throws the refusal when a write id recorded for one write arrives with another. Records from
    /// before kinds were kept (null kind) are taken as matching.
    /// </summary>
    public static void EnsureSameWrite(string writeId, WriteKind? recordedKind, long? recordedTarget, WriteKind kind, long target)
    {
        if (recordedKind is null || (recordedKind == kind && recordedTarget == target))
        {
            return;
        }

        var earlier = recordedKind == kind
            ? Describe(kind) + (kind == WriteKind.Increment ? " of another field or document" : " of another document")
            : Describe(recordedKind.Value);
        throw new RequestRejectedException(
            ReusedKeyStatus,
            $"Idempotency-Key \"{writeId}\" was already used for {earlier}; one key names one write, so a new write needs a new key.");
    }

    private static string Describe(WriteKind kind) => kind switch
    {
        WriteKind.Merge => "a merge",
        WriteKind.Increment => "an increment",
        _ => "an analytics batch",
    };
}
