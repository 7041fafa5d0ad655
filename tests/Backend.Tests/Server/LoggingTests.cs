/*
 * Runs a real client against a real server with capturing loggers on both sides, then searches the
 * captured lines for the player's token. The session covers sign-in, a merge, a refused merge and
 * a read, so failure paths get their chance to log too. The token comes from the credential file
 * the client wrote in its data directory.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Tests.Server;

public sealed class LoggingTests
{
    [Fact]
    public async Task Tokens_never_reach_the_server_or_client_log_even_at_trace_level()
    {
        using var dir = new TempDirectory();
        using var serverLog = new CapturingLoggerProvider();
        using var clientLog = new CapturingLoggerProvider();
        await using var host = await TestServer.StartAsync(dir.Sub("server"), o =>
        {
            // Trace is the lowest level, so nothing is filtered out before it reaches the capture.
            o.MinimumLogLevel = LogLevel.Trace;
            o.ConfigureLogging = logging => logging.AddProvider(serverLog);
        });
        string token;
        await using (var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = host.BaseAddress,
            DataDirectory = dir.Sub("player"),
            Logger = clientLog.CreateLogger("client"),
        }))
        {
            var user = await client.SignInAnonymouslyAsync();
            var skin = DocumentPath.ForUser(user.UserId, "Skin", "Quorvel").Text;
            await client.MergeAsync(skin, new Dictionary<string, FieldValue> { ["Exp"] = 1 });
            // Another user's document: the refusal makes the client throw, which exercises logging
            // around errors.
            await Assert.ThrowsAsync<BackendException>(() => client.MergeAsync("users/someoneelse/Skin/Quorvel", new Dictionary<string, FieldValue> { ["Exp"] = 1 }));
            await client.GetDocumentAsync(skin);
            token = await File.ReadAllTextAsync(Path.Combine(dir.Path, "player", "backend-credential.json"));
        }

        var secret = Assert.Single(System.Text.Json.JsonDocument.Parse(token).RootElement.GetProperty("players").EnumerateArray()).GetProperty("token").GetString()!;
        // An empty log would satisfy the searches below, so both sides must have logged something.
        Assert.NotEmpty(serverLog.Lines);
        Assert.NotEmpty(clientLog.Lines);
        Assert.DoesNotContain(serverLog.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(clientLog.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }
}
