/*
 * Holds one room server's reported state and builds it from JSON. Parse checks the root, collects
 * the rooms and failure counts within fixed limits, then reads the remaining fields through small
 * helpers that each fix how a bad value is treated. Names marked as required and counts are strict
 * and end the parse with a FormatException when missing. Rates, latencies, flags and optional
 * texts fall back to a default instead, so a report lacking them is still accepted.
 */
using System.Text.Json;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// A room server's state as it reports it every few seconds: its load, its relay latency over the
/// last interval, its matchmaking counts since it started, and its rooms.
/// </summary>
public sealed record RoomServerReport(
    string Server,
    string Address,
    string Version,
    DateTimeOffset StartedAt,
    int Connections,
    int Rooms,
    int Participants,
    double MessagesInPerSecond,
    double MessagesOutPerSecond,
    double? RelayP50Ms,
    double? RelayP90Ms,
    double? RelayP99Ms,
    long MatchmakingRequests,
    IReadOnlyDictionary<string, long> MatchmakingFailures,
    IReadOnlyList<ReportedRoom> RoomList,
    bool RoomListCut)
{
    /// <summary>Rooms kept from one report; a server with more reports its counts in full and this many rooms.</summary>
    public const int MaxRooms = 500;

    /// <summary>
    /// Longer texts are cut to this length, not refused; it also bounds the failure reasons.
    /// </summary>
    private const int MaxText = 64;

    /// <summary>Reads a report; a value of the wrong kind or out of range is refused with a message naming it.</summary>
    /// <exception cref="FormatException">The report is not acceptable.</exception>
    public static RoomServerReport Parse(JsonElement root)
    {
        // Must come first, because TryGetProperty throws InvalidOperationException on anything but
        // an object, and callers are promised a FormatException.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A report is a JSON object.");
        }

        var rooms = new List<ReportedRoom>();
        var cut = false;
        if (root.TryGetProperty("roomList", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"roomList\" is an array.");
            }

            foreach (var room in list.EnumerateArray())
            {
                // Tested before adding, so exactly 500 rooms are kept with no cut, while a 501st
                // sets the flag and ends the loop. Rooms after that point are not checked at all.
                if (rooms.Count == MaxRooms)
                {
                    cut = true;
                    break;
                }

                rooms.Add(new ReportedRoom(
                    Text(room, "name", required: true),
                    Text(room, "gameVersion", required: false),
                    Count(room, "players"),
                    Count(room, "maxPlayers"),
                    Flag(room, "open"),
                    Flag(room, "visible")));
            }
        }

        // Sorted by reason, so the live page lists them in the same order however the server sent
        // them.
        var failures = new SortedDictionary<string, long>(StringComparer.Ordinal);
        if (root.TryGetProperty("matchmakingFailures", out var failed) && failed.ValueKind == JsonValueKind.Object)
        {
            foreach (var reason in failed.EnumerateObject())
            {
                // Bad counts are skipped without refusing the report. Once 32 reasons are held,
                // later entries are ignored, even a repeat of a reason already there.
                if (failures.Count < 32 && reason.Value.TryGetInt64(out var count) && count >= 0)
                {
                    // Reasons that share their first 64 characters fall on one key, and the later
                    // count replaces the earlier one.
                    failures[Clip(reason.Name)] = count;
                }
            }
        }

        // Arguments follow the record's parameter order. Many neighbours have the same type, so a
        // swap would compile and quietly mix up values. The list counts as cut if it was cut above
        // or the server says it cut its own.
        return new RoomServerReport(
            Text(root, "server", required: true),
            Text(root, "address", required: false),
            Text(root, "version", required: false),
            root.TryGetProperty("startedAt", out var started) && started.TryGetDateTimeOffset(out var at) ? at : DateTimeOffset.MinValue,
            Count(root, "connections"),
            Count(root, "rooms"),
            Count(root, "participants"),
            Rate(root, "messagesInPerSecond"),
            Rate(root, "messagesOutPerSecond"),
            Latency(root, "relayP50Ms"),
            Latency(root, "relayP90Ms"),
            Latency(root, "relayP99Ms"),
            root.TryGetProperty("matchmakingRequests", out var requests) && requests.TryGetInt64(out var n) && n >= 0 ? n : 0,
            failures,
            rooms,
            cut || (root.TryGetProperty("roomListCut", out var reportedCut) && reportedCut.ValueKind == JsonValueKind.True));
    }

    /// <summary>
    /// An empty text is treated like a missing one: an error when required, otherwise "".
    /// </summary>
    private static string Text(JsonElement element, string name, bool required)
    {
        if (element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text)
        {
            return Clip(text);
        }

        return required ? throw new FormatException($"\"{name}\" is a text of 1 to {MaxText} characters.") : "";
    }

    private static string Clip(string text) => text.Length <= MaxText ? text : text[..MaxText];

    /// <summary>
    /// Zero is valid, but a missing field, -1 or 2.5 refuses the whole report, since the live
    /// totals are built from these counts.
    /// </summary>
    private static int Count(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.TryGetInt32(out var count) && count >= 0
            ? count
            : throw new FormatException($"\"{name}\" is a whole number of 0 or more.");

    /// <summary>
    /// Only a JSON true counts, so a room without "visible" is listed as a friend room and one
    /// without "open" as closed.
    /// </summary>
    private static bool Flag(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>
    /// The finite check matters because a number such as 1e999 reads as infinity and would spoil
    /// the sum over all servers; it becomes 0.
    /// </summary>
    private static double Rate(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.TryGetDouble(out var rate) && double.IsFinite(rate) && rate >= 0 ? rate : 0;

    /// <summary>
    /// Falls back to null, not 0: null means not measured and keeps the server out of the
    /// slowest-server choice, while 0 would pass for a real result.
    /// </summary>
    private static double? Latency(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.TryGetDouble(out var ms) && double.IsFinite(ms) && ms >= 0 ? ms : null;
}
