/*
 * Keeps remote configuration in the database's config table and lays it over the defaults given at
 * construction. Set checks key and value, then writes through BackendDatabase.Write, which commits
 * on its own connection before it returns and does not pass through the queued writer. Both
 * listings read the table afresh, so a stored change shows on the next call.
 */
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Server.Storage;

/// <summary>Remote configuration: key to text. Built-in defaults apply to keys no operator has set.</summary>
public sealed partial class ConfigRepository
{
    public const int MaxValueLength = 4096;

    public const string KeyRule = "a configuration key is 1 to 64 characters of A-Z, a-z, 0-9, '_', '.' and '-'.";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly IReadOnlyDictionary<string, string> _defaults;

    public ConfigRepository(BackendDatabase database, TimeProvider time, IReadOnlyDictionary<string, string> defaults)
    {
        _database = database;
        _time = time;
        _defaults = defaults;
    }

    public static bool IsValidKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    public void Set(string key, string value)
    {
        if (!IsValidKey(key))
        {
            throw new ArgumentException($"Invalid key \"{key}\": {KeyRule}", nameof(key));
        }

        ArgumentNullException.ThrowIfNull(value);
        // Length counts UTF-16 units: 4096 pass, 4097 are refused, and an empty value is allowed.
        if (value.Length > MaxValueLength)
        {
            throw new ArgumentException($"A configuration value has at most {MaxValueLength} characters.", nameof(value));
        }

        // The upsert keeps one row per key: setting an existing key replaces its value and its
        // time.
        _database.Write((connection, transaction) => connection.Execute(
            transaction,
            """
            INSERT INTO config (key, value, updated_at) VALUES ($key, $value, $now)
            ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """,
            ("$key", key), ("$value", value), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds())));
    }

    /// <summary>The operator-set values only, ordered by key.</summary>
    public SortedDictionary<string, string> ListStored() => _database.Read(connection =>
    {
        // Ordinal order goes by character code, so "B" sorts before "a" whatever the culture.
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var command = connection.Command(null, "SELECT key, value FROM config");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetString(1);
        }

        return values;
    });

    /// <summary>The effective configuration: stored values over the defaults.</summary>
    public SortedDictionary<string, string> ListEffective()
    {
        var values = ListStored();
        foreach (var (key, value) in _defaults)
        {
            // TryAdd leaves a key that is already there alone, so a stored value wins, even an
            // empty one.
            values.TryAdd(key, value);
        }

        return values;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();
}
