using System.Text.Json;

namespace Cratefall.Backend.Client;

/// <summary>
/// Remote configuration: <see cref="FetchAsync"/> downloads values, <see cref="ActivateAsync"/>
/// makes the last fetched values the active ones, <see cref="GetString"/> reads the active values.
/// Activated values are kept in the data folder and are active from the start of the next run.
/// </summary>
public sealed class RemoteConfig
{
    internal const string FileName = "backend-config.json";

    private readonly BackendTransport _transport;
    private readonly string _file;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private Dictionary<string, string> _active;
    private Dictionary<string, string>? _fetched;
    private DateTimeOffset _fetchedAt = DateTimeOffset.MinValue;

    internal RemoteConfig(BackendTransport transport, string dataDirectory, TimeProvider time)
    {
        _transport = transport;
        _file = Path.Combine(dataDirectory, FileName);
        _time = time;
        _active = LoadActive(_file);
    }

    /// <summary>
    /// Fetches the values unless a fetch succeeded less than <paramref name="cacheExpiration"/> ago
    /// (zero always asks the server). Throws <see cref="BackendException"/> when the server cannot be reached.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_fetched is not null && _time.GetUtcNow() - _fetchedAt < cacheExpiration)
            {
                return;
            }
        }

        var text = await _transport.SendAsync(HttpMethod.Get, "v1/config", null, false, null, cancellationToken);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var document = JsonDocument.Parse(text))
        {
            foreach (var property in document.RootElement.GetProperty("values").EnumerateObject())
            {
                values[property.Name] = property.Value.GetString() ?? "";
            }
        }

        lock (_gate)
        {
            _fetched = values;
            _fetchedAt = _time.GetUtcNow();
        }
    }

    /// <summary>Makes the last fetched values active. True when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        Dictionary<string, string> values;
        lock (_gate)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }

            values = _fetched;
            _active = values;
        }

        try
        {
            PrivateFile.Write(_file, JsonSerializer.Serialize(values, JsonSerializerOptions.Web));
        }
        catch (IOException)
        {
            // Active for this run regardless; only the next run's start-up values are affected.
        }

        return Task.FromResult(true);
    }

    /// <summary>The active value of <paramref name="key"/>, or "" when it has none.</summary>
    public string GetString(string key)
    {
        lock (_gate)
        {
            return _active.TryGetValue(key, out var value) ? value : "";
        }
    }

    public IReadOnlyDictionary<string, string> GetAll()
    {
        lock (_gate)
        {
            return new Dictionary<string, string>(_active, StringComparer.Ordinal);
        }
    }

    private static Dictionary<string, string> LoadActive(string file)
    {
        try
        {
            return PrivateFile.Read(file) is { } text
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(text, JsonSerializerOptions.Web) ?? new(StringComparer.Ordinal)
                : new(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return new(StringComparer.Ordinal);
        }
    }
}
