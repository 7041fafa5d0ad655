using System.Text.Json;
using Microsoft.Extensions.Logging;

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
    private readonly ILogger _logger;
    private readonly Action<string, Exception> _onWriteFailed;
    private readonly object _gate = new();
    private Dictionary<string, string> _active;
    private Dictionary<string, string>? _fetched;
    private DateTimeOffset _fetchedAt = DateTimeOffset.MinValue;
    private bool _mayWrite = true;

    internal RemoteConfig(BackendTransport transport, string dataDirectory, TimeProvider time, ILogger logger, Action<string, Exception> onWriteFailed)
    {
        _transport = transport;
        _file = Path.Combine(dataDirectory, FileName);
        _time = time;
        _logger = logger;
        _onWriteFailed = onWriteFailed;
        _active = LoadActive();
    }

    /// <summary>
    /// Fetches the values unless a fetch succeeded less than <paramref name="cacheExpiration"/> ago
    /// (zero always asks the server). Throws <see cref="BackendException"/> when the server cannot be
    /// reached or its answer is not a configuration (a captive portal's page, say); both are transient.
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
        var values = BackendTransport.ReadAnswer(text, "GET v1/config", root =>
        {
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in root.GetProperty("values").EnumerateObject())
            {
                read[property.Name] = property.Value.GetString() ?? "";
            }

            return read;
        });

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

        if (_mayWrite)
        {
            try
            {
                PrivateFile.Write(_file, JsonSerializer.Serialize(values, JsonSerializerOptions.Web));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Active for this run regardless; only the next run's start-up values are affected.
                _onWriteFailed(_file, exception);
            }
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

    private Dictionary<string, string> LoadActive()
    {
        var text = LocalFile.Read(_file, _logger, out var unreadable);
        _mayWrite = !unreadable;
        if (unreadable)
        {
            _onWriteFailed(_file, new IOException($"{_file} cannot be read."));
        }

        if (text is null)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        var values = LocalFile.ParseTextMap(text, out var damage);
        if (damage is not null && !LocalFile.KeepAside(_file, damage, _logger))
        {
            _mayWrite = false;
        }

        return values;
    }
}
