/*
 * Builds the body of the analytics page from a finished AnalyticsReport. Body appends to one
 * HtmlBuilder in the order of the page: the range form, a problem notice, the summary cards and
 * then the charts. A report without events ends the page after the cards. The days of the report's
 * range form a shared axis, and small helpers turn sparse counts into full lists of bars, so a day
 * or skin without events still has its place. The Charts class does the drawing.
 */
using System.Globalization;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>The analytics of a chosen range of days, as charts with their numbers.</summary>
internal static class AnalyticsPage
{
    public const int DefaultDays = 14;

    // Event names beyond this many share one colour as "other".
    private const int MaxSeries = 7;

    /// <summary>
    /// A problem is shown as a notice between the form and the cards, and the report below it is
    /// still drawn.
    /// </summary>
    public static Markup Body(AnalyticsReport report, string? problem)
    {
        var range = report.Range;
        var html = new HtmlBuilder();
        html.Add($"<form class=\"range\" method=\"get\" action=\"{ConsoleLayout.Root}/analytics\"><label>From <input type=\"date\" name=\"from\" value=\"{DayRange.Format(range.From)}\" required></label> <label>to <input type=\"date\" name=\"to\" value=\"{DayRange.Format(range.To)}\" required></label> <button type=\"submit\">Show</button>");
        foreach (var preset in new[] { 7, 14, 30, 90 })
        {
            html.Add($" <a class=\"preset\" href=\"{ConsoleLayout.Root}/analytics?days={preset}\">last {preset} days</a>");
        }

        html.Add($"</form>");
        if (problem is not null)
        {
            html.Add(ConsoleLayout.Notice("error", problem));
        }

        // A missing summary counts as zero matches here, while the median card below shows a dash,
        // because no matches is not a median of 0 seconds.
        var matches = report.SurvivalSummary?.Matches ?? 0;
        html.Add($"<section class=\"cards\" aria-label=\"Totals\">");
        Card(html, "Events", Charts.N(report.TotalEvents), $"{range.Days} days, UTC");
        Card(html, "Matches ended", Charts.N(matches), "GameEnd events");
        Card(html, "New players", Charts.N(report.NewPlayersPerDay.Sum(d => d.Count)), "first-run sign-ins (Login)");
        Card(html, "Median survival", report.SurvivalSummary is { } s ? $"{s.Median} s" : "–", report.SurvivalSummary is { } t ? $"p90 {t.P90} s · longest {t.Longest} s" : "no matches yet");
        html.Add($"</section>");

        // The form and cards are already in the builder at this point, so an empty range can still
        // be changed from the page.
        if (report.TotalEvents == 0)
        {
            html.Add(ConsoleLayout.Empty("No events yet in this range. Games send their analytics as they are played; choose a longer range to see older days."));
            return html.ToMarkup();
        }

        // One label per day, counted up from the first: 7 days starting on the 1st run to the 7th.
        // Counts are matched to these labels by exact text further down, so the report's day
        // strings must have the format that DayRange.Format gives.
        var days = Enumerable.Range(0, range.Days).Select(i => DayRange.Format(range.From.AddDays(i))).ToList();
        var names = report.EventsPerName.Select(n => n.Name).ToList();
        // Up to eight names keep their own series, because folding a single name into "other"
        // would save no colour. Nine names become the first seven, in the report's order, plus
        // "other". That is eight series at most, as many as the chart palette has colours.
        var series = names.Count <= MaxSeries + 1 ? names : [.. names.Take(MaxSeries), "other"];
        var values = new Dictionary<(string, string), long>();
        foreach (var row in report.EventsPerDay)
        {
            var name = series.Contains(row.Name) ? row.Name : "other";
            // Adds instead of assigning, because several folded names share the key of one day and
            // "other": counts of 4 and 6 on the same day become 10.
            values[(row.Day, name)] = values.GetValueOrDefault((row.Day, name)) + row.Count;
        }

        html.Add($"<section class=\"grid\">");
        html.Add(Charts.StackedDays("events-per-day", "Events per day", days, series, values));
        // The ranking takes the unfolded list, so names hidden under "other" in the chart above
        // can be read here.
        html.Add(Charts.Ranking("events-per-name", "Events per name", "events", report.EventsPerName.Select(n => new Charts.Bar(n.Name, n.Count)).ToList()));
        html.Add($"</section><section class=\"grid\">");
        if (report.Survival.Count == 0)
        {
            html.Add(Section("survival", "Survival time of ended matches", ConsoleLayout.Empty("No match has ended in this range (no GameEnd events).")));
        }
        else
        {
            html.Add(Charts.Bars("survival", "Survival time of ended matches, in seconds", "matches", report.Survival.Select(b => new Charts.Bar(b.Label, b.Count)).ToList()));
        }

        // An empty list gives a sentence in place of the chart. With at least one day counted,
        // PerDay fills the other days with zero.
        html.Add(report.NewPlayersPerDay.Count == 0
            ? Section("new-players", "New players per day", ConsoleLayout.Empty("No new players in this range (no Login events: those come only from a player's first run)."))
            : Charts.Bars("new-players", "New players per day", "new players", PerDay(days, report.NewPlayersPerDay)));
        html.Add(report.PlayersPerDay.Count == 0
            ? Section("players", "Players signed in per day", ConsoleLayout.Empty("No sign-ins recorded in this range."))
            : Charts.Bars("players", "Players signed in per day", "players", PerDay(days, report.PlayersPerDay)));
        html.Add($"</section><section class=\"grid\">");
        html.Add(report.SkinsWon.Count == 0
            ? Section("skins-won", "Skins won", ConsoleLayout.Empty("No skin won in this range (no Get_Skin events)."))
            : Charts.Bars("skins-won", "Skins won", "skins won", Skins(report.SkinsWon, GameEvents.SkinCount)));
        // The last number is 71 here, one more than for skins won, so that matches started without
        // a skin get a bar too.
        html.Add(report.SkinsEquipped.Count == 0
            ? Section("skins-equipped", "Skins worn into matches", ConsoleLayout.Empty("No match started in this range (no Play_Skin events)."))
            : Charts.Bars("skins-equipped", "Skins worn into matches", "matches started", Skins(report.SkinsEquipped, GameEvents.SkinCount + 1)));
        html.Add($"</section>");
        return html.ToMarkup();
    }

    /// <summary>
    /// Gives each day of the axis its count, or 0: three days with a count of 5 for the second
    /// alone become 0, 5, 0. Each day may occur once in the counts, as ToDictionary throws on a
    /// duplicate key. A count for a day outside the axis is dropped.
    /// </summary>
    private static List<Charts.Bar> PerDay(IReadOnlyList<string> days, IReadOnlyList<DayCount> counts)
    {
        var byDay = counts.ToDictionary(c => c.Day, c => c.Count, StringComparer.Ordinal);
        return days.Select(day => new Charts.Bar(day, byDay.GetValueOrDefault(day))).ToList();
    }

    // Every skin number gets a bar, so the chart shows which skins nobody has.
    private static List<Charts.Bar> Skins(IReadOnlyDictionary<int, long> counts, int last) =>
        Enumerable.Range(1, last).Select(skin => new Charts.Bar(
            skin.ToString(CultureInfo.InvariantCulture),
            counts.GetValueOrDefault(skin),
            $"{(skin == GameEvents.SkinCount + 1 ? "no skin" : "Skin_" + skin.ToString(CultureInfo.InvariantCulture))}: {Charts.N(counts.GetValueOrDefault(skin))}")).ToList();

    /// <summary>
    /// Uses the same figure class and id as a drawn chart, so the place on the page keeps its
    /// anchor with or without data.
    /// </summary>
    private static Markup Section(string id, string title, Markup body) =>
        HtmlBuilder.Of($"<figure class=\"chart\" id=\"{id}\"><figcaption>{title}</figcaption>{body}</figure>");

    private static void Card(HtmlBuilder html, string label, string value, string note) =>
        html.Add($"<div class=\"card\"><span class=\"label\">{label}</span><span class=\"value\">{value}</span><span class=\"note\">{note}</span></div>");
}
