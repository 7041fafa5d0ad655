using System.Text.Json;

namespace Cratefall.Backend.Client;

/// <summary>
/// Keeps one credential per backend address in the data folder, so the same anonymous player
/// returns on the next run and switching servers does not lose the other server's player.
/// </summary>
internal sealed class CredentialStore
{
    public const string FileName = "backend-credential.json";

    private readonly string _path;
    private readonly string _server;
    private readonly object _gate = new();

    public CredentialStore(string dataDirectory, Uri server)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _server = server.AbsoluteUri;
    }

    public Credential? Load()
    {
        lock (_gate)
        {
            return ReadAll().TryGetValue(_server, out var credential) ? credential : null;
        }
    }

    public void Save(Credential credential)
    {
        lock (_gate)
        {
            var all = ReadAll();
            all[_server] = credential;
            PrivateFile.Write(_path, JsonSerializer.Serialize(all, JsonSerializerOptions.Web));
        }
    }

    private Dictionary<string, Credential> ReadAll()
    {
        var text = PrivateFile.Read(_path);
        if (text is null)
        {
            return new Dictionary<string, Credential>(StringComparer.Ordinal);
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, Credential>>(text, JsonSerializerOptions.Web)
                ?? new Dictionary<string, Credential>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A damaged file means a new anonymous player, not a client that cannot start.
            return new Dictionary<string, Credential>(StringComparer.Ordinal);
        }
    }
}
