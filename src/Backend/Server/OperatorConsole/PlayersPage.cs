/*
 * Draws the operators' page for looking up one player and changing that player's skin data. Body
 * always writes the lookup form and any notices, and goes on to the document, edit forms and
 * history only when a player was found. Read turns the stored JSON into owned skins, equipped skin
 * and experience, with defaults for what is absent. Nothing is saved here: each edit form posts
 * one field, with the session's token, to the players/set address. Skins are numbered from 0 in
 * the document and from 1 on the page.
 */
using System.Globalization;
using System.Text.Json;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>One player by id: the skin document, forms for its experience and equipped skin, and the operators' edits.</summary>
internal static class PlayersPage
{
    public const int HistoryRows = 50;

    /// <summary>A player found, with their skin document's fields as stored.</summary>
    public sealed record Found(string UserId, StoredDocument Skin, IReadOnlyList<AuditEntry> History);

    /// <summary>
    /// The caller does the lookup and any saving beforehand and passes in the outcome. A null
    /// typedId leaves the box empty, a null saved or problem leaves out that notice, and a null
    /// found ends the page after the notices.
    /// </summary>
    public static Markup Body(ConsoleSession session, string? typedId, Found? found, string? problem, string? saved)
    {
        var html = new HtmlBuilder();
        // The typed id is put back so that a mistyped one can be corrected. Focus goes to the box
        // only while no player is shown.
        html.Add($"<form class=\"inline\" method=\"get\" action=\"{ConsoleLayout.Root}/players\" role=\"search\"><label>Player id <input name=\"id\" value=\"{typedId}\" size=\"36\" maxlength=\"64\" autocomplete=\"off\" spellcheck=\"false\" required {(found is null ? "autofocus" : "")}></label> <button type=\"submit\">Look up</button></form>");
        html.Add($"<p class=\"hint\">A player's id is in the <code>backend-credential.json</code> of their game's data folder.</p>");
        if (saved is not null)
        {
            html.Add(ConsoleLayout.Notice("ok", $"Saved {saved}. The game shows it the next time it reads the skins (the lobby or the skin popup)."));
        }

        if (problem is not null)
        {
            html.Add(ConsoleLayout.Notice("error", problem));
        }

        if (found is null)
        {
            return html.ToMarkup();
        }

        var (owned, equip, exp) = Read(found.Skin);
        var path = SkinDocumentRules.PathOf(found.UserId).Text;
        html.Add($"<section aria-labelledby=\"skin-title\"><h2 id=\"skin-title\">Skin document <code>{path}</code></h2>");
        // The page carries on after this notice: Read has supplied defaults, so the facts and both
        // edit forms are drawn for a missing document too.
        if (!found.Skin.Exists)
        {
            html.Add(ConsoleLayout.Empty("No skin document yet: this player owns no skin, wears none and has 0 experience. The first change below creates it."));
        }

        html.Add($"<dl class=\"facts\"><div><dt>Experience (Exp)</dt><dd id=\"exp\">{Charts.N(exp)}</dd></div><div><dt>Equipped (Equip)</dt><dd id=\"equip\">{SkinName(equip)}</dd></div><div><dt>Skins owned</dt><dd id=\"owned\">{owned.Count} of {GameEvents.SkinCount}</dd></div></dl>");
        html.Add($"<ol class=\"skins\" aria-label=\"Skins 1 to {GameEvents.SkinCount}\">");
        // The loop variable is the document's index and the label is one higher, so index 0 is
        // shown as Skin_1.
        for (var skin = 0; skin < GameEvents.SkinCount; skin++)
        {
            var has = owned.Contains(skin);
            // Equipped is tested first, so a skin that is worn shows as equipped whether or not
            // the document also marks it as owned.
            var state = skin == equip ? "equipped" : has ? "owned" : "not owned";
            html.Add($"<li class=\"{(skin == equip ? "equipped" : has ? "owned" : "")}\" title=\"Skin_{skin + 1}: {state}\"><span class=\"sr\">Skin_{skin + 1}: {state}</span><span aria-hidden=\"true\">{skin + 1}</span></li>");
        }

        html.Add($"</ol>");
        // The hidden id is that of the player found, not the text in the lookup box. The
        // experience goes into the input as bare digits, which a number input requires, unlike the
        // display-formatted figure in the facts above. The edits div opened here is closed after
        // the second form.
        html.Add($"<div class=\"edits\"><form method=\"post\" action=\"{ConsoleLayout.Root}/players/set\">{ConsoleLayout.TokenField(session)}<input type=\"hidden\" name=\"id\" value=\"{found.UserId}\"><input type=\"hidden\" name=\"field\" value=\"{SkinDocumentRules.Exp}\"><label>Set experience (Exp) <input type=\"number\" name=\"value\" value=\"{exp}\" min=\"0\" max=\"{int.MaxValue}\" step=\"1\" required></label> <button type=\"submit\">Set Exp</button></form>");
        html.Add($"<form method=\"post\" action=\"{ConsoleLayout.Root}/players/set\">{ConsoleLayout.TokenField(session)}<input type=\"hidden\" name=\"id\" value=\"{found.UserId}\"><input type=\"hidden\" name=\"field\" value=\"{SkinDocumentRules.Equip}\"><label>Set equipped skin (Equip) <select name=\"value\">");
        // The upper bound is included on purpose: NoSkin is the last option, named "none", and
        // lets an operator take the skin off.
        for (var skin = 0; skin <= SkinDocumentRules.NoSkin; skin++)
        {
            // Of encodes the values and returns Markup, so Add writes the option's tags unchanged.
            html.Add(skin == equip
                ? HtmlBuilder.Of($"<option value=\"{skin}\" selected>{SkinName(skin)}</option>")
                : HtmlBuilder.Of($"<option value=\"{skin}\">{SkinName(skin)}</option>"));
        }

        html.Add($"</select></label> <button type=\"submit\">Set Equip</button></form></div></section>");

        html.Add($"<section aria-labelledby=\"edits-title\"><h2 id=\"edits-title\">Operator edits of this player</h2>");
        if (found.History.Count == 0)
        {
            html.Add(ConsoleLayout.Empty("No operator has changed this player's documents."));
        }
        else
        {
            html.Add($"<div class=\"scroll\"><table id=\"player-history\"><thead><tr><th scope=\"col\">when</th><th scope=\"col\">who</th><th scope=\"col\">field</th><th scope=\"col\">old</th><th scope=\"col\">new</th></tr></thead><tbody>");
            foreach (var change in found.History)
            {
                // Takes the last word of the target as the field name: "a/b Exp" has its last
                // space at 3, so the text from 4 on is "Exp". Without a space LastIndexOf gives
                // -1, the slice starts at 0 and the whole target is shown.
                var field = change.Target[(change.Target.LastIndexOf(' ') + 1)..];
                // A null old value means there was nothing to replace, and is spelled out so the
                // cell isn't blank.
                html.Add($"<tr><td>{ConsoleLayout.Time(change.At)}</td><td>{change.Actor}</td><td><code>{field}</code></td><td>{change.OldValue ?? "(none)"}</td><td>{change.NewValue}</td></tr>");
            }

            html.Add($"</tbody></table></div>");
        }

        html.Add($"</section>");
        return html.ToMarkup();
    }

    /// <summary>"Skin_N" for an Equip value, as the game names its sprites, or "none".</summary>
    public static string SkinName(int equip) =>
        equip is >= 0 and < SkinDocumentRules.NoSkin ? "Skin_" + (equip + 1).ToString(CultureInfo.InvariantCulture) : "none";

    // The document read the way the game reads it: missing fields mean nothing owned, no skin, 0 experience.
    private static (HashSet<int> Owned, int Equip, long Exp) Read(StoredDocument document)
    {
        var owned = new HashSet<int>();
        // NoSkin, not 0, is the default, because 0 is a real skin and would show Skin_1 as
        // equipped.
        var equip = SkinDocumentRules.NoSkin;
        long exp = 0;
        if (!document.Exists)
        {
            return (owned, equip, exp);
        }

        // The parsed document is disposed on return, so only plain numbers are taken out of it,
        // never a JsonElement.
        using var json = JsonDocument.Parse(document.FieldsJson);
        foreach (var field in json.RootElement.EnumerateObject())
        {
            if (field.Name == SkinDocumentRules.Exp && field.Value.TryGetInt64(out var e))
            {
                // A number that doesn't fit a long, such as 1.5, never gets here and leaves the
                // default; if the field is repeated, the last readable one wins.
                exp = e;
            }
            else if (field.Name == SkinDocumentRules.Equip && field.Value.TryGetInt32(out var q))
            {
                equip = q;
            }
            else if (int.TryParse(field.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var skin) && skin < GameEvents.SkinCount && field.Value.ValueKind == JsonValueKind.True)
            {
                // Ownership is stored as a field named by the skin's index with the value true:
                // "3": true means Skin_4 is owned. NumberStyles.None refuses signs and spaces, so
                // "-1" can't become an index, and the upper bound keeps the owned count within
                // SkinCount.
                owned.Add(skin);
            }
        }

        return (owned, equip, exp);
    }
}
