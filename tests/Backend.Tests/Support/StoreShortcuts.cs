/*
 * Turns asynchronous store and operator calls into blocking extension methods, so a test can check
 * or arrange state in one statement. Each waits through GetAwaiter().GetResult(), which rethrows a
 * failed call's own exception instead of an AggregateException.
 */
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Tests;

/// <summary>Blocking forms of store calls, for tests that check or arrange stored state between steps.</summary>
internal static class StoreShortcuts
{
    public static IReadOnlyList<AnalyticsDayCount> Summary(this IAnalyticsStore analytics) => analytics.SummaryAsync(default).GetAwaiter().GetResult();

    /// <summary>
    /// The default token cannot be cancelled, so the wait lasts as long as the store takes.
    /// </summary>
    public static long Count(this IUserStore users) => users.CountAsync(default).GetAwaiter().GetResult();

    public static StoredDocument Read(this IDocumentStore documents, DocumentPath path) => documents.ReadAsync(path, default).GetAwaiter().GetResult();

    public static void Set(this IConfigStore config, string key, string value) => config.SetAsync(key, value, default).GetAwaiter().GetResult();

    public static long SendPush(this BackendHost host, string? userId, string sender, string body) =>
        host.Operator.SendPushAsync(userId, sender, body).GetAwaiter().GetResult();
}
