using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// What merges, increments and operator edits do to a document's stored fields, and the caps the
/// result must keep, shared by every store so that they change documents alike and refuse the same
/// writes with the same words. A change throws <see cref="RequestRejectedException"/> for a write
/// the document cannot take.
/// </summary>
/// <remarks>
/// Stored fields are JSON written by <see cref="FieldJson.ToJson"/>. A change copies the fields it
/// does not touch token by token and writes only the named ones (in place, or appended in the order
/// given), which gives the same text as parsing, changing and writing the whole map, without
/// building it: this runs for every write, and a skin document holds some seventy fields.
/// </remarks>
public static class DocumentChanges
{
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_output;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>Sets exactly the named fields.</summary>
    public static DocumentChange Merge(IReadOnlyDictionary<string, FieldValue> fields, DocumentLimits limits)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(limits);
        var names = fields.Keys.ToArray();
        var values = fields.Values.ToArray();
        return stored => new ChangedDocument(Rewrite(stored, names, values, null, limits), "");
    }

    /// <summary>Sets one field (an operator's edit); the result is the document's fields as stored.</summary>
    public static DocumentChange Set(string field, FieldValue value, DocumentLimits limits)
    {
        var merge = Merge(new Dictionary<string, FieldValue>(StringComparer.Ordinal) { [field] = value }, limits);
        return stored =>
        {
            var json = merge(stored).FieldsJson;
            return new ChangedDocument(json, json);
        };
    }

    /// <summary>Adds <paramref name="delta"/> to an integer field, a missing one counting as 0; the result is the new value.</summary>
    public static DocumentChange Increment(string field, long delta, DocumentLimits limits)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(limits);
        return stored =>
        {
            var total = delta;
            var json = Rewrite(stored, [], [], (field, existing =>
            {
                if (existing is not { } current)
                {
                    return total;
                }

                if (current.Kind != FieldValueKind.Int64)
                {
                    throw new RequestRejectedException(409, $"Field \"{field}\" holds a {current.Kind} value and cannot be incremented.");
                }

                try
                {
                    return total = checked(current.AsInt64() + delta);
                }
                catch (OverflowException)
                {
                    throw new RequestRejectedException(409, $"Incrementing field \"{field}\" would overflow a 64-bit integer.");
                }
            }), limits);
            return new ChangedDocument(json, total.ToString(CultureInfo.InvariantCulture));
        };
    }

    /// <summary>Throws the refusal of a new document when its owner already holds <paramref name="count"/> of them.</summary>
    public static void EnsureRoomForAnother(long count, DocumentLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (count >= limits.MaxDocumentsPerUser)
        {
            throw new RequestRejectedException(413, $"A user holds at most {limits.MaxDocumentsPerUser} documents.");
        }
    }

    /// <summary>
    /// The stored fields with <paramref name="merge"/>'s fields set, or with <paramref name="update"/>'s
    /// field replaced by what its function makes of the current value (null when absent).
    /// </summary>
    private static string Rewrite(StoredDocument stored, string[] names, FieldValue[] values, (string Field, Func<FieldValue?, FieldValue> Value)? update, DocumentLimits limits)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var output = t_output ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(output);
        writer.Reset(output);
        var input = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(stored.FieldsJson.Length));
        var count = update is null ? names.Length : 1;
        Span<bool> written = count <= 256 ? stackalloc bool[count] : new bool[count];
        written.Clear();
        try
        {
            var length = Encoding.UTF8.GetBytes(stored.FieldsJson, input);
            var fields = 0;
            writer.WriteStartObject();
            if (stored.Exists)
            {
                var bytes = input.AsSpan(0, length);
                var reader = new Utf8JsonReader(bytes);
                Expect(reader.Read() && reader.TokenType == JsonTokenType.StartObject);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    Expect(!reader.ValueIsEscaped);
                    var index = Named(ref reader, names, update?.Field);
                    var name = reader.ValueSpan;
                    Expect(reader.Read() && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray));
                    writer.WritePropertyName(name);
                    if (index < 0)
                    {
                        // Untouched: the stored token as it is, already in FieldJson's form.
                        writer.WriteRawValue(bytes[(int)reader.TokenStartIndex..(int)reader.BytesConsumed], skipInputValidation: true);
                    }
                    else if (update is null)
                    {
                        FieldJson.WriteValue(writer, values[index]);
                        written[index] = true;
                    }
                    else
                    {
                        FieldJson.WriteValue(writer, update!.Value.Value(Current(ref reader, update.Value.Field)));
                        written[0] = true;
                    }

                    fields++;
                }
            }

            if (update is null)
            {
                for (var i = 0; i < names.Length; i++)
                {
                    if (!written[i])
                    {
                        writer.WritePropertyName(names[i]);
                        FieldJson.WriteValue(writer, values[i]);
                        fields++;
                    }
                }
            }
            else if (update is { } single && !written[0])
            {
                writer.WritePropertyName(single.Field);
                FieldJson.WriteValue(writer, single.Value(null));
                fields++;
            }

            writer.WriteEndObject();
            writer.Flush();
            if (fields > limits.MaxFields)
            {
                throw new RequestRejectedException(413, $"A document holds at most {limits.MaxFields} fields; this write would make {fields}.");
            }

            if (output.WrittenCount > limits.MaxBytes)
            {
                throw new RequestRejectedException(413, $"A document holds at most {limits.MaxBytes} bytes; this write would make {output.WrittenCount}.");
            }

            return Encoding.UTF8.GetString(output.WrittenSpan);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
        }
    }

    /// <summary>Which of the changed fields the property under the reader is (its position in the merge), or -1.</summary>
    private static int Named(ref Utf8JsonReader reader, string[] names, string? field)
    {
        if (field is not null)
        {
            return reader.ValueTextEquals(field) ? 0 : -1;
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (reader.ValueTextEquals(names[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The stored value under the reader, read as <see cref="FieldJson"/> reads it.</summary>
    private static FieldValue Current(ref Utf8JsonReader reader, string field) => reader.TokenType switch
    {
        JsonTokenType.True => FieldValue.FromBoolean(true),
        JsonTokenType.False => FieldValue.FromBoolean(false),
        JsonTokenType.String => FieldValue.FromString(reader.GetString()!),
        JsonTokenType.Number when reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var integer) => FieldValue.FromInt64(integer),
        JsonTokenType.Number => FieldValue.FromDouble(reader.GetDouble()),
        _ => throw new FormatException($"The stored field \"{field}\" is not a field value."),
    };

    private static void Expect(bool condition)
    {
        if (!condition)
        {
            throw new FormatException("A stored document is not an object of field values.");
        }
    }
}

/// <summary>A change to a document's stored fields.</summary>
public delegate ChangedDocument DocumentChange(StoredDocument stored);

/// <summary>A document's fields after a change, as stored JSON within the caps, and the write's result (an increment's new value).</summary>
public sealed record ChangedDocument(string FieldsJson, string Result);
