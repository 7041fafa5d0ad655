using System.Text.Json;
using System.Text.RegularExpressions;
using Cratefall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// Every player this data folder has had, per backend database, in backend-credential.json. A
/// credential is only ever offered to the address it was issued at, and only to the database it
/// belongs to; none is ever removed, so a database that comes back finds its player again.
/// The older form of the file (one credential per address) is read as credentials that belong to
/// no database yet; the first database at that address to accept one claims it.
/// </summary>
internal sealed partial class CredentialStore
{
    public const string FileName = "backend-credential.json";

    private const int CurrentFormat = 2;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerOptions.Web)
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly string _path;
    private readonly ILogger _logger;
    private readonly Action<string, Exception> _onWriteFailed;
    private readonly object _gate = new();
    private readonly List<KeptCredential> _entries;

    // Off once the file could not be read or kept aside: writing over it would lose what it holds.
    private bool _mayWrite = true;

    public CredentialStore(string dataDirectory, ILogger logger, Action<string, Exception> onWriteFailed)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _logger = logger;
        _onWriteFailed = onWriteFailed;
        _entries = ReadFile(report: true);
    }

    public string FilePath => _path;

    /// <summary>A snapshot of every kept player.</summary>
    public IReadOnlyList<KeptCredential> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The player last signed in at <paramref name="address"/> whose database is known.</summary>
    public KeptCredential? LastUsedAt(Uri address)
    {
        lock (_gate)
        {
            return _entries
                .Where(e => e.BackendId is not null && e.Address == address.AbsoluteUri)
                .OrderByDescending(e => e.LastUsed ?? DateTimeOffset.MinValue)
                .FirstOrDefault();
        }
    }

    /// <summary>
    /// The credentials worth offering to database <paramref name="backendId"/> at <paramref name="address"/>:
    /// its own (last used first), then those that belong to no database yet and it has not refused.
    /// </summary>
    public List<KeptCredential> CandidatesFor(Uri address, string backendId)
    {
        lock (_gate)
        {
            var here = _entries.Where(e => e.Address == address.AbsoluteUri).ToList();
            return
            [
                .. here.Where(e => e.BackendId == backendId).OrderByDescending(e => e.LastUsed ?? DateTimeOffset.MinValue),
                .. here.Where(e => e.BackendId is null && !(e.NotKnownBy?.Contains(backendId) ?? false)),
            ];
        }
    }

    /// <summary>The player last used at <paramref name="address"/> on a database other than <paramref name="backendId"/>.</summary>
    public KeptCredential? OtherDatabaseAt(Uri address, string backendId)
    {
        lock (_gate)
        {
            return _entries
                .Where(e => e.BackendId is not null && e.BackendId != backendId && e.Address == address.AbsoluteUri)
                .OrderByDescending(e => e.LastUsed ?? DateTimeOffset.MinValue)
                .FirstOrDefault();
        }
    }

    public void Accepted(KeptCredential credential, string backendId, DateTimeOffset now)
    {
        lock (_gate)
        {
            credential.BackendId = backendId;
            credential.LastUsed = now;
            credential.NotKnownBy = null;
            Save();
        }
    }

    public void NotKnownBy(KeptCredential credential, string backendId)
    {
        lock (_gate)
        {
            if (credential.BackendId is null)
            {
                (credential.NotKnownBy ??= []).Add(backendId);
                Save();
            }
        }
    }

    /// <summary>Adds a new player; false when it could not be kept on disk (it still works for this run).</summary>
    public bool Add(KeptCredential credential)
    {
        lock (_gate)
        {
            _entries.Add(credential);
            return Save();
        }
    }

    private bool Save()
    {
        if (!_mayWrite)
        {
            return false;
        }

        // Another game on the same folder may have added a player since this one read the file.
        foreach (var onDisk in ReadFile(report: false))
        {
            if (!_entries.Exists(e => e.Token == onDisk.Token))
            {
                _entries.Add(onDisk);
            }
        }

        if (!_mayWrite)
        {
            return false;
        }

        try
        {
            PrivateFile.Write(_path, JsonSerializer.Serialize(new { format = CurrentFormat, players = _entries }, Json));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            LogNotKept(_logger, _path, exception.Message);
            _onWriteFailed(_path, exception);
            return false;
        }
    }

    private List<KeptCredential> ReadFile(bool report)
    {
        var text = LocalFile.Read(_path, report ? _logger : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, out var unreadable);
        if (unreadable)
        {
            _mayWrite = false;
            _onWriteFailed(_path, new IOException($"{_path} cannot be read."));
        }

        if (text is null)
        {
            return [];
        }

        var entries = Parse(text, out var damage);
        // Damage met again when re-reading before a save was kept aside when the file was first read.
        if (damage is not null && report && !LocalFile.KeepAside(_path, damage, _logger))
        {
            _mayWrite = false;
        }

        return entries;
    }

    private static List<KeptCredential> Parse(string text, out string? damage)
    {
        damage = null;
        var entries = new List<KeptCredential>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException exception)
        {
            damage = text.Length == 0 ? "empty" : "not JSON: " + exception.Message;
            return entries;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damage = $"a JSON {root.ValueKind} where an object belongs";
                return entries;
            }

            if (root.TryGetProperty("format", out var format))
            {
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version != CurrentFormat
                    || !root.TryGetProperty("players", out var players) || players.ValueKind != JsonValueKind.Array)
                {
                    damage = "not a list of players in a known format";
                    return entries;
                }

                foreach (var item in players.EnumerateArray())
                {
                    if (ReadEntry(item, null) is { } entry)
                    {
                        entries.Add(entry);
                    }
                    else
                    {
                        damage = "a player entry is unreadable";
                    }
                }

                return entries;
            }

            // The older form: { "http://address/": { "userId": …, "token": … }, … }.
            foreach (var property in root.EnumerateObject())
            {
                if (ReadEntry(property.Value, property.Name) is { } entry)
                {
                    entries.Add(entry);
                }
                else
                {
                    damage = $"the entry for \"{property.Name}\" is unreadable";
                }
            }

            return entries;
        }
    }

    private static KeptCredential? ReadEntry(JsonElement item, string? legacyAddress)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var address = legacyAddress ?? Text(item, "address");
        var entry = new KeptCredential
        {
            UserId = Text(item, "userId") ?? "",
            Token = Text(item, "token") ?? "",
            Address = address is not null && Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https") ? uri.AbsoluteUri : "",
            BackendId = legacyAddress is null ? Text(item, "backendId") : null,
        };
        if (legacyAddress is null && item.TryGetProperty("lastUsed", out var lastUsed) && lastUsed.ValueKind == JsonValueKind.String && lastUsed.TryGetDateTimeOffset(out var when))
        {
            entry.LastUsed = when;
        }

        if (legacyAddress is null && item.TryGetProperty("notKnownBy", out var refused) && refused.ValueKind == JsonValueKind.Array)
        {
            entry.NotKnownBy = [.. refused.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.String).Select(r => r.GetString()!)];
        }

        var valid = UserIdPattern().IsMatch(entry.UserId)
            && TokenPattern().IsMatch(entry.Token)
            && entry.Address.Length > 0
            && (entry.BackendId is null || BackendIdentity.IsValid(entry.BackendId));
        return valid ? entry : null;
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex UserIdPattern();

    // A bearer token travels in an HTTP header: visible ASCII only.
    [GeneratedRegex("^[\\x21-\\x7E]{1,512}$", RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();

    [LoggerMessage(Level = LogLevel.Error, Message = "The backend credential could not be kept in {File}: {Error}")]
    private static partial void LogNotKept(ILogger logger, string file, string error);
}
