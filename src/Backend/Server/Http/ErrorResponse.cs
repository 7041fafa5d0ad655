/*
 * Writes error bodies directly to the response, for middleware that has no endpoint result to
 * return. One method replaces whatever answer was being prepared, while the other fills in a
 * refusal whose status is already set. Both serialize ErrorBody with its shared options, so
 * clients see the same shape as from Errors.
 */
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Cratefall.Backend.Server.Http;

/// <summary>Writes {"error": "..."} bodies, also for the refusals the web server makes with an empty body.</summary>
internal static class ErrorResponse
{
    /// <summary>
    /// Call only before the response has started, as the filters in ErrorHandlingMiddleware ensure,
    /// since Clear throws afterwards.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int statusCode, string message, string? retryAfterSeconds = null)
    {
        // Clearing also drops headers and status set so far, so it has to come before the lines
        // that set them.
        context.Response.Clear();
        context.Response.StatusCode = statusCode;
        if (retryAfterSeconds is not null)
        {
            context.Response.Headers.RetryAfter = retryAfterSeconds;
        }

        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new ErrorBody(message), ErrorBody.Json));
    }

    /// <summary>For status code pages: gives an empty refusal from routing or the framework its JSON body.</summary>
    public static Task WriteForEmptyAsync(StatusCodeContext status)
    {
        // Nothing is cleared here: the status picks the message, and the Allow header that routing
        // set is quoted for a 405 and still reaches the client.
        var context = status.HttpContext;
        var request = context.Request;
        var target = $"{request.Method} {FieldJson.Clip(request.Path.Value ?? "/")}";
        // A status without its own case falls back to its standard phrase, for example "Bad
        // Request (GET /v1/docs)." for a 400.
        var message = context.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => $"No such endpoint: {target}.",
            StatusCodes.Status405MethodNotAllowed => context.Response.Headers.Allow.Count > 0
                ? $"{request.Method} is not allowed here; {FieldJson.Clip(request.Path.Value ?? "/")} takes {string.Join(", ", context.Response.Headers.Allow.ToArray())}."
                : $"{request.Method} is not allowed on {FieldJson.Clip(request.Path.Value ?? "/")}.",
            StatusCodes.Status415UnsupportedMediaType => "The body must be JSON, sent with Content-Type: application/json.",
            var code => $"{ReasonPhrases.GetReasonPhrase(code)} ({target}).",
        };
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new ErrorBody(message), ErrorBody.Json));
    }
}
