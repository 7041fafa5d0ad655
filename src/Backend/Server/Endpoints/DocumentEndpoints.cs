/*
 * Serves reads, merges and increments of player documents addressed by path. Each handler first
 * runs an authorization helper that yields either a parsed path or a ready refusal, and goes on to
 * the document store only with the former. The two writes also spend write budget before the body
 * is read, and hand the optional idempotency key to the store. Bad bodies and keys are thrown as
 * RequestRejectedException, which ErrorHandlingMiddleware turns into JSON errors.
 */
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class DocumentEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/docs/{**path}", async (string? path, IBackendStore store, HttpContext context) =>
        {
            var (document, refusal) = await AuthorizeAsync(path, store, context).ConfigureAwait(false);
            if (refusal is not null)
            {
                return refusal;
            }

            var stored = await store.Documents.ReadAsync(document!, context.RequestAborted).ConfigureAwait(false);
            // The stored fields are spliced in as they are, so FieldsJson must already be complete
            // JSON; only the path goes through the serializer for escaping. The 96 is spare
            // starting capacity, not a limit, since the builder grows when a path is longer.
            var json = new StringBuilder(stored.FieldsJson.Length + 96)
                .Append("{\"path\":").Append(JsonSerializer.Serialize(document!.Text))
                .Append(",\"exists\":").Append(stored.Exists ? "true" : "false")
                .Append(",\"fields\":").Append(stored.FieldsJson).Append('}');
            return Results.Text(json.ToString(), "application/json", Encoding.UTF8);
        });

        app.MapPatch("/v1/docs/{**path}", async (string? path, IBackendStore store, BackendServerOptions options, UserWriteLimits limits, BackendMeters meters, HttpContext context) =>
        {
            var (document, refusal) = await AuthorizeWriteAsync(path, store, limits, context).ConfigureAwait(false);
            if (refusal is not null)
            {
                return refusal;
            }

            // The parsed document must outlive the elements taken from it, so it is disposed only
            // when the handler ends. Reading it after authorization spares parsing a body that
            // would be refused anyway.
            using var body = await RequestBody.ReadObjectAsync(context, options.MaxRequestBytes).ConfigureAwait(false);
            var fields = ParseFields(RequestBody.Required(body, "fields", JsonValueKind.Object));
            // {"fields":{}} passes the kind check above and ends here; the write has already been
            // counted against the budget by then.
            if (fields.Count == 0)
            {
                return Errors.Json(StatusCodes.Status400BadRequest, "A merge names at least one field.");
            }

            // The arguments are evaluated before the call, so a malformed idempotency key throws
            // its 400 before the store changes anything.
            await store.Documents.MergeAsync(document!.OwnerUserId!, document, fields, WriteIds.Read(context), context.RequestAborted).ConfigureAwait(false);
            meters.Wrote("merge");
            return Results.NoContent();
        });

        app.MapPost("/v1/increment/{**path}", async (string? path, IBackendStore store, BackendServerOptions options, UserWriteLimits limits, BackendMeters meters, HttpContext context) =>
        {
            var (document, refusal) = await AuthorizeWriteAsync(path, store, limits, context).ConfigureAwait(false);
            if (refusal is not null)
            {
                return refusal;
            }

            using var body = await RequestBody.ReadObjectAsync(context, options.MaxRequestBytes).ConfigureAwait(false);
            var field = RequestBody.Text(RequestBody.Required(body, "field", JsonValueKind.String));
            if (!FieldName.IsValid(field))
            {
                return Errors.Json(StatusCodes.Status400BadRequest, $"Invalid field name \"{FieldJson.Clip(field)}\": {FieldName.Rule}");
            }

            // Required has already made sure of a JSON number, without which TryGetInt64 would
            // throw. What still fails here is a number such as 1.5 or 9223372036854775808, one
            // above the largest long.
            if (!RequestBody.Required(body, "delta", JsonValueKind.Number).TryGetInt64(out var delta))
            {
                return Errors.Json(StatusCodes.Status400BadRequest, "\"delta\" must be a 64-bit integer.");
            }

            var value = await store.Documents.IncrementAsync(document!.OwnerUserId!, document, field, delta, WriteIds.Read(context), context.RequestAborted).ConfigureAwait(false);
            meters.Wrote("increment");
            return Results.Json(new { value });
        });
    }

    /// <summary>
    /// Gives a FormatException from the field reader a 400 with its message; uncaught, it would
    /// reach the middleware's last clause and be answered as a 500.
    /// </summary>
    private static Dictionary<string, FieldValue> ParseFields(JsonElement element)
    {
        try
        {
            return FieldJson.ReadFields(element);
        }
        catch (FormatException exception)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, exception.Message);
        }
    }

    /// <summary>Authenticates, validates the path, then checks ownership; the store is never touched for another user's path.</summary>
    private static async Task<(DocumentPath? Path, IResult? Refusal)> AuthorizeAsync(string? path, IBackendStore store, HttpContext context)
    {
        // The order decides the answer: 401 without a valid token, then 400 for a malformed path,
        // then 403 for a path the user does not own.
        var userId = await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false);
        if (userId is null)
        {
            return (null, Errors.Unauthorized());
        }

        if (!DocumentPath.TryParse(path, out var document, out var error))
        {
            return (null, Errors.Json(StatusCodes.Status400BadRequest, error));
        }

        // The user id is not null here, so a path without an owner fails the comparison too. That
        // is why the write handlers may use OwnerUserId without a null check once there is no
        // refusal.
        return document.OwnerUserId == userId ? (document, null) : (null, Errors.Forbidden());
    }

    /// <summary>As <see cref="AuthorizeAsync"/>, then takes one write from the user's budget.</summary>
    private static async Task<(DocumentPath? Path, IResult? Refusal)> AuthorizeWriteAsync(string? path, IBackendStore store, UserWriteLimits limits, HttpContext context)
    {
        var (document, refusal) = await AuthorizeAsync(path, store, context).ConfigureAwait(false);
        // The budget is asked only when nothing was refused, so a bad token or a foreign path
        // costs no write. The owner is the signed-in user at this point, which makes the owner id
        // the right key for the budget.
        if (refusal is null && !limits.TryDocumentWrite(document!.OwnerUserId!))
        {
            return (null, Errors.TooManyWrites(context, limits.DocumentWritesPerMinute, "document writes"));
        }

        return (document, refusal);
    }
}
