using System.Globalization;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Push;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.Operations;

/// <summary>
/// What an operator may do to a backend: remote configuration, documents, analytics and push, each
/// checked as strictly as the game relies on. It takes no player credential and offers nothing to
/// players: the caller decides who is an operator (the command line: whoever can open the data
/// folder). The command line uses it, and so can any other operator front end.
/// </summary>
public sealed class BackendOperator
{
    private readonly IBackendStore _store;
    private readonly BackendServerOptions _options;
    private readonly PushSignal? _signal;

    /// <param name="signal">Wakes this process's waiting push polls; servers in other processes notice new messages within a second anyway.</param>
    public BackendOperator(IBackendStore store, BackendServerOptions options, PushSignal? signal = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        _store = store;
        _options = options;
        _signal = signal;
    }

    /// <summary>The values clients receive, ordered by key, with built-in defaults marked.</summary>
    public async Task<IReadOnlyList<ConfigEntry>> ListConfigAsync(CancellationToken cancellationToken = default)
    {
        var stored = await _store.Config.ListAsync(cancellationToken).ConfigureAwait(false);
        var effective = await RemoteConfigValues.EffectiveAsync(_store.Config, _options, cancellationToken).ConfigureAwait(false);
        return effective.Select(pair => new ConfigEntry(pair.Key, pair.Value, !stored.ContainsKey(pair.Key))).ToList();
    }

    /// <summary>
    /// Stores a configuration value. "version_android" must be major.minor.patch; a minimum above
    /// this build's version is stored with a warning, since it holds every such game at the logo.
    /// </summary>
    /// <exception cref="OperatorException">The key or value is not acceptable.</exception>
    public async Task<ConfigChange> SetConfigAsync(string key, string value, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            ConfigRules.Validate(key, value);
        }
        catch (ArgumentException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }

        string? warning = null;
        if (key == RemoteConfigValues.VersionKey)
        {
            if (!VersionText.IsValid(value))
            {
                throw new OperatorException($"{key} \"{FieldJson.Clip(value)}\" is refused: {VersionText.Rule}.");
            }

            if (VersionText.IsValid(_options.GameVersion) && VersionText.Compare(value, _options.GameVersion) > 0)
            {
                warning = $"Games older than {value} are now held at the logo with an update prompt; this build is {_options.GameVersion}.";
            }
        }

        var before = await _store.Config.ListAsync(cancellationToken).ConfigureAwait(false);
        await _store.Config.SetAsync(key, value, cancellationToken).ConfigureAwait(false);
        return new ConfigChange(key, before.TryGetValue(key, out var previous) ? previous : null, value, warning);
    }

    public Task<IReadOnlyList<AnalyticsDayCount>> AnalyticsSummaryAsync(CancellationToken cancellationToken = default) =>
        _store.Analytics.SummaryAsync(cancellationToken);

    /// <exception cref="OperatorException">The path is not a document path.</exception>
    public Task<StoredDocument> GetDocumentAsync(string path, CancellationToken cancellationToken = default) =>
        _store.Documents.ReadAsync(ParsePath(path), cancellationToken);

    /// <summary>Sets one field of a document, creating it when needed, within the same caps as players' writes; answers the fields as JSON.</summary>
    /// <exception cref="OperatorException">The path, field or value is not acceptable.</exception>
    public async Task<string> SetDocumentFieldAsync(string path, string field, FieldValue value, CancellationToken cancellationToken = default)
    {
        var document = ParsePath(path);
        if (!FieldName.IsValid(field))
        {
            throw new OperatorException($"Invalid field name \"{FieldJson.Clip(field ?? "")}\": {FieldName.Rule}");
        }

        try
        {
            return await _store.Documents.SetFieldAsync(document, field, value, cancellationToken).ConfigureAwait(false);
        }
        catch (RequestRejectedException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }
    }

    /// <summary>An integer, or true / false, as the game's documents hold them.</summary>
    /// <exception cref="OperatorException">Neither.</exception>
    public static FieldValue ParseFieldValue(string text) => text switch
    {
        "true" => FieldValue.FromBoolean(true),
        "false" => FieldValue.FromBoolean(false),
        _ when long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer) => FieldValue.FromInt64(integer),
        _ => throw new OperatorException($"VALUE \"{FieldJson.Clip(text ?? "")}\" must be an integer or true / false."),
    };

    /// <summary>Stores a push message for one user, or for every device when <paramref name="userId"/> is null; answers its id.</summary>
    /// <exception cref="OperatorException">No such user, or the message is too long.</exception>
    public async Task<long> SendPushAsync(string? userId, string sender, string body, CancellationToken cancellationToken = default)
    {
        if (userId is not null && !await _store.Users.ExistsAsync(userId, cancellationToken).ConfigureAwait(false))
        {
            throw new OperatorException($"No user \"{FieldJson.Clip(userId)}\" in this backend; a player's user id is in their backend-credential.json.");
        }

        try
        {
            PushRules.Validate(sender, body);
        }
        catch (ArgumentException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }

        var id = await _store.Push.SendAsync(userId, sender, body, cancellationToken).ConfigureAwait(false);
        _signal?.Pulse();
        return id;
    }

    private static DocumentPath ParsePath(string path) =>
        DocumentPath.TryParse(path, out var document, out var error) ? document : throw new OperatorException(error);
}
