using System.Text.Json;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Cratefall.Backend.Server.Http;

internal static class RequestBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>Parses the body as a JSON object, refusing oversized or malformed bodies with a message.</summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, long maxBytes)
    {
        if (context.Request.ContentLength > maxBytes)
        {
            throw new RequestRejectedException(StatusCodes.Status413PayloadTooLarge, $"The request body is larger than {maxBytes} bytes.");
        }

        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(context.Request.Body, Options, context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException exception)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, "Malformed JSON: " + exception.Message);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, "The request body must be a JSON object.");
        }

        return document;
    }

    public static JsonElement Required(JsonDocument document, string name, JsonValueKind kind)
    {
        if (!document.RootElement.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, $"The body needs \"{name}\" as a JSON {kind.ToString().ToLowerInvariant()}.");
        }

        return value;
    }
}
