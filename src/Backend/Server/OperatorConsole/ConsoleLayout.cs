/*
 * Assembles the complete HTML document around a page's body and supplies small pieces for such
 * bodies: the token field, notices and time texts. ConsoleEndpoints passes a null session for the
 * sign-in and refusal pages, which leaves out the navigation and the sign-out form, as the latter
 * needs the session's token and name. Nothing is kept between calls.
 */
using System.Globalization;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>The frame every console page shares: head, navigation, the signed-in operator and sign-out.</summary>
internal static class ConsoleLayout
{
    /// <summary>
    /// Also the route prefix, the cookie path and the prefix SafeNext accepts. The table below and
    /// the paths given to Page spell it out, so a change here must be made there too.
    /// </summary>
    public const string Root = "/console";

    private static readonly (string Path, string Title)[] Pages =
    [
        ("/console/live", "Live"),
        ("/console/analytics", "Analytics"),
        ("/console/config", "Remote configuration"),
        ("/console/players", "Players"),
    ];

    public static string Page(string title, string path, ConsoleSession? session, Markup main)
    {
        var html = new HtmlBuilder();
        html.Add($"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        html.Add($"<title>{title} · Cratefall console</title><link rel=\"stylesheet\" href=\"{Root}/assets/console.css\"><script src=\"{Root}/assets/console.js\" defer></script></head><body>");
        html.Add($"<a class=\"skip\" href=\"#main\">Skip to content</a><header class=\"top\"><span class=\"brand\">Cratefall <span>console</span></span>");
        if (session is not null)
        {
            html.Add($"<nav aria-label=\"Console pages\"><ul>");
            foreach (var (pagePath, pageTitle) in Pages)
            {
                // Matched exactly, so a path outside the table, such as "", marks no entry as
                // current.
                html.Add(pagePath == path
                    ? HtmlBuilder.Of($"<li><a href=\"{pagePath}\" aria-current=\"page\">{pageTitle}</a></li>")
                    : HtmlBuilder.Of($"<li><a href=\"{pagePath}\">{pageTitle}</a></li>"));
            }

            html.Add($"</ul></nav><form class=\"who\" method=\"post\" action=\"{Root}/sign-out\">{TokenField(session)}<span>Signed in as <strong>{session.OperatorName}</strong></span> <button type=\"submit\">Sign out</button></form>");
        }

        html.Add($"</header><main id=\"main\" tabindex=\"-1\"><h1>{title}</h1>{main}</main></body></html>");
        return html.ToString();
    }

    /// <summary>The hidden field that proves a form came from a console page.</summary>
    public static Markup TokenField(ConsoleSession session) =>
        HtmlBuilder.Of($"<input type=\"hidden\" name=\"{ConsoleRequest.TokenField}\" value=\"{session.ChangeToken}\">");

    /// <summary>
    /// Only the kind "error" gets the alert role; other kinds are announced as status.
    /// </summary>
    public static Markup Notice(string kind, string text) => HtmlBuilder.Of($"<p class=\"notice {kind}\" role=\"{(kind == "error" ? "alert" : "status")}\">{text}</p>");

    public static Markup Empty(string text) => HtmlBuilder.Of($"<p class=\"empty\">{text}</p>");

    /// <summary>
    /// Converted to UTC before formatting, so 01:30 at +02:00 shows as 23:30 on the day before.
    /// </summary>
    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// The first matching arm wins and the casts cut off fractions: 89.9 seconds gives "89 s ago",
    /// 90 gives "1 min ago", 5399 gives "89 min ago" and 5400 gives "1 h ago". A negative span
    /// reads "just now".
    /// </summary>
    public static string Ago(TimeSpan span) => span.TotalSeconds switch
    {
        < 1 => "just now",
        < 90 => ((int)span.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s ago",
        < 5400 => ((int)span.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min ago",
        _ => ((int)span.TotalHours).ToString(CultureInfo.InvariantCulture) + " h ago",
    };
}
