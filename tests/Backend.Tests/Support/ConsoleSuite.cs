using Cratefall.Backend.Server;

namespace Cratefall.Backend.Tests.Support;

/// <summary>Servers with the console on: operator keys in a folder of their own, the first key caught as it is shown.</summary>
public abstract class ConsoleSuite<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    private readonly TempDirectory _keys = new();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _keys.Dispose();
    }

    protected string KeyFolder => _keys.Path;

    /// <summary>A server with the console on, and the first operator's key.</summary>
    protected async Task<(BackendHost Host, string Key)> StartConsoleAsync(Action<BackendServerOptions>? configure = null)
    {
        string? key = null;
        var host = await StartAsync(options =>
        {
            options.OperatorFolder = _keys.Sub(Guid.NewGuid().ToString("N"));
            options.ShowNewOperatorKey = (_, shown) => key = shown;
            configure?.Invoke(options);
        });
        Assert.NotNull(key);
        return (host, key!);
    }
}
