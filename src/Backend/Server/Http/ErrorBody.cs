using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cratefall.Backend.Server.Http;

/// <summary>The JSON body of every refused request: {"error": "..."}.</summary>
internal sealed record ErrorBody(string Error)
{
    // Messages quote names and paths; keep the quotes readable for people reading with curl.
    // The body is always application/json, never embedded in a page.
    public static JsonSerializerOptions Json { get; } = new(JsonSerializerOptions.Web) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
