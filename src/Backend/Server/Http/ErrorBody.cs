namespace Cratefall.Backend.Server.Http;

/// <summary>The JSON body of every refused request: {"error": "..."}.</summary>
internal sealed record ErrorBody(string Error);
