using System.Text.Json.Serialization;
using Cratefall.Rooms.Server.Directory;

namespace Cratefall.Rooms.Cluster;

/// <summary>A seat request or its answer, on the receiving member's channel.</summary>
internal sealed record ClusterMessage(long Request, string From, SeatRequest? Seat, SeatAnswer? Answer);

[JsonSerializable(typeof(ClusterMessage))]
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
internal sealed partial class ClusterJson : JsonSerializerContext;
