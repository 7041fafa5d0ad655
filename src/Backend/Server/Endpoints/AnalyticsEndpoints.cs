/*
 * Accepts a signed-in user's batch of analytics events over HTTP and stores it all or not at all
 * up to the store call. The bearer token is resolved first, then every event is parsed and
 * checked, then the batch is charged to the user's per-minute allowance, and only then is it
 * written. Parsing failures leave as a RequestRejectedException with status 400, while the handler
 * returns its own refusals as results.
 */
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class AnalyticsEndpoints
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/v1/analytics/events", async (IBackendStore store, BackendServerOptions options, UserWriteLimits limits, BackendMeters meters, HttpContext context) =>
        {
            var userId = await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false);
            if (userId is null)
            {
                return Errors.Unauthorized();
            }

            using var body = await RequestBody.ReadObjectAsync(context, options.MaxRequestBytes).ConfigureAwait(false);
            var items = RequestBody.Required(body, "events", JsonValueKind.Array);
            var count = items.GetArrayLength();
            if (count == 0 || count > AnalyticsRules.MaxBatchSize)
            {
                return Errors.Json(StatusCodes.Status400BadRequest, $"A batch holds 1 to {AnalyticsRules.MaxBatchSize} events.");
            }

            var events = new List<AnalyticsEvent>(count);
            // One bad event throws and rejects the whole batch, before any allowance is spent.
            foreach (var item in items.EnumerateArray())
            {
                events.Add(ParseEvent(item, options.Time));
            }

            // With a limit of 50, a batch of 60 gets 413 here instead of a 429 that would invite
            // resending it unchanged.
            if (count > options.AnalyticsEventsPerMinute)
            {
                return Errors.Json(StatusCodes.Status413PayloadTooLarge, $"A batch may not exceed the {options.AnalyticsEventsPerMinute} events a user may send per minute.");
            }

            // Charges the number of events, not one request.
            if (!limits.TryAnalytics(userId, count))
            {
                return Errors.TooManyWrites(context, limits.AnalyticsEventsPerMinute, "analytics events");
            }

            var stored = await store.Analytics.AddBatchAsync(userId, events, WriteIds.Read(context), context.RequestAborted).ConfigureAwait(false);
            // Counts what the store reports as stored, not the batch size; Wrote ignores zero.
            meters.Wrote("analytics", stored);
            return Results.Json(new { accepted = count, stored });
        });

    private static AnalyticsEvent ParseEvent(JsonElement item, TimeProvider time)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw Bad("Each event is a JSON object.");
        }

        // A missing name arrives as null, and name! below relies on IsValidName refusing it.
        var name = OptionalString(item, "name");
        if (!AnalyticsRules.IsValidName(name))
        {
            throw Bad($"Invalid event name: {AnalyticsRules.NameRule}");
        }

        var parameter = OptionalString(item, "parameter");
        var value = OptionalString(item, "value");
        if (parameter is not null && !AnalyticsRules.IsValidName(parameter))
        {
            throw Bad($"Invalid parameter name in event \"{name}\": {AnalyticsRules.NameRule}");
        }

        // Both or neither: "level" without a value compares false with true and is refused.
        if ((parameter is null) != (value is null))
        {
            throw Bad($"Event \"{name}\" has a parameter name without a value or a value without a name.");
        }

        if (value is not null && !AnalyticsRules.IsValidValue(value))
        {
            throw Bad($"A parameter value has at most {AnalyticsRules.MaxValueLength} characters.");
        }

        // An event without "time" gets the server's clock; an explicit null is refused, as it is
        // no number.
        var at = time.GetUtcNow();
        if (item.TryGetProperty("time", out var stamp))
        {
            // TryGetInt64 throws on non-numbers, so the kind is tested first; it refuses 1.5. The
            // upper bound is the largest value FromUnixTimeMilliseconds accepts.
            if (stamp.ValueKind != JsonValueKind.Number || !stamp.TryGetInt64(out var ms) || ms < 0 || ms > 253402300799999)
            {
                throw Bad("\"time\" is milliseconds since 1970-01-01 UTC.");
            }

            at = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        }

        return new AnalyticsEvent(name!, parameter, value, at);
    }

    /// <summary>
    /// Treats an absent property and a JSON null alike, as null; any other non-string is a 400.
    /// </summary>
    private static string? OptionalString(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? RequestBody.Text(value) : throw Bad($"\"{name}\" must be a string.");
    }

    private static RequestRejectedException Bad(string message) => new(StatusCodes.Status400BadRequest, message);
}
