using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cratefall.Rooms.Bench;

/// <summary>One JSON shape for everything the bench writes and reads: snake_case names, as the reference results use.</summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The workers' lines use camelCase names (sentWin, recvWin), as the reference load generator's do.</summary>
    public static readonly JsonSerializerOptions Worker = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };
}
