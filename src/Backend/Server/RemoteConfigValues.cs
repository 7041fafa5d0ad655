using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server;

/// <summary>What clients receive as remote configuration: the stored values over the built-in defaults.</summary>
public static class RemoteConfigValues
{
    /// <summary>The minimum app version; clients below it are held at the logo with an update prompt.</summary>
    public const string VersionKey = "version_android";

    /// <summary>The values that apply to keys no operator has set.</summary>
    public static IReadOnlyDictionary<string, string> Defaults(BackendServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new Dictionary<string, string>(StringComparer.Ordinal) { [VersionKey] = options.GameVersion };
    }

    public static async Task<SortedDictionary<string, string>> EffectiveAsync(IConfigStore store, BackendServerOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in await store.ListAsync(cancellationToken).ConfigureAwait(false))
        {
            values[key] = value;
        }

        foreach (var (key, value) in Defaults(options))
        {
            values.TryAdd(key, value);
        }

        return values;
    }
}
