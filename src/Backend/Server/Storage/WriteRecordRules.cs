using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Storage;

/// <summary>What a write record remembers about its write, and the refusal when a write id is reused for another one.</summary>
public static class WriteRecordRules
{
    /// <summary>The status of a write whose id already named a different write.</summary>
    public const int ReusedKeyStatus = 422;

    public static string KindText(WriteKind kind) => kind switch
    {
        WriteKind.Merge => "merge",
        WriteKind.Increment => "increment",
        _ => "analytics",
    };

    /// <summary>What the write touches: the document path, with the field for an increment; empty for analytics.</summary>
    public static string Target(WriteKind kind, DocumentPath? path = null, string? field = null) => kind switch
    {
        WriteKind.Merge => path?.Text ?? throw new ArgumentNullException(nameof(path)),
        WriteKind.Increment => (path?.Text ?? throw new ArgumentNullException(nameof(path))) + "#" + field,
        _ => "",
    };

    /// <summary>
    /// Throws the refusal when a write id recorded for one write arrives with another. Records from
    /// before kinds were kept (null kind) are taken as matching.
    /// </summary>
    public static void EnsureSameWrite(string writeId, string? recordedKind, string? recordedTarget, WriteKind kind, string target)
    {
        if (recordedKind is null || (recordedKind == KindText(kind) && recordedTarget == target))
        {
            return;
        }

        throw new RequestRejectedException(
            ReusedKeyStatus,
            $"Idempotency-Key \"{writeId}\" was already used for {Describe(recordedKind, recordedTarget)}; one key names one write, so a new write needs a new key.");
    }

    private static string Describe(string kind, string? target)
    {
        if (string.IsNullOrEmpty(target))
        {
            return "an " + kind + " batch";
        }

        var hash = target.LastIndexOf('#');
        return kind == "increment" && hash > 0
            ? $"an increment of \"{target[(hash + 1)..]}\" in {target[..hash]}"
            : $"a {kind} of {target}";
    }
}
