/*
 * Holds one of four kinds of value in an immutable struct, with Kind telling which backing field
 * is meaningful. Values are built through the From methods, which the implicit conversions also
 * call, and these refuse null text and non-finite doubles. The As methods check Kind before
 * reading, and equality, hashing and text output branch on it too. The default struct value is a
 * valid integer 0, because Int64 is the first enum member.
 */
using System.Globalization;

namespace Cratefall.Backend.Protocol;

/// <summary>
/// A typed document field value: a 64-bit integer, a boolean, a text or a double.
/// Integers and doubles stay distinct on the wire and in storage.
/// </summary>
public readonly struct FieldValue : IEquatable<FieldValue>
{
    /// <summary>
    /// Also stores booleans, as 1 for true and 0 for false.
    /// </summary>
    private readonly long _integer;
    private readonly double _real;
    private readonly string? _text;

    private FieldValue(FieldValueKind kind, long integer, double real, string? text)
    {
        Kind = kind;
        _integer = integer;
        _real = real;
        _text = text;
    }

    public FieldValueKind Kind { get; }

    public static FieldValue FromInt64(long value) => new(FieldValueKind.Int64, value, 0, null);

    public static FieldValue FromBoolean(bool value) => new(FieldValueKind.Boolean, value ? 1 : 0, 0, null);

    public static FieldValue FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(FieldValueKind.String, 0, 0, value);
    }

    /// <summary>
    /// Refusing NaN and infinity here lets FieldJson write any double as a JSON number.
    /// </summary>
    public static FieldValue FromDouble(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "A field value must be a finite number.");
        }

        return new(FieldValueKind.Double, 0, value, null);
    }

    public static implicit operator FieldValue(long value) => FromInt64(value);

    /// <summary>
    /// The type of the literal picks the kind: 5 becomes an integer field, 5.0 a double field.
    /// </summary>
    public static implicit operator FieldValue(int value) => FromInt64(value);

    public static implicit operator FieldValue(bool value) => FromBoolean(value);

    /// <summary>
    /// Assigning a null string throws ArgumentNullException; there is no null field value.
    /// </summary>
    public static implicit operator FieldValue(string value) => FromString(value);

    public static implicit operator FieldValue(double value) => FromDouble(value);

    /// <summary>
    /// Nothing is converted, so a double of 5.0 throws here, whereas AsDouble also accepts
    /// integers.
    /// </summary>
    public long AsInt64() => Kind == FieldValueKind.Int64 ? _integer : throw WrongKind(FieldValueKind.Int64);

    public bool AsBoolean() => Kind == FieldValueKind.Boolean ? _integer != 0 : throw WrongKind(FieldValueKind.Boolean);

    public string AsString() => Kind == FieldValueKind.String ? _text! : throw WrongKind(FieldValueKind.String);

    /// <summary>The value as a double; an integer field converts.</summary>
    public double AsDouble() => Kind switch
    {
        FieldValueKind.Double => _real,
        FieldValueKind.Int64 => _integer,
        _ => throw WrongKind(FieldValueKind.Double),
    };

    /// <summary>
    /// Kind is compared first, so integer 1, boolean true and double 1.0 all differ, although the
    /// first two share the same stored number.
    /// </summary>
    public bool Equals(FieldValue other) => Kind == other.Kind && Kind switch
    {
        FieldValueKind.String => string.Equals(_text, other._text, StringComparison.Ordinal),
        FieldValueKind.Double => _real.Equals(other._real),
        _ => _integer == other._integer,
    };

    public override bool Equals(object? obj) => obj is FieldValue other && Equals(other);

    /// <summary>
    /// Must branch in the same way as Equals, so that equal values get equal hashes.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        FieldValueKind.String => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode(_text!)),
        FieldValueKind.Double => HashCode.Combine(Kind, _real),
        _ => HashCode.Combine(Kind, _integer),
    };

    public static bool operator ==(FieldValue left, FieldValue right) => left.Equals(right);

    public static bool operator !=(FieldValue left, FieldValue right) => !left.Equals(right);

    /// <summary>
    /// For display rather than storage: the double 3.0 prints as "3", just like the integer 3.
    /// </summary>
    public override string ToString() => Kind switch
    {
        FieldValueKind.Int64 => _integer.ToString(CultureInfo.InvariantCulture),
        FieldValueKind.Boolean => _integer != 0 ? "true" : "false",
        FieldValueKind.String => _text!,
        _ => _real.ToString("R", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private InvalidOperationException WrongKind(FieldValueKind wanted) =>
        new($"The field holds a {Kind} value, not a {wanted} value.");
}
