using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;

namespace Cratefall.Game.Tests;

/// <summary>
/// Blocking forms of backend store calls for tests that arrange or check stored state. They run off
/// the calling thread, which carries the engine's main-thread context that nobody pumps meanwhile.
/// </summary>
internal static class BackendStoreShortcuts
{
    public static IReadOnlyList<AnalyticsDayCount> Summary(this IAnalyticsStore analytics) => Wait(() => analytics.SummaryAsync(default));

    public static long Count(this IUserStore users) => Wait(() => users.CountAsync(default));

    public static StoredDocument Read(this IDocumentStore documents, DocumentPath path) => Wait(() => documents.ReadAsync(path, default));

    public static string SetField(this IDocumentStore documents, DocumentPath path, string field, FieldValue value) =>
        Wait(() => documents.SetFieldAsync(path, field, value, default));

    public static void Set(this IConfigStore config, string key, string value) => Wait(async () =>
    {
        await config.SetAsync(key, value, default);
        return 0;
    });

    extension(IBackendStore store)
    {
        /// <summary>The embedded server's SQLite file, for tests that look inside.</summary>
        public BackendDatabase Database => ((SqliteBackendStore)store).Database;
    }

    private static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
}
