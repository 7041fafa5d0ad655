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
        foreach (var host in _hosts)
        {
            await host.DisposeAsync();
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
}
