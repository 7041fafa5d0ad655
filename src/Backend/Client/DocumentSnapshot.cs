using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Client;

/// <summary>A document as read: whether it exists, and its typed fields (none when it does not exist).</summary>
public sealed class DocumentSnapshot
{
    internal DocumentSnapshot(string path, bool exists, IReadOnlyDictionary<string, FieldValue> fields)
    {
        Path = path;
        Exists = exists;
        Fields = fields;
    }

    public string Path { get; }

    public bool Exists { get; }

    public IReadOnlyDictionary<string, FieldValue> Fields { get; }

    public bool Contains(string field) => Fields.ContainsKey(field);

    /// <summary>The field as an integer. Throws <see cref="KeyNotFoundException"/> when absent, <see cref="InvalidOperationException"/> when of another type.</summary>
    public long GetInt64(string field) => Get(field).AsInt64();

    public bool GetBoolean(string field) => Get(field).AsBoolean();

    public string GetString(string field) => Get(field).AsString();

    /// <summary>The field as a double; integer fields convert.</summary>
    public double GetDouble(string field) => Get(field).AsDouble();

    public bool TryGetInt64(string field, out long value)
    {
        var found = Fields.TryGetValue(field, out var raw) && raw.Kind == FieldValueKind.Int64;
        value = found ? raw.AsInt64() : 0;
        return found;
    }

    public bool TryGetBoolean(string field, out bool value)
    {
        var found = Fields.TryGetValue(field, out var raw) && raw.Kind == FieldValueKind.Boolean;
        value = found && raw.AsBoolean();
        return found;
    }

    private FieldValue Get(string field) =>
        Fields.TryGetValue(field, out var value) ? value : throw new KeyNotFoundException($"Document {Path} has no field \"{field}\".");
}
