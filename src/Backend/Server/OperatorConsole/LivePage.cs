/*
 * Turns the registry's latest room-server reports into the live view's HTML. Body makes the outer
 * shell once, and Inner makes the part that is fetched again, so whatever must change between
 * fetches belongs in Inner. Inner takes one list of servers from the registry and derives a second
 * without the stale ones. Totals, latency and rooms come from the second, while the server table
 * shows the full list. The code holds no state of its own: each call reads the registry and its
 * clock afresh.
 */
using System.Globalization;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>The live view: today's players, every reporting room server and its rooms. Its script fetches the inner part again every few seconds.</summary>
internal static class LivePage
{
    public const int RefreshSeconds = 3;

    /// <summary>
    /// Limits only the rows drawn; the cards and the totals still count every room the live servers
    /// report.
    /// </summary>
    private const int MaxRoomRows = 200;

    public static Markup Body(long signedInToday, RoomServerRegistry registry)
    {
        var html = new HtmlBuilder();
        // Inner returns Markup, so its tags go in as they stand; as a string they would be encoded
        // and show as text.
        html.Add($"<div id=\"live\" data-refresh=\"{RefreshSeconds}\">{Inner(signedInToday, registry)}</div>");
        // The button and status line sit outside the live div, so replacing that div's content
        // leaves them in place.
        html.Add($"<p class=\"hint\"><button type=\"button\" id=\"pause\" aria-pressed=\"false\">Pause updates</button> <span id=\"updated\" role=\"status\">Updates every {RefreshSeconds} s.</span></p>");
        return html.ToMarkup();
    }

    public static Markup Inner(long signedInToday, RoomServerRegistry registry)
    {
        var servers = registry.Current();
        // A silent server's last numbers would inflate the totals, so they count only servers
        // heard from within StaleAfter.
        var live = servers.Where(s => !registry.IsStale(s)).ToList();
        var html = new HtmlBuilder();
        // Each int is widened to long before adding, because Sum over int throws on overflow: two
        // servers reporting 2,000,000,000 each would already exceed it.
        var players = live.Sum(s => (long)s.Report.Participants);
        var rooms = live.Sum(s => (long)s.Report.Rooms);
        var inRate = live.Sum(s => s.Report.MessagesInPerSecond);
        var outRate = live.Sum(s => s.Report.MessagesOutPerSecond);
        // The $ is needed even with no holes, since HtmlBuilder.Add takes an interpolated string
        // or Markup, not a plain string.
        html.Add($"<section aria-label=\"Now\" class=\"cards\">");
        Card(html, "players-today", "Players signed in today", Charts.N(signedInToday), "new and returning, since 00:00 UTC");
        Card(html, "players-in-rooms", "Players in rooms", Charts.N(players), $"{Charts.N(live.Sum(s => (long)s.Report.Connections))} connected");
        Card(html, "rooms", "Rooms", Charts.N(rooms), $"on {live.Count} room server{(live.Count == 1 ? "" : "s")}");
        Card(html, "messages", "Messages per second", $"{Rate(inRate)} in · {Rate(outRate)} out", "all room servers");
        Card(html, "latency", "Relay latency", Latency(live), "p50 / p90 / p99, slowest server, last interval");
        html.Add($"</section>");

        html.Add($"<section aria-labelledby=\"servers-title\"><h2 id=\"servers-title\">Room servers</h2>");
        if (servers.Count == 0)
        {
            html.Add(ConsoleLayout.Empty("No room server has reported yet. Room servers report here when started with --backend-report pointing at this backend and --backend-key-file naming its room-server key."));
        }
        else
        {
            // The header's cells and those of the row below must keep the same number and order,
            // or values land under the wrong title.
            html.Add($"<div class=\"scroll\"><table id=\"server-table\"><thead><tr><th scope=\"col\">server</th><th scope=\"col\">address</th><th scope=\"col\">version</th><th scope=\"col\" class=\"num\">connections</th><th scope=\"col\" class=\"num\">rooms</th><th scope=\"col\" class=\"num\">players</th><th scope=\"col\" class=\"num\">msgs/s in</th><th scope=\"col\" class=\"num\">msgs/s out</th><th scope=\"col\" class=\"num\">relay p50 / p99 ms</th><th scope=\"col\" class=\"num\">matchmaking requests / failed</th><th scope=\"col\">last report</th></tr></thead><tbody>");
            foreach (var received in servers)
            {
                var r = received.Report;
                var stale = registry.IsStale(received);
                var failed = r.MatchmakingFailures.Values.Sum();
                // Becomes the cell's tooltip, splitting the failed total by reason: counts of 3
                // for "full" and 1 for "timeout" give "full 3, timeout 1" beside a total of 4.
                var failures = string.Join(", ", r.MatchmakingFailures.Select(f => $"{f.Key} {Charts.N(f.Value)}"));
                html.Add($"<tr class=\"{(stale ? "stale" : "")}\"><th scope=\"row\">{r.Server}</th><td>{r.Address}</td><td>{r.Version}</td><td class=\"num\">{Charts.N(r.Connections)}</td><td class=\"num\">{Charts.N(r.Rooms)}</td><td class=\"num\">{Charts.N(r.Participants)}</td><td class=\"num\">{Rate(r.MessagesInPerSecond)}</td><td class=\"num\">{Rate(r.MessagesOutPerSecond)}</td><td class=\"num\">{Ms(r.RelayP50Ms)} / {Ms(r.RelayP99Ms)}</td><td class=\"num\" title=\"{failures}\">{Charts.N(r.MatchmakingRequests)} / {Charts.N(failed)}</td><td>{(stale ? "not reporting since " : "")}{ConsoleLayout.Ago(registry.Now - received.ReceivedAt)}</td></tr>");
            }

            html.Add($"</tbody></table></div>");
        }

        html.Add($"</section><section aria-labelledby=\"rooms-title\"><h2 id=\"rooms-title\">Rooms</h2>");
        // Rooms with equal player counts are ordered by name, so rows don't jump about between
        // refreshes when nothing has changed.
        var roomRows = live.SelectMany(s => s.Report.RoomList.Select(room => (s.Report.Server, Room: room)))
            .OrderByDescending(x => x.Room.Players).ThenBy(x => x.Room.Name, StringComparer.Ordinal).ToList();
        if (roomRows.Count == 0)
        {
            html.Add(ConsoleLayout.Empty(live.Count == 0 ? "No rooms: no room server is reporting." : "No rooms open right now."));
        }
        else
        {
            html.Add($"<div class=\"scroll\"><table id=\"room-table\"><thead><tr><th scope=\"col\">room</th><th scope=\"col\">server</th><th scope=\"col\">game version</th><th scope=\"col\" class=\"num\">players</th><th scope=\"col\">kind</th></tr></thead><tbody>");
            foreach (var (server, room) in roomRows.Take(MaxRoomRows))
            {
                var kind = room.Visible ? "quick match" : "friend room";
                html.Add($"<tr><th scope=\"row\">{room.Name}</th><td>{server}</td><td>{room.GameVersion}</td><td class=\"num\">{room.Players} / {room.MaxPlayers}</td><td>{kind}{(room.Open ? "" : ", closed")}</td></tr>");
            }

            html.Add($"</tbody></table></div>");
            // The list can be incomplete in two ways: more rows than are drawn here, or a report
            // that was itself cut. One server with 700 rooms keeps 500 in its report and draws
            // 200, yet the note can still give 700, as that comes from the reported count.
            if (roomRows.Count > MaxRoomRows || live.Any(s => s.Report.RoomListCut))
            {
                html.Add(ConsoleLayout.Empty($"Showing the {Math.Min(MaxRoomRows, roomRows.Count)} fullest of {Charts.N(rooms)} rooms."));
            }
        }

        html.Add($"</section>");
        return html.ToMarkup();
    }

    /// <summary>
    /// The parameters are strings, so the builder encodes them; tags passed in a value or note
    /// would show as text.
    /// </summary>
    private static void Card(HtmlBuilder html, string id, string label, string value, string note) =>
        html.Add($"<div class=\"card\" id=\"card-{id}\"><span class=\"label\">{label}</span><span class=\"value\">{value}</span><span class=\"note\">{note}</span></div>");

    private static string Latency(IReadOnlyList<ReceivedReport> live)
    {
        // A server without a p99 measured nothing in its last interval and must not compete as if
        // it were fast.
        var measured = live.Where(s => s.Report.RelayP99Ms is not null).ToList();
        if (measured.Count == 0)
        {
            return "no traffic";
        }

        // Percentiles of different servers can't be added or averaged, so all three numbers come
        // from the server with the highest p99. With p50/p99 of 2/30 on one and 5/12 on another,
        // the first is shown.
        var worst = measured.MaxBy(s => s.Report.RelayP99Ms)!.Report;
        return $"{Ms(worst.RelayP50Ms)} / {Ms(worst.RelayP90Ms)} / {Ms(worst.RelayP99Ms)} ms";
    }

    /// <summary>
    /// Small rates keep up to one decimal and larger ones are grouped whole numbers: 3.14 gives
    /// "3.1", 3 gives "3" and 1234.2 gives "1,234".
    /// </summary>
    private static string Rate(double perSecond) => perSecond.ToString(perSecond < 10 ? "0.#" : "N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means not measured and gives a dash, distinct from a measured 0, which gives "0.00";
    /// 12.34 gives "12.3".
    /// </summary>
    private static string Ms(double? ms) => ms is { } value ? value.ToString(value < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) : "–";
}
