/*
 * Reads JSON request bodies and takes typed values out of them. Handlers call ReadObjectAsync
 * first, then Required for each property, then Text for strings, and keep the document undisposed
 * meanwhile. Whatever the client got wrong is thrown as RequestRejectedException with its status
 * and message, so handlers need no failure branches for it.
 */
using System.Text.Json;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Cratefall.Backend.Server.Http;

internal static class RequestBody
{
    public const string BadTextMessage = "Text in the body is not valid UTF-8 or holds a lone surrogate.";

    /// <summary>
    /// Nesting beyond eight levels, counting the outer object, makes the parser throw, which
    /// becomes a 400 like other malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>Parses the body as a JSON object, refusing a wrong content type and oversized or malformed bodies with a message.</summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, long maxBytes)
    {
        RequireJson(context.Request);
        // Judges the declared length only, and a length equal to maxBytes passes. Without a
        // Content-Length, as in chunked transfer, the comparison with null is false and parsing
        // goes ahead.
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
            // The caller never receives this document, so its pooled buffers must be given back
            // here, before the throw.
            document.Dispose();
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, "The request body must be a JSON object.");
        }

        return document;
    }

    /// <summary>
    /// The kind must match exactly, so an explicit null is refused like a missing property. When a
    /// name occurs twice, the last one counts. The element returned is a view into the document and
    /// becomes unusable once that is disposed.
    /// </summary>
    public static JsonElement Required(JsonDocument document, string name, JsonValueKind kind)
    {
        if (!document.RootElement.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, $"The body needs \"{name}\" as a JSON {kind.ToString().ToLowerInvariant()}.");
        }

        return value;
    }

    /// <summary>The text of a JSON string; text that cannot become a .NET string is refused rather than thrown as a fault.</summary>
    public static string Text(JsonElement element)
    {
        // Pass an element already checked to be a string: GetString throws the same exception type
        // for other kinds, which would then be reported as bad text, and returns null for a JSON
        // null.
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, BadTextMessage);
        }
    }

    /// <summary>
    /// Accepts application/json and types with a +json suffix, such as application/problem+json,
    /// with no charset or with utf-8. A missing or unparsable Content-Type, text/json and
    /// charset=utf-16 all end in 415.
    /// </summary>
    private static void RequireJson(HttpRequest request)
    {
        if (MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            && (type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase) || type.Suffix.Equals("json", StringComparison.OrdinalIgnoreCase))
            && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
        {
            return;
        }

        throw new RequestRejectedException(
            StatusCodes.Status415UnsupportedMediaType,
            $"The body must be JSON in UTF-8, sent with Content-Type: application/json{(request.ContentType is null ? "" : $" (not \"{Cratefall.Backend.Protocol.FieldJson.Clip(request.ContentType)}\")")}.");
    }
}
