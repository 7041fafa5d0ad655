using System.Net;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Postgres;

/// <summary>
/// Two dedicated server processes on one PostgreSQL database behind one address that hands each new
/// connection to the next of them, used by the game's own client.
/// </summary>
public sealed class TwoServerProcessesTests : IAsyncLifetime
{
    private string _schema = "";
    private string _database = "";

    public async Task InitializeAsync() => (_schema, _database) = await PostgresTestDatabase.NewSchemaOrNoneAsync();

    public Task DisposeAsync() => PostgresTestDatabase.DropSchemaIfAnyAsync(_schema);

    [SkippableFact]
    public async Task Experience_credited_through_both_nodes_adds_up_for_a_player_who_moves_between_them()
    {
        await PostgresTestDatabase.RequireAsync();
        using var dir = new TempDirectory();
        var nodes = await Task.WhenAll(ServerProcess.StartWithAsync("--database", _database), ServerProcess.StartWithAsync("--database", _database));
        await using var front = new TcpForwarder([.. nodes.Select(n => new IPEndPoint(IPAddress.Loopback, n.Address.Port))]);
        var address = new Uri($"http://127.0.0.1:{front.Port}/");
        try
        {
            // The same player (one data folder, so one credential) starts the game ten times; each
            // run's connection lands on the other node.
            string? userId = null;
            for (var match = 0; match < 10; match++)
            {
                await using var game = ClientFactory.Create(address, dir.Path);
                var user = await game.SignInAnonymouslyAsync();
                Assert.Equal(userId ??= user.UserId, user.UserId);
                await game.IncrementAsync(DocumentPath.ForUser(user.UserId, "Skin", "Quorvel").Text, "Exp", match % 2 == 0 ? 10 : 7);
                await game.FlushAsync();
            }

            for (var run = 0; run < 2; run++)
            {
                await using var game = ClientFactory.Create(address, dir.Path);
                Assert.Equal(userId, (await game.SignInAnonymouslyAsync()).UserId);
                var skin = await game.GetDocumentAsync(DocumentPath.ForUser(userId!, "Skin", "Quorvel").Text);
                Assert.Equal(5 * 10 + 5 * 7, skin.GetInt64("Exp"));
            }

            Assert.All(Enumerable.Range(0, nodes.Length), n => Assert.True(front.ConnectionsTo(n) >= 5, $"Node {n} served {front.ConnectionsTo(n)} connections."));
        }
        finally
        {
            foreach (var node in nodes)
            {
                node.Dispose();
            }
        }
    }
}
