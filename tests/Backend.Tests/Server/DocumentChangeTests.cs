/*
 * Compares DocumentChanges with a simple reference, without a server or database. Merge and
 * Increment each return a function from a stored document to the changed one; the tests apply it
 * to a random document and compare its text with what Reference produces for the same change. The
 * remaining tests feed in documents that can't take the change and check the status and message of
 * the refusal.
 */
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Tests.Server;

/// <summary>
/// The stores' document changes rewrite stored JSON token by token; they must give exactly the
/// text of parsing the fields, changing the map and writing it again.
/// </summary>
public sealed class DocumentChangeTests
{
    /// <summary>
    /// Wide enough that no random document reaches a cap: they hold at most 71 different names, and
    /// a merge adds at most 5.
    /// </summary>
    private static readonly DocumentLimits Roomy = new(MaxFields: 1000, MaxBytes: 1 << 20, MaxDocumentsPerUser: 64);

    /// <summary>
    /// Picked for where a rewrite of the text could go wrong: the ends of the 64-bit range,
    /// characters that need escaping, text outside ASCII, a control character, and 1.0, which must
    /// not turn into the integer 1.
    /// </summary>
    private static readonly FieldValue[] Samples =
    [
        0L, -1L, long.MaxValue, long.MinValue, 345L, true, false, "", "plain", "quote \" and back\\slash", "줄\n바꿈 탭\t", "emoji 🎮 <&>'", "\u0001",
        1.0, -0.5, 1e300, 2.5e-8, 123456789.125,
    ];

    /// <summary>
    /// Fixed seeds, so a failing case can be repeated by its number.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 40)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_merge_writes_what_parsing_and_writing_the_whole_map_writes(int seed)
    {
        var random = new Random(seed);
        var stored = RandomDocument(random);
        var merge = new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        var existing = stored.Exists ? FieldJson.FromJson(stored.FieldsJson).Keys.ToArray() : [];
        // The upper bound is exclusive, so there are 1 to 5 draws; a name drawn twice keeps its
        // last value.
        for (var i = random.Next(1, 6); i > 0; i--)
        {
            // About half the draws overwrite an existing field. The others start with "n", which
            // no random document uses, so they append one.
            var name = existing.Length > 0 && random.Next(2) == 0 ? existing[random.Next(existing.Length)] : "n" + random.Next(100);
            merge[name] = Samples[random.Next(Samples.Length)];
        }

        var expected = Reference(stored, fields =>
        {
            foreach (var (name, value) in merge)
            {
                fields[name] = value;
            }
        });

        Assert.Equal(expected, DocumentChanges.Merge(merge, Roomy)(stored).FieldsJson);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void An_increment_writes_what_parsing_and_writing_the_whole_map_writes(int seed)
    {
        var random = new Random(seed);
        // Integers only, because an increment refuses any other kind of value.
        var stored = RandomDocument(random, integersOnly: true);
        var existing = stored.Exists ? FieldJson.FromJson(stored.FieldsJson).Keys.ToArray() : [];
        // Two times in three an existing field is chosen. Otherwise it is "Exp", which may be
        // missing and then counts as 0.
        var field = existing.Length > 0 && random.Next(3) > 0 ? existing[random.Next(existing.Length)] : "Exp";
        var delta = random.Next(-1000, 1000);
        long total = delta;
        // Sets `total` as a side effect, and Reference runs the lambda at once, so the value is
        // ready for the check of Result. A stored 7 with delta -10 gives -3 in both places.
        var expected = Reference(stored, fields => fields[field] = total = (fields.TryGetValue(field, out var v) ? v.AsInt64() : 0) + delta);

        var changed = DocumentChanges.Increment(field, delta, Roomy)(stored);

        Assert.Equal(expected, changed.FieldsJson);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), changed.Result);
    }

    /// <summary>
    /// 2.0 is refused although it is a whole number, because the stored type decides. The last row
    /// holds the largest 64-bit integer, where adding 1 overflows.
    /// </summary>
    [Theory]
    [InlineData("{\"Exp\":\"many\"}", "holds a String value")]
    [InlineData("{\"Exp\":true}", "holds a Boolean value")]
    [InlineData("{\"Exp\":2.0}", "holds a Double value")]
    [InlineData("{\"Exp\":9223372036854775807}", "would overflow")]
    public void An_increment_of_a_field_that_cannot_take_it_is_refused_with_409(string fields, string why)
    {
        var refusal = Assert.Throws<RequestRejectedException>(() => DocumentChanges.Increment("Exp", 1, Roomy)(new StoredDocument(true, fields)));

        Assert.Equal(409, refusal.StatusCode);
        Assert.Contains(why, refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks just one cap. The first would hold 3 fields in only 19 bytes; the second
    /// keeps its single field, but 40 digits plus 8 characters of JSON around them make 48 bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":2}", "{\"c\":3}", "at most 2 fields; this write would make 3")]
    [InlineData("{\"a\":1}", "{\"a\":\"0123456789012345678901234567890123456789\"}", "at most 40 bytes; this write would make 48")]
    public void A_change_beyond_the_caps_is_refused_with_413_naming_the_cap(string stored, string merge, string message)
    {
        var limits = new DocumentLimits(MaxFields: 2, MaxBytes: 40, MaxDocumentsPerUser: 64);
        using var json = System.Text.Json.JsonDocument.Parse(merge);

        var refusal = Assert.Throws<RequestRejectedException>(() => DocumentChanges.Merge(FieldJson.ReadFields(json.RootElement), limits)(new StoredDocument(true, stored)));

        Assert.Equal(413, refusal.StatusCode);
        Assert.Contains(message, refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The slow but plain way: parse all fields, change the map, write it out again. A document
    /// that doesn't exist starts from an empty map.
    /// </summary>
    private static string Reference(StoredDocument stored, Action<Dictionary<string, FieldValue>> change)
    {
        var fields = stored.Exists ? FieldJson.FromJson(stored.FieldsJson) : new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        change(fields);
        return FieldJson.ToJson(fields);
    }

    private static StoredDocument RandomDocument(Random random, bool integersOnly = false)
    {
        // About one document in six doesn't exist, which covers changes that have to create it.
        if (random.Next(6) == 0)
        {
            return new StoredDocument(false, "{}");
        }

        var fields = new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        // Up to 79 draws from "Exp" and the names 0 to 69. Repeats overwrite each other, so the
        // document usually has fewer fields than draws, and none at all after zero draws.
        for (var i = random.Next(0, 80); i > 0; i--)
        {
            fields[random.Next(3) == 0 ? "Exp" : random.Next(70).ToString(System.Globalization.CultureInfo.InvariantCulture)] = integersOnly
                ? (FieldValue)(long)random.Next(-100_000, 100_000)
                : Samples[random.Next(Samples.Length)];
        }

        return new StoredDocument(true, FieldJson.ToJson(fields));
    }
}
