using Cratefall.Backend.Server;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// Base of the behaviour suites: servers on an ephemeral loopback port over stores of
/// <typeparamref name="TStore"/>, all stopped and removed after each test.
/// </summary>
public abstract class ServerSuite<TStore> : IAsyncLifetime
    where TStore : IStoreFactory, new()
{
    private readonly TStore _stores = new();
    private readonly List<BackendHost> _hosts = [];

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        // Last first: a later node may serve a store an earlier one owns.
        for (var i = _hosts.Count - 1; i >= 0; i--)
        {
            await _hosts[i].DisposeAsync();
        }

        await _stores.CleanUpAsync();
    }

    /// <summary>A server over a new empty store, with the test defaults and then <paramref name="configure"/> applied.</summary>
    protected async Task<BackendHost> StartAsync(Action<BackendServerOptions>? configure = null)
    {
        var options = TestServer.Options(configure);
        var host = await BackendHost.StartAsync("http://127.0.0.1:0", await _stores.OpenAsync(options), options);
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// <paramref name="count"/> servers over one store's data, as the nodes of one backend; each has
    /// a store of its own where the implementation lets servers share a database.
    /// </summary>
    protected async Task<BackendHost[]> StartNodesAsync(int count, Action<BackendServerOptions>? configure = null)
    {
        var first = await StartAsync(configure);
        var nodes = new List<BackendHost> { first };
        for (var i = 1; i < count; i++)
        {
            var options = TestServer.Options(configure);
            var store = await _stores.OpenNodeAsync(first.Store, options);
            var host = await BackendHost.StartAsync("http://127.0.0.1:0", store, options, ownsStore: !ReferenceEquals(store, first.Store));
            _hosts.Add(host);
            nodes.Add(host);
        }

        return [.. nodes];
    }
}
