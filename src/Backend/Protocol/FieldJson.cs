/*
 * Converts field maps to and from JSON while keeping integers and doubles apart. Reading goes from
 * FromJson through ReadFields, which checks each name, to ReadValue, which picks the kind from the
 * JSON token. Writing goes from ToJson through WriteFields to WriteValue. The number rules in
 * ReadValue and WriteValue mirror each other, so a change to one needs the same change in the
 * other.
 */
using System.Globalization;
using System.Text.Json;

namespace Cratefall.Backend.Protocol;

/// <summary>
/// The JSON form of a field map, shared by the wire and the store: a number written without
/// fraction or exponent is an integer, any other number is a double, so doubles are always
/// written with one of them.
/// </summary>
public static class FieldJson
{
    public const string BadTextMessage = "Text in the fields is not valid UTF-8 or holds a lone surrogate.";

    /// <summary>Reads an object of fields. Throws <see cref="FormatException"/> with a message fit for a client.</summary>
    public static Dictionary<string, FieldValue> ReadFields(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"fields\" must be a JSON object.");
        }

        // Ordinal comparison makes "Coins" and "coins" two separate fields.
        var fields = new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        try
        {
            foreach (var property in element.EnumerateObject())
            {
                if (!FieldName.IsValid(property.Name))
                {
                    throw new FormatException($"Invalid field name \"{Clip(property.Name)}\": {FieldName.Rule}");
                }

                // JsonElement enumerates repeated properties one by one, so the repeat is caught
                // here rather than the last value silently winning. The value is read first, so a
                // repeat with a bad value reports the bad value.
                if (!fields.TryAdd(property.Name, ReadValue(property.Name, property.Value)))
                {
                    throw new FormatException($"Field \"{property.Name}\" appears twice.");
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Names and texts that are not valid UTF-8, or hold a lone surrogate, cannot become strings.
            throw new FormatException(BadTextMessage);
        }

        return fields;
    }

    /// <summary>
    /// The name serves only for error messages. Called directly, this can let the
    /// InvalidOperationException from GetString escape; ReadFields is what turns it into a
    /// FormatException. Null, arrays and nested objects fall to the default case.
    /// </summary>
    public static FieldValue ReadValue(string name, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                return FieldValue.FromBoolean(true);
            case JsonValueKind.False:
                return FieldValue.FromBoolean(false);
            case JsonValueKind.String:
                return FieldValue.FromString(value.GetString()!);
            case JsonValueKind.Number:
                // The spelling decides the kind, not the numeric value: 5 becomes an integer,
                // while 5.0 and 5e0 become doubles. An integer too big for 64 bits is refused
                // rather than turned into a double, which could lose digits.
                var raw = value.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                {
                    return value.TryGetInt64(out var integer)
                        ? FieldValue.FromInt64(integer)
                        : throw new FormatException($"Field \"{name}\" is an integer outside the 64-bit range.");
                }

                // A number such as 1e999 can parse to infinity, so the finite check is needed to
                // give a FormatException here instead of the ArgumentOutOfRangeException from
                // FromDouble.
                return value.TryGetDouble(out var real) && double.IsFinite(real)
                    ? FieldValue.FromDouble(real)
                    : throw new FormatException($"Field \"{name}\" is not a finite number.");
            default:
                throw new FormatException($"Field \"{name}\" must be an integer, a boolean, a string or a number with a fraction.");
        }
    }

    /// <summary>
    /// Names are written as given, so the caller must supply valid, distinct ones, or ReadFields
    /// will reject the result.
    /// </summary>
    public static void WriteFields(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, FieldValue>> fields)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(fields);
        writer.WriteStartObject();
        foreach (var (name, value) in fields)
        {
            writer.WritePropertyName(name);
            WriteValue(writer, value);
        }

        writer.WriteEndObject();
    }

    public static void WriteValue(Utf8JsonWriter writer, FieldValue value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (value.Kind)
        {
            case FieldValueKind.Int64:
                writer.WriteNumberValue(value.AsInt64());
                break;
            case FieldValueKind.Boolean:
                writer.WriteBooleanValue(value.AsBoolean());
                break;
            case FieldValueKind.String:
                writer.WriteStringValue(value.AsString());
                break;
            default:
                // "R" gives text that parses back to the same double, and the invariant culture
                // keeps '.' as the decimal separator. It drops the fraction of whole numbers: 3.0
                // gives "3", which would be read back as an integer, so it becomes "3.0". Text
                // such as "1E+20" already has its exponent and stays as it is.
                var text = value.AsDouble().ToString("R", CultureInfo.InvariantCulture);
                if (text.AsSpan().IndexOfAny('.', 'E') < 0)
                {
                    text += ".0";
                }

                // Written raw because WriteNumberValue would not keep the added ".0". Skipping
                // validation relies on FieldValue refusing NaN and infinity, whose text is not
                // JSON.
                writer.WriteRawValue(text, skipInputValidation: true);
                break;
        }
    }

    /// <summary>Serialises a field map to compact JSON text.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, FieldValue>> fields)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its inner using block must end
        // before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteFields(writer, fields);
        }

        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // explicit length.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Parses compact JSON text written by <see cref="ToJson"/>.</summary>
    public static Dictionary<string, FieldValue> FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ReadFields(document.RootElement);
    }

    /// <summary>
    /// Limits how much rejected input an error repeats: 41 characters become the first 40 plus an
    /// ellipsis.
    /// </summary>
    internal static string Clip(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
