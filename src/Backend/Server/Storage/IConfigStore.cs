namespace Cratefall.Backend.Server.Storage;

/// <summary>Remote configuration values that an operator has set. Built-in defaults are not stored here.</summary>
public interface IConfigStore
{
    Task SetAsync(string key, string value, CancellationToken cancellationToken);

    /// <summary>The stored values, ordered by key (ordinal).</summary>
    Task<IReadOnlyDictionary<string, string>> ListAsync(CancellationToken cancellationToken);
}
