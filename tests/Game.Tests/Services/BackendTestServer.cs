using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

/// <summary>
/// A real backend on 127.0.0.1 with an ephemeral port and its own data folder, made the game's backend
/// address for the test's lifetime.
/// </summary>
internal sealed class BackendTestServer : IDisposable
{
    private readonly Uri _previousAddress;

    /// <param name="port">A fixed port, for a server that stops and comes back (or gives way to another) at one address.</param>
    public BackendTestServer(string? minimumVersion = null, int? port = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cf-backend-" + Guid.NewGuid().ToString("N"));
        if (minimumVersion is not null)
        {
            // Set before the server listens: a game that is already waiting for it must never see it without.
            OffTheMainThread(async () =>
            {
                await using var store = SqliteBackendStore.Open(DataDir);
                await store.Config.SetAsync(BackendManager.VERSION_KEY, minimumVersion, CancellationToken.None);
                return 0;
            });
        }
        Host = OffTheMainThread(() => BackendHost.StartAsync($"http://127.0.0.1:{port ?? 0}", DataDir, new BackendServerOptions()));
        _previousAddress = ServiceEndpoints.BackendAddress;
        ServiceEndpoints.BackendAddress = Host.BaseAddress;
    }

    public string DataDir { get; }

    public BackendHost Host { get; private set; }

    /// <summary>
    /// A port no server listens on yet, below the system's range for automatic ports, so no other server
    /// takes it while a test's server is down.
    /// </summary>
    public static int UnusedFixedPort()
    {
        while (true)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
    }

    /// <summary>Starts the stopped server again on its address, with its database.</summary>
    public void Restart()
    {
        int port = Host.BaseAddress.Port;
        Host = OffTheMainThread(() => BackendHost.StartAsync($"http://127.0.0.1:{port}", DataDir, new BackendServerOptions()));
    }

    public static string SkinPath(string userId) => DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;

    /// <summary>The stored fields of a user's skin document (empty when it does not exist).</summary>
    public Dictionary<string, System.Text.Json.JsonElement> SkinFields(string userId, out bool exists)
    {
        var doc = Host.Store.Documents.Read(DocumentPath.Parse(SkinPath(userId)));
        exists = doc.Exists;
        using var json = System.Text.Json.JsonDocument.Parse(doc.FieldsJson);
        return json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    public void SetSkinField(string userId, string field, FieldValue value) =>
        Host.Store.Documents.SetField(DocumentPath.Parse(SkinPath(userId)), field, value);

    public void IncrementSkinField(string userId, string field, long delta) =>
        OffTheMainThread(() => Host.Store.Documents.IncrementAsync(userId, DocumentPath.Parse(SkinPath(userId)), field, delta, null, CancellationToken.None));

    public void Stop() => OffTheMainThread(async () => { await Host.StopAsync(); return 0; });

    /// <summary>
    /// The test thread carries the engine's main-thread context, which nobody pumps while the test waits;
    /// the server's shutdown would post back to it and never finish.
    /// </summary>
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Stored analytics events of one name, all users.</summary>
    public long EventCount(string name) =>
        Host.Store.Analytics.Summary().Where(r => r.Name == name).Sum(r => r.Count);

    public void Dispose()
    {
        ServiceEndpoints.BackendAddress = _previousAddress;
        BackendManager.TestHttpHandler = null;
        Stop();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
