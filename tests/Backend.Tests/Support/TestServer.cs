using Cratefall.Backend.Server;

namespace Cratefall.Backend.Tests.Support;

internal static class TestServer
{
    public const string GameVersion = "1.2.3";

    public static BackendServerOptions Options(Action<BackendServerOptions>? configure = null)
    {
        // Tests burst far beyond a player's pace; the limits have tests of their own.
        var options = new BackendServerOptions { GameVersion = GameVersion, SignInPermitLimit = 1000, DocumentWritesPerMinute = 1_000_000 };
        configure?.Invoke(options);
        return options;
    }

    /// <summary>A server on an ephemeral loopback port.</summary>
    public static Task<BackendHost> StartAsync(string dataDirectory, Action<BackendServerOptions>? configure = null) =>
        BackendHost.StartAsync("http://127.0.0.1:0", dataDirectory, Options(configure));

    /// <summary>A server on a given loopback port (to come back where a client expects it).</summary>
    public static Task<BackendHost> StartAsync(string dataDirectory, int port, Action<BackendServerOptions>? configure = null) =>
        BackendHost.StartAsync($"http://127.0.0.1:{port}", dataDirectory, Options(configure));
}
