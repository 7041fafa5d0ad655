/*
 * Builds the body of the configuration page from data the caller has already loaded. A plain view
 * has neither an attempt nor a saved key. After a post, the same method shows the outcome on top:
 * a success notice, a question to confirm, or an error. Below come one form per key, a form for a
 * new key and the change history. Each form posts to the same config address with the session's
 * token field, and what the operator typed is put back into the matching form.
 */
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>Remote configuration: every value clients receive, a form for each, and the change history.</summary>
internal static class ConfigPage
{
    public const int HistoryRows = 50;

    /// <summary>What an operator tried to set and the answer: refused, or waiting for a confirmation.</summary>
    public sealed record Attempt(string Key, string Value, string? Error, string? Warning);

    /// <summary>
    /// Keys are matched case-sensitively, and a key without an entry here is listed without a
    /// description.
    /// </summary>
    private static readonly Dictionary<string, string> Descriptions = new(StringComparer.Ordinal)
    {
        [RemoteConfigValues.VersionKey] = "The minimum game version (major.minor.patch). Older games stay at the logo with an update prompt.",
        ["interstitial_cap_seconds"] = "The shortest time in seconds between two interstitials (180 when unset).",
    };

    public static Markup Body(ConsoleSession session, IReadOnlyList<ConfigEntry> entries, IReadOnlyList<AuditEntry> history, string newestVersion, Attempt? attempt, string? saved)
    {
        var html = new HtmlBuilder();
        if (saved is not null)
        {
            html.Add(ConsoleLayout.Notice("ok", $"Saved {saved}. Games read it at their next start."));
        }

        // A warning takes precedence over an error. Its presence alone opens the question, whose
        // wording is composed here from the attempted value and the newest released version.
        if (attempt is { Warning: not null })
        {
            html.Add($"<section class=\"confirm\" role=\"alertdialog\" aria-labelledby=\"confirm-title\" aria-describedby=\"confirm-text\"><h2 id=\"confirm-title\">Hold older games at the logo?</h2><p id=\"confirm-text\">Every game older than {attempt.Value} will stay at the logo with an update prompt. The newest released version is {newestVersion}: its players cannot play until a newer version is out.</p>");
            // Posts the same key and value again as hidden fields, now with confirm set to "yes",
            // so the operator need not retype them. Cancel is a plain link that loads the page
            // again and posts nothing.
            html.Add($"<form method=\"post\" action=\"{ConsoleLayout.Root}/config\">{ConsoleLayout.TokenField(session)}<input type=\"hidden\" name=\"key\" value=\"{attempt.Key}\"><input type=\"hidden\" name=\"value\" value=\"{attempt.Value}\"><input type=\"hidden\" name=\"confirm\" value=\"yes\"><button type=\"submit\" class=\"danger\" autofocus>Set {attempt.Key} to {attempt.Value}</button> <a href=\"{ConsoleLayout.Root}/config\">Cancel</a></form></section>");
        }
        else if (attempt is { Error: { } error })
        {
            html.Add(ConsoleLayout.Notice("error", error));
        }

        html.Add($"<div class=\"scroll\"><table id=\"config-table\"><thead><tr><th scope=\"col\">key</th><th scope=\"col\">value</th><th scope=\"col\">change</th></tr></thead><tbody>");
        foreach (var entry in entries)
        {
            // The input keeps what the operator typed after a refusal or while a confirmation is
            // open, while the value column still shows the entry's current value. Other rows start
            // from their own current value.
            var typed = attempt is not null && attempt.Key == entry.Key ? attempt.Value : entry.Value;
            // Ties the label to its input, with dots turned into hyphens: "a.b" gives "value-a-b".
            var id = "value-" + entry.Key.Replace('.', '-');
            html.Add($"<tr><th scope=\"row\"><code>{entry.Key}</code>{(Descriptions.TryGetValue(entry.Key, out var about) ? HtmlBuilder.Of($"<span class=\"about\">{about}</span>") : Markup.Empty)}</th>");
            html.Add($"<td><code>{entry.Value}</code>{(entry.IsDefault ? HtmlBuilder.Of($" <span class=\"tag\">default</span>") : Markup.Empty)}</td>");
            // Every row is a form of its own with its key in a hidden field, so Save sends that
            // one value and leaves edits in other rows unsent.
            html.Add($"<td><form class=\"inline\" method=\"post\" action=\"{ConsoleLayout.Root}/config\">{ConsoleLayout.TokenField(session)}<input type=\"hidden\" name=\"key\" value=\"{entry.Key}\"><label class=\"sr\" for=\"{id}\">New value of {entry.Key}</label><input id=\"{id}\" name=\"value\" value=\"{typed}\" maxlength=\"{ConfigRules.MaxValueLength}\" required> <button type=\"submit\">Save</button></form></td></tr>");
        }

        html.Add($"</tbody></table></div>");
        // An attempt goes back into the add form when its key is not in the table. An attempt on a
        // listed key is already shown in that key's row, so this form stays blank.
        var newKey = attempt is not null && entries.All(e => e.Key != attempt.Key) ? attempt : null;
        // The doubled braces are an escape of the interpolated string: the browser receives
        // {1,64}, a limit of 1 to 64 characters for the key.
        html.Add($"<h2>Add a value</h2><form class=\"inline\" method=\"post\" action=\"{ConsoleLayout.Root}/config\">{ConsoleLayout.TokenField(session)}<label>Key <input name=\"key\" value=\"{newKey?.Key}\" pattern=\"[A-Za-z0-9_.\\-]{{1,64}}\" required></label> <label>Value <input name=\"value\" value=\"{newKey?.Value}\" maxlength=\"{ConfigRules.MaxValueLength}\" required></label> <button type=\"submit\">Add</button></form>");

        html.Add($"<h2 id=\"history-title\">Change history</h2>");
        if (history.Count == 0)
        {
            html.Add(ConsoleLayout.Empty("No changes yet: every value is as the server started."));
        }
        else
        {
            html.Add($"<div class=\"scroll\"><table id=\"history-table\" aria-labelledby=\"history-title\"><thead><tr><th scope=\"col\">when</th><th scope=\"col\">who</th><th scope=\"col\">key</th><th scope=\"col\">old</th><th scope=\"col\">new</th></tr></thead><tbody>");
            // Rows appear in the order given, without sorting here. A null old value means the key
            // had none set before, so the row shows the "default" tag instead of an empty cell.
            foreach (var change in history)
            {
                html.Add($"<tr><td>{ConsoleLayout.Time(change.At)}</td><td>{change.Actor}</td><td><code>{change.Target}</code></td><td>{(change.OldValue is null ? HtmlBuilder.Of($"<span class=\"tag\">default</span>") : HtmlBuilder.Of($"<code>{change.OldValue}</code>"))}</td><td><code>{change.NewValue}</code></td></tr>");
            }

            html.Add($"</tbody></table></div>");
        }

        return html.ToMarkup();
    }
}
