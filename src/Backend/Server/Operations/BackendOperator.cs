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
    /// <summary>Most distinct values a parameter report reads; the game's values are few (skins, seconds).</summary>
    private const int MaxParameterValues = 5_000;

    private static readonly int[] SurvivalEdges = [0, 5, 10, 20, 30, 45, 60, 90, 120, 180, 300];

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
    public Task<ConfigChange> SetConfigAsync(string key, string value, CancellationToken cancellationToken = default) =>
        SetConfigAsync(key, value, CommandLineActor, cancellationToken);

    /// <summary>The command line's name in the change history: the account that ran it.</summary>
    public static string CommandLineActor => $"command line ({Environment.UserName})";

    /// <summary>The minimum version a value of "version_android" would hold games to, with the warning it deserves, or null when it holds back no game of this build.</summary>
    public string? VersionWarning(string key, string value) =>
        key == RemoteConfigValues.VersionKey && VersionText.IsValid(value) && VersionText.IsValid(_options.GameVersion) && VersionText.Compare(value, _options.GameVersion) > 0
            ? $"Games older than {value} are now held at the logo with an update prompt; this build is {_options.GameVersion}."
            : null;

    /// <summary>The newest game version this server knows of: the value "version_android" has until an operator sets it.</summary>
    public string GameVersion => _options.GameVersion;

    /// <summary>As <see cref="SetConfigAsync(string, string, CancellationToken)"/>, recorded in the change history under <paramref name="actor"/>.</summary>
    /// <exception cref="OperatorException">The key or value is not acceptable.</exception>
    public async Task<ConfigChange> SetConfigAsync(string key, string value, string actor, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentException.ThrowIfNullOrEmpty(actor);
        try
        {
            ConfigRules.Validate(key, value);
        }
        catch (ArgumentException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }

        if (key == RemoteConfigValues.VersionKey && !VersionText.IsValid(value))
        {
            throw new OperatorException($"{key} \"{FieldJson.Clip(value)}\" is refused: {VersionText.Rule}.");
        }

        var before = await _store.Config.ListAsync(cancellationToken).ConfigureAwait(false);
        var previous = before.TryGetValue(key, out var stored) ? stored : null;
        await _store.Config.SetAsync(key, value, cancellationToken).ConfigureAwait(false);
        await _store.Audit.AppendAsync(new AuditEntry(_options.Time.GetUtcNow(), actor, AuditKinds.Config, key, previous, value), cancellationToken).ConfigureAwait(false);
        return new ConfigChange(key, previous, value, VersionWarning(key, value));
    }

    /// <summary>Configuration changes, newest first.</summary>
    public Task<IReadOnlyList<AuditEntry>> ConfigHistoryAsync(int limit, CancellationToken cancellationToken = default) =>
        _store.Audit.ListAsync(AuditKinds.Config, null, limit, cancellationToken);

    /// <summary>Operator edits of one user's documents, newest first.</summary>
    public Task<IReadOnlyList<AuditEntry>> DocumentHistoryAsync(string userId, int limit, CancellationToken cancellationToken = default) =>
        _store.Audit.ListAsync(AuditKinds.Document, $"users/{userId}/", limit, cancellationToken);

    /// <summary>Records an operator change made outside the store (an operator key made or replaced).</summary>
    public Task RecordAsync(string actor, string kind, string target, CancellationToken cancellationToken = default) =>
        _store.Audit.AppendAsync(new AuditEntry(_options.Time.GetUtcNow(), actor, kind, target, null, null), cancellationToken);

    public Task<bool> UserExistsAsync(string userId, CancellationToken cancellationToken = default) =>
        _store.Users.ExistsAsync(userId, cancellationToken);

    /// <summary>Distinct players who signed in, new or returning, since the start of today (UTC).</summary>
    public async Task<long> PlayersSignedInTodayAsync(CancellationToken cancellationToken = default)
    {
        var today = DayRange.Ending(_options.Time.GetUtcNow(), 1);
        var rows = await _store.Users.SignInsPerDayAsync(today, cancellationToken).ConfigureAwait(false);
        return rows.Sum(row => row.Count);
    }

    /// <summary>The analytics of the days in <paramref name="range"/>.</summary>
    public async Task<AnalyticsReport> AnalyticsReportAsync(DayRange range, CancellationToken cancellationToken = default)
    {
        var perDay = await _store.Analytics.CountsAsync(range, cancellationToken).ConfigureAwait(false);
        var survival = await _store.Analytics.ParameterCountsAsync(GameEvents.GameEnd, GameEvents.SurviveTime, range, MaxParameterValues, cancellationToken).ConfigureAwait(false);
        var newPlayers = await _store.Analytics.UsersPerDayAsync(GameEvents.Login, range, cancellationToken).ConfigureAwait(false);
        var players = await _store.Users.SignInsPerDayAsync(range, cancellationToken).ConfigureAwait(false);
        var won = await _store.Analytics.ParameterCountsAsync(GameEvents.GetSkin, GameEvents.Type, range, MaxParameterValues, cancellationToken).ConfigureAwait(false);
        var equipped = await _store.Analytics.ParameterCountsAsync(GameEvents.PlaySkin, GameEvents.Type, range, MaxParameterValues, cancellationToken).ConfigureAwait(false);
        var (buckets, summary) = SurvivalOf(survival);
        return new AnalyticsReport(range, perDay, buckets, summary, newPlayers, players, SkinCounts(won), SkinCounts(equipped));
    }

    /// <summary>Survival times bucketed; values that are not whole seconds (no game sends them) are left out.</summary>
    internal static (IReadOnlyList<SurvivalBucket> Buckets, SurvivalSummary? Summary) SurvivalOf(IReadOnlyList<ValueCount> values)
    {
        var seconds = new List<(int Seconds, long Count)>();
        foreach (var value in values)
        {
            if (int.TryParse(value.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
            {
                seconds.Add((s, value.Count));
            }
        }

        if (seconds.Count == 0)
        {
            return ([], null);
        }

        seconds.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        var counts = new long[SurvivalEdges.Length];
        long total = 0;
        double sum = 0;
        foreach (var (s, count) in seconds)
        {
            var bucket = Array.BinarySearch(SurvivalEdges, s);
            counts[bucket >= 0 ? bucket : ~bucket - 1] += count;
            total += count;
            sum += (double)s * count;
        }

        var buckets = new List<SurvivalBucket>(SurvivalEdges.Length);
        for (var i = 0; i < SurvivalEdges.Length; i++)
        {
            buckets.Add(new SurvivalBucket(SurvivalEdges[i], i + 1 < SurvivalEdges.Length ? SurvivalEdges[i + 1] - 1 : null, counts[i]));
        }

        return (buckets, new SurvivalSummary(total, Quantile(seconds, total, 0.5), Quantile(seconds, total, 0.9), seconds[^1].Seconds, sum / total));
    }

    private static int Quantile(List<(int Seconds, long Count)> sorted, long total, double fraction)
    {
        var target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        foreach (var (s, count) in sorted)
        {
            seen += count;
            if (seen >= target)
            {
                return s;
            }
        }

        return sorted[^1].Seconds;
    }

    // Skin numbers 1 to 70, and 71 for no skin; any other value is not the game's and is left out.
    private static Dictionary<int, long> SkinCounts(IReadOnlyList<ValueCount> values)
    {
        var counts = new Dictionary<int, long>();
        foreach (var value in values)
        {
            if (int.TryParse(value.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var skin) && skin is >= 1 and <= GameEvents.SkinCount + 1)
            {
                counts[skin] = counts.GetValueOrDefault(skin) + value.Count;
            }
        }

        return counts;
    }

    public Task<IReadOnlyList<AnalyticsDayCount>> AnalyticsSummaryAsync(CancellationToken cancellationToken = default) =>
        _store.Analytics.SummaryAsync(cancellationToken);

    /// <exception cref="OperatorException">The path is not a document path.</exception>
    public Task<StoredDocument> GetDocumentAsync(string path, CancellationToken cancellationToken = default) =>
        _store.Documents.ReadAsync(ParsePath(path), cancellationToken);

    /// <summary>Sets one field of a document, creating it when needed, within the same caps as players' writes; answers the fields as JSON.</summary>
    /// <exception cref="OperatorException">The path, field or value is not acceptable.</exception>
    public Task<string> SetDocumentFieldAsync(string path, string field, FieldValue value, CancellationToken cancellationToken = default) =>
        SetDocumentFieldAsync(path, field, value, CommandLineActor, cancellationToken);

    /// <summary>
    /// As <see cref="SetDocumentFieldAsync(string, string, FieldValue, CancellationToken)"/>, recorded
    /// in the change history under <paramref name="actor"/>.
    /// </summary>
    /// <exception cref="OperatorException">The path, field or value is not acceptable.</exception>
    public async Task<string> SetDocumentFieldAsync(string path, string field, FieldValue value, string actor, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(actor);
        var document = ParsePath(path);
        if (!FieldName.IsValid(field))
        {
            throw new OperatorException($"Invalid field name \"{FieldJson.Clip(field ?? "")}\": {FieldName.Rule}");
        }

        var before = await _store.Documents.ReadAsync(document, cancellationToken).ConfigureAwait(false);
        string fields;
        try
        {
            fields = await _store.Documents.SetFieldAsync(document, field, value, cancellationToken).ConfigureAwait(false);
        }
        catch (RequestRejectedException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }

        var entry = new AuditEntry(_options.Time.GetUtcNow(), actor, AuditKinds.Document, $"{document.Text} {field}", FieldText(before, field), value.ToString());
        await _store.Audit.AppendAsync(entry, cancellationToken).ConfigureAwait(false);
        return fields;
    }

    // The field's stored value as the command line would type it, or null when the field is absent.
    private static string? FieldText(StoredDocument document, string field)
    {
        if (!document.Exists)
        {
            return null;
        }

        using var json = System.Text.Json.JsonDocument.Parse(document.FieldsJson);
        return json.RootElement.TryGetProperty(field, out var stored) ? stored.ValueKind switch
        {
            System.Text.Json.JsonValueKind.String => stored.GetString(),
            _ => stored.GetRawText(),
        } : null;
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
