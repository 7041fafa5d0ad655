using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

/// <summary>
/// A real backend on 127.0.0.1 with an ephemeral port and its own data folder, made the game's backend
/// address for the test's lifetime.
/// </summary>
internal sealed class BackendTestServer : IDisposable
{
    private readonly Uri _previousAddress;

    public BackendTestServer(string? minimumVersion = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cf-backend-" + Guid.NewGuid().ToString("N"));
        Host = OffTheMainThread(() => BackendHost.StartAsync("http://127.0.0.1:0", DataDir, new BackendServerOptions()));
        if (minimumVersion is not null)
        {
            Host.Store.Config.Set(BackendManager.VERSION_KEY, minimumVersion);
        }
        _previousAddress = ServiceEndpoints.BackendAddress;
        ServiceEndpoints.BackendAddress = Host.BaseAddress;
    }

    public string DataDir { get; }

    public BackendHost Host { get; }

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
